/*
 * Runs the screen shown after a shot: Show hands it the scene and the attack, OnOpen builds the
 * view state and pays, and one of two animation signals then reveals the message selector and
 * starts the counting. One state object, _state, is changed in place or by record copies and
 * reaches the views through Window.SetState or a part's Dirtied callback. A press on a way out
 * passes the lock check and, for attack again and home, the mission widget and a send if the
 * attack has not gone yet. Delayed callbacks capture _opening and compare it later, so an answer
 * belonging to an earlier opening does not act on the current one.
 */
using System.Globalization;
using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.commerce;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.App;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.HeaderBar;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Social.Messenger;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// The screen after a shot has landed: pays the attack at once (coins, experience and, for a revenge,
/// the stars won or lost), shows the precision on the star bar or the revenge duel, lets the player
/// attach an emoji or a text, offers extra coins, a weapon upgrade and unlimited attacks, and leaves
/// by attack again, retry or home. The attack reaches the opponent when the player leaves (or the app
/// pauses) and counts as sent only once the hub has confirmed it.
/// </summary>
public partial class AttackCongratsController : WiredController<AttackCongratsWindow.ViewData>, IAttackCongrats
{
    public const string EventAttackAction = "ATTACK_ACTION_PRESSED";
    public const string EventRewardedAttackAction = "REWARDED_ATTACK_ACTION_PRESSED";
    public const string EventRetry = "RETRY_PRESSED";
    public const string EventToHome = "TO_HOME";
    public const string EventUpgradeWeapon = "UPGRADE_WEAPON";
    public const string EventRewardedDefence = "REWARDED_DEFENCE_PRESSED";
    public const string EventSend = "SEND";
    public const string EventOpenSelector = "OPEN_MESSAGE_SELECTOR";
    /// <summary>
    /// This name and the column count are taken from MessengerSelectorView, so the event raised
    /// there and the subscription here cannot drift apart.
    /// </summary>
    public const string EventCustomMessageChanged = MessengerSelectorView.EventCustomMessageChanged;
    public const int TEXT_COUNT_IN_COLUMN = MessengerSelectorView.TEXT_COUNT_IN_COLUMN;

    public const string RevengeResultEvent = "RevengeResult";
    public const string BackToHomeEvent = "BackToHome";
    public const string WillSendAttackDataEvent = AttackController.WillSendAttackDataEvent;
    public const string AttackAction1Text = "AttackAction1";
    public const string AttackAction2Text = "AttackAction2";
    public const string HomeActionText = "HomeAction";
    public const string PausedSendText = "AttackCongratsController::ApplicationPausedExecute";
    public const string PausedSendLogFormat = "Send ApplicationPausedExecute success={0}";

    public const string AttackAgainAdType = "attackagain";
    public const string CoinsAdType = "coins";
    public const string ExtraCoinsAdType = "extraCoins";
    public const string UpgradeAdType = "upgrade";
    public const string DefenceAdType = "defence";

    public const string UpgradeTutorialKey = "UpgradeTutorial";
    public const string NoHomeAnimationInput = "NoHomeAnimation";
    public const string CantAttackAgainInput = "CantAttackAgain";
    public const string ToHomeStep = "ToHome";
    public const int FirstTutorialStep = 1;
    public const int UpgradePart = 1;
    /// <summary>
    /// Precision strictly below this brings up the upgrade pointer while its tutorial is still
    /// open: 69 qualifies, 70 does not. OnUpgradeWeapon applies the same test before it completes
    /// that tutorial.
    /// </summary>
    public const int UpgradeTutorialBelow = 70;
    /// <summary>
    /// Coins paid when there is no player profile or no difficulty row for the number of attacks.
    /// It is a fallback amount, not zero.
    /// </summary>
    public const int NoPrize = 100;
    public const int AttackXp = 3;
    public const float LockSeconds = InteractionMutex.DefaultSeconds;
    public const float FlowSeconds = 2f;
    public static readonly TimeSpan UpgradePointerDelay = TimeSpan.FromSeconds(3);
    public const int CoinSplashSorting = 1500;
    public const int UnlimitedOfferPack = 1;
    public static readonly int[] ScoreLevels = [AimingFormulas.StarPercentage1, AimingFormulas.StarPercentage2, AimingFormulas.StarPercentage3];

    [Inject] private GameConfigService _config = null!;
    [Inject] private UiOrchestrator _ui = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private AsyncProcessor _async = null!;
    [Inject] private EventQueue _events = null!;
    [Inject] private PlayerCurrencyService _currency = null!;
    [Inject] private PlayerDataService _players = null!;
    [Inject] private VictimService _victims = null!;
    [Inject] private ArmoryService _armory = null!;
    [Inject] private DifficultyService _difficulty = null!;
    [Inject] private ArenaService _arenas = null!;
    [Inject] private InteractionMutex _mutex = null!;
    [Inject] private ProgressionTweens _tweens = null!;
#pragma warning disable CS0649 // set by the container when bound
    /// <summary>
    /// These services may be null, and each use has its own fallback: revenge stars become 20 and
    /// 5, tutorials count as completed, adverts count as unavailable, and the unlimited offer keeps
    /// its placeholder price. Keep the null checks when adding a use.
    /// </summary>
    [Inject(Optional = true)] private MessengerService? _messenger;
    [Inject(Optional = true)] private MissionService? _missions;
    [Inject(Optional = true)] private CurrencyTweens? _currencyTweens;
    [Inject(Optional = true)] private GameSettings.Settings? _settings;
    [Inject(Optional = true)] private CommerceService? _commerce;
    [Inject(Optional = true)] private IAdRewardedService? _adverts;
    [Inject(Optional = true)] private AlertService? _alerts;
    [Inject(Optional = true)] private ITutorial? _tutorial;
    [Inject(Optional = true)] private Tutorial? _uniqueTutorials;
    [Inject(Optional = true)] private IconService? _icons;
#pragma warning restore CS0649

    /// <summary>
    /// The same instance serves all openings of this controller, so whatever one opening changes
    /// must be reset by OnOpen or the methods it calls; otherwise it shows up in the next one.
    /// </summary>
    private readonly AttackCongratsWindow.ViewData _state = new();
    private readonly List<PlayerCurrency> _offerItems = [];
    private AttackController? _scene;
    /// <summary>
    /// Set before the widget data is asked for, so a second way out in the same opening goes
    /// straight on and the mission is not advanced twice.
    /// </summary>
    private bool _onceIncreasedMissionProgress;
    private bool _onceClaimedPrizes;
    /// <summary>
    /// True on opening unless the opponent is the training buddy. OnUpdate turns it off once no
    /// waiting time is left, which swaps the advert button for the plain one.
    /// </summary>
    private bool _rewardedAttack;
    /// <summary>
    /// Raised when the advert button is pressed. It keeps OnUpdate from clearing _rewardedAttack
    /// while the mission widget, the map or the send is still running, so the chosen route stays
    /// the advert route.
    /// </summary>
    private bool _freeze;
    private bool _adsCoinsReceived;
    private bool _adsCoinsShowing;
    private int _coinSplashIndex;
    private ProgressionTweens.Tween? _sequence;
    /// <summary>
    /// Covers the time from SendAttack to the answer. OnOpen does not reset it, because a send
    /// started earlier can still be waiting for its answer.
    /// </summary>
    private bool _sendInFlight;
    private bool _resultAnimated;
    private bool _pointerScheduled;
    /// <summary>
    /// Guards the arena step for one opening: once the map's animation has completed the arena,
    /// another attack-again press goes directly to AttackAction.
    /// </summary>
    private bool _arenaRaised;
    /// <summary>
    /// Grows by one on each OnOpen. A callback keeps the value it started with, so one started in
    /// opening 4 sees 5 after a reopening and returns.
    /// </summary>
    private int _opening;
    private bool _signalsSubscribed;
    // A way out is under way (the mission widget fills first) or taken: further presses of this opening do nothing.
    private bool _exitPending;
    /// <summary>
    /// The timer texts are rebuilt when the whole seconds differ from these. Starting at -1, which
    /// a remaining time of zero or more cannot equal, makes the first update write them.
    /// </summary>
    private long _shownUnlimitedSeconds = -1;
    private long _shownWaitSeconds = -1;
    /// <summary>
    /// Raised by CloseScreen and lowered by the next OnOpen, so presses that arrive while the
    /// window is going away are refused through Locked.
    /// </summary>
    private bool _left;
    // The message was settled by "SEND" or by the attack going: the selector stays closed.
    private bool _selectorClosed;

    /// <summary>
    /// Gives each part a value before the first opening, since later code makes changed copies of
    /// them using "with". The boolean passed to SimpleUiButton.ViewData is its disabled flag: the
    /// plain attack starts disabled and the advert one enabled.
    /// </summary>
    public AttackCongratsController()
    {
        _state.AttackButtonData = new AttackCongratsAttackButtonView.ViewData(
            new SimpleUiButton.ViewData(EventAttackAction, true), new SimpleUiButton.ViewData(EventRewardedAttackAction, false),
            new SimpleUiButton.ViewData(EventRewardedDefence, false), false);
        _state.SlideButtonData.AttackButtonData = new SimpleUiButton.ViewData(EventToHome, false);
        _state.SlideButtonData.UpgradeViewData.UpgradeButtonData = new SimpleUiButton.ViewData(EventUpgradeWeapon, false);
        _state.RevengeProgressData = new AttackRevengeProgressView.ViewData(0f, string.Empty, 0, true);
        _state.RevengeView = new AttackCongratsRevengeView.ViewData { Disabled = true, Title = string.Empty };
        _state.MessengerView.CustomMessageData.Disabled = true;
        _state.ConfettiView.Animate = false;
    }

    public override UiPrefabType PrefabType => UiPrefabType.AttackCongrats;

    /// <summary>
    /// Closing does not clear it, so it still holds the last attack while the screen is shut.
    /// Handlers of signals that can come late therefore test IsOpen() as well as null.
    /// </summary>
    public AttackCongratsData? Data { get; private set; }

    /// <summary>The screen's whole state as last built.</summary>
    public AttackCongratsWindow.ViewData State => _state;

    /// <summary>A send of this screen's attack is on its way and not yet answered.</summary>
    public bool SendInFlight => _sendInFlight;

    /// <summary>The extra-coins advert has paid on this opening.</summary>
    public bool AdsCoinsReceived => _adsCoinsReceived;

    /// <summary>Attack again goes through the rewarded advert.</summary>
    public bool RewardedAttack => _rewardedAttack;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>The attack has reached the opponent: sent from here or from the attack scene.</summary>
    public bool IsSent => Data != null && (Data.AttackSent || _scene?.Data?.AttackSent == true);

    /// <summary>
    /// A null scene is refused here because the payout, the next attack, the retry and the return
    /// home all go through _scene, which is otherwise called with "?." and would skip them
    /// silently.
    /// </summary>
    public void Show(AttackController controller, AttackCongratsData data)
    {
        _scene = controller ?? throw new ArgumentNullException(nameof(controller));
        // Known at once: a pause before the window has opened already sends this attack's message.
        Data = data;
        _ui.Open<AttackCongratsController>(data);
    }

    /// <summary>
    /// A parameter of another type, or none, leaves Data as it was, so the value Show has already
    /// stored survives.
    /// </summary>
    public override void Open(object? parameters)
    {
        if (parameters is AttackCongratsData data) Data = data;
        base.Open(parameters);
    }

    /// <summary>
    /// Dispatcher events belong to the window and are subscribed on each binding. The bus signals
    /// belong to the controller and are subscribed once; without _signalsSubscribed a second
    /// binding would make their handlers run twice per signal.
    /// </summary>
    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(EventAttackAction, OnAttackAction);
        events.Subscribe(EventRewardedAttackAction, OnRewardedAttackAction);
        events.Subscribe(EventRetry, OnRetry);
        events.Subscribe(EventToHome, OnHome);
        events.Subscribe(EventUpgradeWeapon, OnUpgradeWeapon);
        events.Subscribe(EventRewardedDefence, OnRewardedDefence);
        events.Subscribe(CoinAnimView.EventFirstParticleArrived, OnFirstCoinArrived);
        events.Subscribe<MessengerTextItemView.ViewData>(MessengerSelectorView.EventTextMessagePressed, OnTextMessage);
        events.Subscribe<MessengerEmojiItemView.ViewData>(MessengerSelectorView.EventEmojiMessagePressed, OnEmojiMessage);
        events.Subscribe(AttackCoinsAdRewardView.EventCoinsRewarded, OnExtraCoins);
        events.Subscribe<string>(EventCustomMessageChanged, OnCustomMessageChanged);
        events.Subscribe(CustomMessageView.EventCloseCustomMessage, OnCloseCustomMessage);
        events.Subscribe(EventSend, CloseSelector);
        events.Subscribe(EventOpenSelector, OnOpenSelector);
        events.Subscribe<AttackCongratsUnlimitedAttackView.ViewData>(AttackCongratsUnlimitedAttackView.EventBuyUnlimitedAttacks, OnBuyUnlimitedAttacks);
        _coinSplashIndex = 0;
        if (_signalsSubscribed) return;
        _signalsSubscribed = true;
        _signals.Subscribe<RevengeProgressTweenDone>(OnRevengeProgressDone);
        _signals.Subscribe<AttackCongratsAnimationFinishedSignal>(OnCongratsAnimationFinished);
        // Subscribed when the bus declares the signal, as the store and the message popup may not
        // be set up in the running game. The two animation signals above are expected to be
        // declared.
        if (_signals.IsDeclared<InAppsInitializedSignal>()) _signals.Subscribe<InAppsInitializedSignal>(OnStorePriced);
        if (_signals.IsDeclared<MessageSelected>()) _signals.Subscribe<MessageSelected>(OnMessageSelected);
    }

    /// <summary>
    /// The order matters. SetMainView works out the payout that StartClaim pays, and it notes the
    /// coin balance before the payment. The leaderboard and the upgrade offer come after StartClaim
    /// because they read the stars and coins the player then owns.
    /// </summary>
    public override void OnOpen()
    {
        _opening++;
        _freeze = false;
        _adsCoinsReceived = false;
        _adsCoinsShowing = false;
        _resultAnimated = false;
        _pointerScheduled = false;
        _arenaRaised = false;
        _exitPending = false;
        _left = false;
        _shownUnlimitedSeconds = -1;
        _shownWaitSeconds = -1;
        _state.SendButtonData = new SimpleUiButton.ViewData(EventSend, true);
        _state.SelectorButtonData = new SimpleUiButton.ViewData(EventOpenSelector, true);
        _selectorClosed = false;
        var data = Data;
        if (data == null) return;
        // Must be set before SetMainView, whose SetAttackButtons reads it to choose between the
        // plain and the advert button.
        _rewardedAttack = !data.TrainingBuddy;
        var buttons = _state.AttackButtonData;
        // Disabled for a revenge as well as for the training buddy: granting the defence
        // overwrites the message's AttackType, which for a revenge is Revenge.
        _state.AttackButtonData = buttons with { RewardedDefenceButton = new SimpleUiButton.ViewData(EventRewardedDefence, data.TrainingBuddy || data.IsRevenge) };
        SetMainView();
        SetMessengerView();
        StartClaim();
        SetLeaderboard();
        SetUpgradeButtonVisuals();
        Window?.SetState(_state);
    }

    /// <summary>
    /// Also covers a close that did not come through CloseScreen, so the counting does not go on
    /// writing into the state of a shut window.
    /// </summary>
    public override void OnClose()
    {
        _sequence?.Kill();
        _sequence = null;
    }

    /// <summary>
    /// With no tutorial service the step counts as done, so the attack, upgrade and advert offers
    /// are not held back. HasCustomInput defaults the other way, to false, for the same effect.
    /// </summary>
    private bool TutorialStepDone => _tutorial?.IsStepCompleted(FirstTutorialStep) ?? true;

    private bool HasCustomInput(string input) => _tutorial?.HasCustomInput(input) ?? false;

    private bool UpgradeTutorialDone => _uniqueTutorials?.IsUniqueTutorialCompleted(UpgradeTutorialKey) ?? true;

    /// <summary>
    /// One of the two ids is enough. With no profile or with both ids empty, the plain attack-again
    /// button stays disabled.
    /// </summary>
    private bool HasIds() =>
        _players.GetPlayerData(out var profile) && profile.UserData is { } user && (!string.IsNullOrEmpty(user.FbId) || !string.IsNullOrEmpty(user.UserId));

    private long Coins => _currency.GetCount(CurrencyType.Coins);

    /// <summary>
    /// Falls back to 1, at which the extra-coins advert adds PrizeAmount × (1 − 1) = 0 coins.
    /// </summary>
    private int AdMultiplier => _config.GetPostGameAdCoinRewardMultiplier(out var m) ? m : 1;

    /// <summary>The payout, the star bar or the duel, the offer and the buttons, from the shot's precision.</summary>
    private void SetMainView()
    {
        // Data is known to be set: OnOpen, the caller, returns earlier when it is null.
        var data = Data!;
        var x = data.Precision;
        data.Xp = AttackXp;
        var attacks = _players.GetPlayerData(out var profile) ? profile.GameCache.NumberOfAttacks : 0;
        data.PrizeAmount = profile != null && _difficulty.GetDifficulty(attacks, out var row) ? row.LevelCoinReward : NoPrize;
        data.PrizeDisplayAmount = 0;
        data.Stars = 0;
        _state.ConfettiView.Animate = false;
        // AttackConfettiView clears Stop itself once it has stopped its systems, so the flag acts
        // as a single command. It is raised here to remove confetti left from the previous attack.
        _state.ConfettiView.Stop = true;
        _state.ConfettiView.Dirtied?.Invoke();
        _state.WinRaysEnabled = false;

        data.Calc = AimingFormulas.GetStarCalcData(x);
        var enemyName = data.Enemy?.User?.Name ?? string.Empty;
        // The hit response object is kept from the previous view data, so its Dirtied callback
        // stays connected. It stays hidden until OnCongratsAnimationFinished fills in the hit
        // type.
        var hit = _state.CongratsView.AttackHitResponse ?? new AttackHitResponseView.ViewData();
        hit.HitResult = HitType.None;
        hit.Disabled = true;
        hit.Dirtied?.Invoke();
        _state.CongratsView = new AttackCongratsView.ViewData
        {
            Disabled = data.IsRevenge,
            Percentage = x,
            Progress = AimingFormulas.GetStarBarValue(x),
            CalcData = data.Calc,
            EnemyName = enemyName,
            ScorePercentages = [.. ScoreLevels.Select(static s => s.FormatScore())],
            AttackHitResponse = hit,
        };

        data.WinResult = AttackCongratsRevengeView.Result.Lose;
        // Stands for no earlier attack by the opponent. As precision is 0 to 100, even a shot of 0
        // beats -1, so such a revenge is won.
        var r = -1;
        var title = string.Empty;
        if (data.IsRevenge)
        {
            r = data.Enemy?.GetLatestAttackResult() ?? -1;
            var won = _settings?.BattleWonReward ?? 20;
            var lost = _settings?.BattleLostReward ?? 5;
            // Compares the opponent's latest result r with this shot x. With r = 60 and x = 75 it
            // is a win and +20 stars at the default settings; 75 against 75 is a tie, which pays
            // the same +20 and raises both tallies; 80 against 75 is a loss, -5 stars and a point
            // for the friend.
            if (r < x)
            {
                data.WinResult = AttackCongratsRevengeView.Result.Win;
                title = Localize("StateWin");
                _state.ConfettiView.Animate = true;
                data.Stars = won;
                if (data.Enemy != null) data.Enemy.MyScore++;
            }
            else if (r == x)
            {
                data.WinResult = AttackCongratsRevengeView.Result.Tie;
                title = Localize("StateTie");
                _state.ConfettiView.Animate = true;
                data.Stars = won;
                if (data.Enemy != null)
                {
                    data.Enemy.MyScore++;
                    data.Enemy.FriendScore++;
                }
            }
            else
            {
                title = Localize("StateLose");
                data.Stars = -lost;
                if (data.Enemy != null) data.Enemy.FriendScore++;
            }
            // With r at 100 a result other than a loss means this shot was 100 too, so the bonus
            // belongs to a perfect tie. A prize of 150 and a multiplier of 2 give 300. It is
            // applied here so that the rows below and StartClaim both use the raised prize.
            if (data.WinResult != AttackCongratsRevengeView.Result.Lose && r == 100)
                data.PrizeAmount *= _config.GetPerfectRevengeCoinRewardMultiplier(out var perfect) ? perfect : 1;
            // The opponent's id comes from the attack data first, then from the friend's record,
            // and is empty if neither has one.
            var result = JsonNode.NewObject();
            result.Set("Result", new JsonNode(data.WinResult.ToString()));
            result.Set("User", new JsonNode(data.EnemyId ?? data.Enemy?.User?.UserId ?? string.Empty));
            result.Set("Offline", new JsonNode(true));
            _events.Enqueue(RevengeResultEvent, result);
        }

        // Built after the result and the prize are final, because RewardRows reads both. The last
        // argument keeps the panel disabled until the duel bar has finished.
        _state.RevengeView = new AttackCongratsRevengeView.ViewData(data.WinResult, title,
            new AttackRevengePlayerView.ViewData(true, false, AttackCongratsView.Percent(x), string.Empty, RewardRows(mine: true)),
            new AttackRevengePlayerView.ViewData(false, false, AttackCongratsView.Percent(r), enemyName, RewardRows(mine: false)), true);
        _state.RevengeProgressData = new AttackRevengeProgressView.ViewData(data.IsRevenge ? x : 0f,
            enemyName + "'s " + Localize("Score") + ":", r, !data.IsRevenge);
        // The regular content is disabled during a revenge and comes back in
        // OnRevengeProgressDone; for other attacks it is enabled from the start.
        _state.ContentState = new EmptyView.ViewData(data.IsRevenge);
        _state.RegularCoinRewardData = new AttackStarRewardView.ViewData(new AttackRewardView.ViewData(data.PrizeAmount, false, _icons?.GetIcon(CurrencyType.Coins), false), false, false);

        SetUnlimitedOffer();
        // Taken before StartClaim pays, which gives the later count its starting point: with 500
        // coins and a prize of 100, the display begins at 500 and runs to 600.
        data.CoinDisplayValue = Coins;
        _state.CoinsView = new AttackCongratsCoinsView.ViewData(data.CoinDisplayValue, true);

        // The widget record is reused so its callbacks stay attached. The hide trigger is raised
        // and the show trigger lowered to put away a widget that the previous attack left visible.
        var widget = _state.MissionWidgetData ??= new MissionWidgetView.ViewData { Disabled = true };
        widget.TriggerAnimatorHideFast = true;
        widget.TriggerAnimatorShowUpSlow = false;
        widget.Dirtied?.Invoke();

        if (!data.TrainingBuddy)
        {
            // The message starts with the result text and the attack type, so leaving without
            // choosing an emoji or a text still sends something meaningful. The handlers for
            // messages return when there is none.
            data.SelectedMessage = new MessageData
            {
                AttackResult = string.Format(CultureInfo.InvariantCulture, Localize(AttackController.YourLastAttackKey), x),
                AttackType = data.IsRevenge ? AttackType.Revenge : AttackType.Attack,
            };
        }
        _state.ResultsArea = new EmptyView.ViewData(data.TrainingBuddy);
        // Both guards are lowered here, once for each opening, so this must run before StartClaim
        // tests _onceClaimedPrizes.
        _onceIncreasedMissionProgress = false;
        _onceClaimedPrizes = false;

        var t = TutorialStepDone;
        SetAttackButtons(t);
        _state.UnlimitedAttackData = _state.UnlimitedAttackData with { Disabled = !t };
        _state.SlideButtonData.UpgradeViewData.Disabled = !t;
        _state.SlideButtonData.Tutorial = HasCustomInput(NoHomeAnimationInput);
        _state.SlideButtonData.Loading = false;
        _state.SlideButtonData.Animate = false;
        _state.SlideButtonData.Dirtied?.Invoke();

        // Both advert panels get the same text and start disabled. StartAnimationFlow later
        // enables the one that fits the kind of attack.
        var extra = string.Format(CultureInfo.InvariantCulture, Localize("PostGameExtraCoins"), AdMultiplier);
        _state.RegularCoinsAdData = new AttackCoinsAdRewardView.ViewData(extra, true);
        _state.RevengeCoinsAdData = new AttackCoinsAdRewardView.ViewData(extra, true);
        _state.UpgradePointer = new EmptyView.ViewData(true);
    }

    /// <summary>
    /// With the tutorial step done, the advert button is enabled when _rewardedAttack is true, and
    /// otherwise the plain one, provided the player has an id. Before that step both are disabled.
    /// Loading is cleared as well.
    /// </summary>
    private void SetAttackButtons(bool tutorialDone)
    {
        var attackDisabled = _rewardedAttack || !tutorialDone || !HasIds();
        _state.AttackButtonData = _state.AttackButtonData with
        {
            AttackButton = new SimpleUiButton.ViewData(EventAttackAction, attackDisabled),
            RewardedAttack = new SimpleUiButton.ViewData(EventRewardedAttackAction, !tutorialDone || !_rewardedAttack),
            Loading = false,
        };
    }

    /// <summary>The rows of one side of a revenge: its stars by the outcome and, for the player, the attack's coins.</summary>
    private List<AttackRewardView.ViewData> RewardRows(bool mine)
    {
        var data = Data!;
        var won = _settings?.BattleWonReward ?? 20;
        var lost = _settings?.BattleLostReward ?? 5;
        // Each side's stars mirror the outcome. At the default settings a win shows +20 for the
        // player and -5 for the opponent, a loss the reverse, and a tie +20 for both.
        long stars = data.WinResult switch
        {
            AttackCongratsRevengeView.Result.Tie => won,
            AttackCongratsRevengeView.Result.Win => mine ? won : -lost,
            _ => mine ? -lost : won,
        };
        var rows = new List<AttackRewardView.ViewData> { new(stars, false, _icons?.GetIcon(CurrencyType.Stars), false) };
        if (mine)
        {
            // PrizeAmount keeps the base prize even after the advert, so the multiplier is applied
            // here for display: 100 at a multiplier of 3 shows 300, marked as special.
            var coins = _adsCoinsReceived ? data.PrizeAmount * AdMultiplier : data.PrizeAmount;
            rows.Add(new AttackRewardView.ViewData(coins, _adsCoinsReceived, _icons?.GetIcon(CurrencyType.Coins), false));
        }
        return rows;
    }

    /// <summary>
    /// The unlimited-attacks offer: the first bullet pack, the text of the first currency it gives and
    /// its price as the shop shows it; without the commerce service, no product and "-" while loading.
    /// </summary>
    private void SetUnlimitedOffer()
    {
        // The placeholder amount and price below remain when there is no commerce service or the
        // pack is not found, so the panel can be built either way.
        var product = CommerceTarget.None();
        var amount = Localization.Instance.GetLocalizedText(PlayerCurrency.Empty());
        var price = new ShopPriceGroupView.ViewData(ShopOffers.NoPrice, true, PlayerCurrency.Empty());
        if (_commerce != null && _commerce.GetCommerceTarget(ProductType.BulletPack, UnlimitedOfferPack, out product))
        {
            _offerItems.Clear();
            _commerce.GetPurchaseItems(product, _offerItems);
            amount = Localization.Instance.GetLocalizedText(_offerItems.Count > 0 ? _offerItems[0] : PlayerCurrency.Empty());
            price = ShopOffers.Price(_commerce, product);
        }
        // Copies the record instead of building a new one, so the Disabled flag set from the
        // tutorial in SetMainView survives a later price refresh.
        _state.UnlimitedAttackData = _state.UnlimitedAttackData with
        {
            Amount = amount,
            TimeLeft = _victims.GetUnlimitedAttackTimeLeft().ToShortTimeString(),
            Active = _victims.IsUnlimitedAttackActive(),
            ProductId = product,
            Price = price,
        };
    }

    /// <summary>The store has priced its products (or failed to): an open screen shows the offer's price now.</summary>
    private void OnStorePriced(InAppsInitializedSignal _)
    {
        if (Data == null || !IsOpen()) return;
        SetUnlimitedOffer();
        Window?.SetState(_state);
    }

    /// <summary>Pays the attack once per opening, before any way out: the friend's record, then coins, stars and experience.</summary>
    private void StartClaim()
    {
        // The guard is raised before anything is paid, so a repeated call within the same opening
        // cannot pay twice.
        if (_onceClaimedPrizes) return;
        _onceClaimedPrizes = true;
        var data = Data!;
        if (!data.TrainingBuddy)
        {
            if (data.SelectedMessage != null) data.SelectedMessage.Timestamp = ProfileClock.ToUnixSeconds(ServerTime.Now);
            _victims.SendVictimUpdate(data.EnemyId ?? string.Empty);
        }
        // Freezes the star display before Claim changes the stars; GoHome lifts it. Claim must
        // come after this line, or the header could show the new stars early.
        if (_currencyTweens != null) _currencyTweens.StarDisplayFrozen = true;
        _scene?.Claim(data.PrizeAmount, data.Stars, data.Xp);
    }

    /// <summary>
    /// Empties and hides the selector for the new attack. Close must go back to false, since
    /// CloseSelector left it true. Without the messenger service the emoji and text lists are
    /// empty.
    /// </summary>
    private void SetMessengerView()
    {
        var selector = _state.MessengerView;
        _state.PreviewMessageData.Disabled = true;
        _state.PreviewMessageData.Dirtied?.Invoke();
        selector.Disabled = true;
        selector.Focus = true;
        selector.Close = false;
        selector.CustomMessageData.Disabled = true;
        selector.CustomMessageData.CustomInput.Text = string.Empty;
        selector.EmojiData = _messenger?.SelectorEmojis() ?? [];
        selector.TextData = _messenger?.SelectorTexts(Localize) ?? [];
        selector.Dirtied?.Invoke();
    }

    private void OnTextMessage(MessengerTextItemView.ViewData item)
    {
        var message = Data?.SelectedMessage;
        if (message == null || IsSent) return;
        // The custom item opens the input field and leaves the message alone until that field is
        // closed. Other items store their text at once, and SetPreview passes it through Localize
        // for display.
        if (item.Custom)
        {
            _state.MessengerView.CustomMessageData.Disabled = false;
            _state.MessengerView.CustomMessageData.Dirtied?.Invoke();
            _state.MessengerView.Dirtied?.Invoke();
        }
        else
        {
            message.Message = item.Message ?? string.Empty;
            SetPreview();
        }
        EnableSend();
    }

    private void OnEmojiMessage(MessengerEmojiItemView.ViewData item)
    {
        var message = Data?.SelectedMessage;
        if (message == null || item == null || IsSent) return;
        message.EmojiID = item.ID;
        // An id the messenger does not know leaves the unicode empty, while EmojiID still keeps
        // the choice.
        message.EmojiUnicode = _messenger != null && _messenger.GetEmojiByID(item.ID, out var emoji) ? emoji.Unicode ?? string.Empty : string.Empty;
        SetPreview();
        EnableSend();
    }

    /// <summary>
    /// Copies the typing into the view state. The attack's message changes when the field is
    /// closed, in OnCloseCustomMessage.
    /// </summary>
    private void OnCustomMessageChanged(string text)
    {
        var custom = _state.MessengerView.CustomMessageData;
        custom.CustomInput.Text = text ?? string.Empty;
        custom.Dirtied?.Invoke();
        _state.MessengerView.Dirtied?.Invoke();
    }

    private void OnCloseCustomMessage()
    {
        var custom = _state.MessengerView.CustomMessageData;
        // Read before the field is cleared below, or the typed text would be lost. An empty entry
        // returns further down and keeps the message chosen before.
        var typed = custom.CustomInput.Text ?? string.Empty;
        custom.CustomInput.Text = string.Empty;
        custom.Disabled = true;
        custom.Dirtied?.Invoke();
        _state.MessengerView.Dirtied?.Invoke();
        Window?.SetState(_state);
        if (string.IsNullOrEmpty(typed) || Data?.SelectedMessage is not { } message) return;
        message.Message = typed;
        SetPreview();
    }

    /// <summary>The message is chosen (or the attack goes): the selector closes and neither it nor the popup opens again.</summary>
    private void CloseSelector()
    {
        // Raised so that a later SetPreview does not enable the selector button again. Pressing
        // "SEND" runs this and sends nothing: the message travels with the attack when the player
        // leaves or the app pauses.
        _selectorClosed = true;
        _state.SendButtonData = new SimpleUiButton.ViewData(EventSend, true);
        _state.SelectorButtonData = new SimpleUiButton.ViewData(EventOpenSelector, true);
        _state.MessengerView.Close = true;
        _state.MessengerView.Dirtied?.Invoke();
        Window?.SetState(_state);
    }

    /// <summary>The whole selector as a popup over this screen, composing the same message.</summary>
    private void OnOpenSelector()
    {
        var data = Data;
        if (data == null || data.TrainingBuddy || IsSent || _exitPending || _state.SelectorButtonData.Disabled || data.SelectedMessage is not { } message) return;
        // Passes the live message object, so edits in the popup can land directly on this attack's
        // message. OnMessageSelected copies the choice if a different object comes back.
        _ui.Open(UiPrefabType.MessengerSelector, new MessengerSelectorController.MessengerSelectorData { OpenedFrom = UiPrefabType.AttackCongrats, CreatedMessage = message });
    }

    /// <summary>The popup opened from here closed: its message is this attack's, previewed and ready to send.</summary>
    private void OnMessageSelected(MessageSelected selected)
    {
        var data = Data;
        if (selected.From != UiPrefabType.AttackCongrats || data == null || !IsOpen() || IsSent || data.SelectedMessage is not { } message) return;
        // Copies the three chosen fields and no more, so this attack's own result text and attack
        // type stay intact.
        if (!ReferenceEquals(message, selected.MessageData))
        {
            message.EmojiID = selected.MessageData.EmojiID;
            message.EmojiUnicode = selected.MessageData.EmojiUnicode;
            message.Message = selected.MessageData.Message;
        }
        SetPreview();
        EnableSend();
    }

    private void EnableSend()
    {
        _state.SendButtonData = new SimpleUiButton.ViewData(EventSend, false);
        Window?.SetState(_state);
    }

    /// <summary>The preview of the message as it will be sent; nothing for the training buddy or once it went.</summary>
    private void SetPreview()
    {
        var data = Data;
        if (data == null || data.TrainingBuddy || IsSent || data.SelectedMessage is not { } message) return;
        Kiln.Resources.Sprite? sprite = null;
        _messenger?.GetEmojiSpriteOrDefault(message.EmojiID, out sprite);
        var preview = _state.PreviewMessageData;
        preview.Disabled = false;
        preview.Emoji = sprite;
        // An EmojiID of -1 means none chosen. Without an emoji the text line shows, with the
        // invitation if the message is empty; with an emoji and no text the line is hidden; with
        // both, both show.
        var emojiChosen = message.EmojiID >= 0;
        preview.MessageActive = !emojiChosen || !string.IsNullOrEmpty(message.Message);
        preview.EmojiActive = emojiChosen;
        preview.Message = string.IsNullOrEmpty(message.Message) ? Localize("LeaveAMessage") : Localize(message.Message);
        preview.AttackResult = message.AttackResult ?? string.Empty;
        preview.Dirtied?.Invoke();
        _state.SelectorButtonData = new SimpleUiButton.ViewData(EventOpenSelector, _selectorClosed);
        Window?.SetState(_state);
    }

    /// <summary>
    /// Handles attacks that are not a revenge; the duel has its own handler below. _resultAnimated
    /// lets the first signal of an opening through and ignores repeats.
    /// </summary>
    private void OnCongratsAnimationFinished(AttackCongratsAnimationFinishedSignal _)
    {
        var data = Data;
        if (data == null || data.IsRevenge || !IsOpen() || _resultAnimated) return;
        _resultAnimated = true;
        ShowSelector();
        if (data.Precision >= 100)
        {
            _state.ConfettiView.Animate = true;
            _state.ConfettiView.Stop = false;
            _state.ConfettiView.Dirtied?.Invoke();
        }
        var hit = _state.CongratsView.AttackHitResponse;
        hit.HitResult = AimingFormulas.GetHitType(data.Precision);
        hit.Disabled = hit.HitResult == HitType.None;
        hit.Dirtied?.Invoke();
        // Clears the emoji choice before SetPreview reads it, so the preview opens with the
        // invitation to write and no emoji.
        if (!data.TrainingBuddy && data.SelectedMessage != null) data.SelectedMessage.EmojiID = -1;
        SetPreview();
        StartAnimationFlow(data.PrizeAmount, false);
    }

    private void OnRevengeProgressDone(RevengeProgressTweenDone signal)
    {
        var data = Data;
        // The duel bar may report more than once; the screen moves on once per opening.
        if (data == null || !data.IsRevenge || !IsOpen() || _resultAnimated) return;
        _resultAnimated = true;
        var opening = _opening;
        // A negative delay is raised to zero. The reveal waits out this time, so the opening is
        // checked again inside: the player may have left or started another attack meanwhile.
        _async.Delay(TimeSpan.FromSeconds(Math.Max(0f, signal.Delay)), () =>
        {
            if (opening != _opening || !IsOpen()) return;
            _state.WinRaysEnabled = data.WinResult != AttackCongratsRevengeView.Result.Lose;
            _state.ContentState = new EmptyView.ViewData(false);
            _state.RevengeView = _state.RevengeView with { Disabled = false };
            _state.RevengeProgressData = _state.RevengeProgressData with { Disabled = true };
            ShowSelector();
            if (data.SelectedMessage != null) data.SelectedMessage.EmojiID = -1;
            SetPreview();
            StartAnimationFlow(data.PrizeAmount, false);
            Window?.SetState(_state);
        });
    }

    private void ShowSelector()
    {
        if (Data!.TrainingBuddy || IsSent) return;
        _state.MessengerView.Disabled = false;
        _state.MessengerView.Dirtied?.Invoke();
    }

    /// <summary>The home panel slides in, the coins count up with a splash and the prize counts to <paramref name="prizeTo"/>.</summary>
    private void StartAnimationFlow(long prizeTo, bool special)
    {
        var data = Data!;
        // The extra-coins advert can start this flow again while the first count still runs; two
        // tweens would write the same numbers.
        _sequence?.Kill();
        var slide = _state.SlideButtonData;
        // Animate is true for this one Dirtied call and lowered straight after, so later redraws
        // do not ask for the slide again.
        slide.Animate = true;
        slide.Tutorial = HasCustomInput(NoHomeAnimationInput);
        slide.Dirtied?.Invoke();
        slide.Animate = false;

        // Scheduled once per opening, for a weak shot at a real opponent with the upgrade tutorial
        // still open. The pointer appears after UpgradePointerDelay if the same opening is still
        // on screen.
        if (!_pointerScheduled && data.Precision < UpgradeTutorialBelow && !data.TrainingBuddy && !UpgradeTutorialDone)
        {
            _pointerScheduled = true;
            var opening = _opening;
            _async.Delay(UpgradePointerDelay, () =>
            {
                if (opening != _opening || !IsOpen()) return;
                _state.UpgradePointer = new EmptyView.ViewData(false);
                Window?.SetState(_state);
            });
        }

        // After the tutorial step, and until the advert has paid, exactly one of the two panels is
        // enabled: the revenge one for a revenge, the regular one otherwise.
        var hidden = !TutorialStepDone || _adsCoinsReceived;
        _state.RegularCoinsAdData = _state.RegularCoinsAdData with { Disabled = hidden || data.IsRevenge };
        _state.RevengeCoinsAdData = _state.RevengeCoinsAdData with { Disabled = hidden || !data.IsRevenge };
        var reward = _state.RegularCoinRewardData;
        _state.RegularCoinRewardData = reward with { CoinAmount = reward.CoinAmount with { Special = special } };
        _state.CoinsView = _state.CoinsView with { EnableCountingAnimation = true };

        // Each further splash sorts one higher than the last, 1500 and then 1501, so a second one
        // after the advert lies above the first.
        _state.CoinAnimationData = new CoinAnimView.ViewData([new AnimationSpawn(-1, CoinSplashSorting + _coinSplashIndex, Vector2.Zero)]);
        _coinSplashIndex++;

        // Counting continues from what is on display to what the player owns. From 500 to 600 the
        // halfway step shows 550; after an advert at multiplier 3, a prize of 100 counts on from
        // 100 to 300.
        var coinsFrom = data.CoinDisplayValue;
        var coinsTo = Coins;
        var prizeFrom = data.PrizeDisplayAmount;
        if (data.IsRevenge && special)
        {
            _state.RevengeView = _state.RevengeView with { MyData = _state.RevengeView.MyData with { RewardData = RewardRows(mine: true) } };
        }
        // The steps change the state without pushing it to the window; OnUpdate does that with its
        // SetState. A revenge shows its prize in its own rows, so the steps count the balance
        // alone.
        _sequence = _tweens.Start(0d, 1d, FlowSeconds, Kiln.Animation.Ease.Linear, t =>
        {
            data.CoinDisplayValue = (long)(coinsFrom + (coinsTo - coinsFrom) * t);
            _state.CoinsView = _state.CoinsView with { Count = data.CoinDisplayValue };
            if (!data.IsRevenge)
            {
                data.PrizeDisplayAmount = (long)(prizeFrom + (prizeTo - prizeFrom) * t);
                SetCoinsWon(data.PrizeDisplayAmount, special);
            }
        }, () =>
        {
            _sequence = null;
            // The balance is read afresh at the end, because an upgrade bought during the count
            // has changed it since coinsTo was taken.
            data.CoinDisplayValue = Coins;
            _state.CoinsView = new AttackCongratsCoinsView.ViewData(data.CoinDisplayValue, false);
            data.PrizeDisplayAmount = prizeTo;
            SetCoinsWon(prizeTo, special);
            _state.SlideButtonData.Animate = false;
            _state.SlideButtonData.Dirtied?.Invoke();
            Window?.SetState(_state);
        });
        Window?.SetState(_state);
    }

    private void SetCoinsWon(long amount, bool special)
    {
        var reward = _state.RegularCoinRewardData;
        _state.RegularCoinRewardData = reward with { CoinAmount = reward.CoinAmount with { RewardAmount = amount, Special = special }, PrizeView = amount > 0 };
    }

    private void OnFirstCoinArrived()
    {
        if (_signals.IsDeclared<CoinAnimationFinishingSignal>()) _signals.Fire(new CoinAnimationFinishingSignal());
    }

    public override void OnUpdate()
    {
        // Also pushes the state to the window at its end, which is what makes the running counts
        // visible.
        var data = Data;
        if (data == null) return;
        var unlimited = _victims.IsUnlimitedAttackActive();
        var left = _victims.GetUnlimitedAttackTimeLeft();
        // The texts change once a second: they are made only then.
        var leftSeconds = (long)left.TotalSeconds;
        // Active is compared too, so the panel follows at once if the offer starts or ends while
        // the whole seconds stay equal.
        if (leftSeconds != _shownUnlimitedSeconds || unlimited != _state.UnlimitedAttackData.Active)
        {
            _shownUnlimitedSeconds = leftSeconds;
            var time = left.ToShortTimeString();
            _state.UnlimitedAttackData = _state.UnlimitedAttackData with { TimeLeft = time, Active = unlimited };
            SetTimer(_state.UnlimitedAttackTimer, string.Format(CultureInfo.InvariantCulture, Localize("PostGameUnlimitedTime"), time), !unlimited);
        }
        // Succeeds while the player still has to wait before attacking this friend. Otherwise the
        // timer is hidden and attack again may become free.
        if (!data.TrainingBuddy && data.Enemy != null && _victims.GetNextAttackTimeSpan(data.Enemy, out var wait))
        {
            var waitSeconds = (long)wait.TotalSeconds;
            if (waitSeconds != _shownWaitSeconds || _state.NextAttackTimer.Disabled)
            {
                _shownWaitSeconds = waitSeconds;
                SetTimer(_state.NextAttackTimer, string.Format(CultureInfo.InvariantCulture, Localize("HomeFreeAttackIn"), wait.ToShortTimeString(minutes: true)), false);
            }
        }
        else
        {
            _shownWaitSeconds = -1;
            SetTimer(_state.NextAttackTimer, string.Empty, true);
            if (_rewardedAttack && !_freeze)
            {
                // The free attack is available again: attack again no longer needs the advert.
                _rewardedAttack = false;
                SetAttackButtons(TutorialStepDone);
            }
        }
        _state.RegularCoinRewardData = _state.RegularCoinRewardData with { PrizeView = data.PrizeDisplayAmount > 0 };
        Window?.SetState(_state);
    }

    /// <summary>
    /// Called on each update, so an unchanged text and flag return early and cause no redraw.
    /// </summary>
    private static void SetTimer(SimpleUiTimer.ViewData timer, string text, bool disabled)
    {
        if (timer.Text == text && timer.Disabled == disabled) return;
        timer.Text = text;
        timer.Disabled = disabled;
        timer.Dirtied?.Invoke();
    }

    private bool Locked => _mutex.IsLocked() || _exitPending || _left;

    private void Lock()
    {
        // Locking is not counted: a second Lock while it is held does nothing, and one Unlock
        // releases it. Acquire is given LockSeconds as its duration.
        if (!_mutex.IsLocked()) _mutex.Acquire(LockSeconds);
    }

    private void Unlock()
    {
        if (_mutex.IsLocked()) _mutex.Release();
    }

    private IMissionResults MissionResults => new MissionResults(Data!.IsRevenge, Data.Stars, Data.Precision);

    private void OnAttackAction()
    {
        if (Locked || Data == null || HasCustomInput(CantAttackAgainInput)) return;
        WithMissionWidget(StartAttackAction);
    }

    /// <summary>
    /// Availability is checked before the mission widget and the send begin, and again in
    /// ShowAttackAgainAdvert, as it can change in between.
    /// </summary>
    private void OnRewardedAttackAction()
    {
        if (Locked || Data == null) return;
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AttackAgainAdType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        _freeze = true;
        OnAttackAction();
    }

    /// <summary>When these results move the mission on, the widget shows, fills, and <paramref name="next"/> runs after; otherwise at once.</summary>
    private void WithMissionWidget(Action next)
    {
        var results = MissionResults;
        // Missing missions, a second pass in this opening and results that add no progress all go
        // straight on without showing the widget.
        if (_missions == null || _onceIncreasedMissionProgress || !_missions.WillMissionProgressIncrease(results))
        {
            next();
            return;
        }
        _onceIncreasedMissionProgress = true;
        var widget = _state.MissionWidgetData;
        if (!_missions.TrySetWidgetData(ref widget, results) || widget == null)
        {
            next();
            return;
        }
        // Blocks other buttons through Locked while the widget fills. It is lowered just before
        // the way out continues; if the screen has been reopened or closed by then, the way out is
        // dropped.
        _exitPending = true;
        _state.MissionWidgetData = widget;
        var opening = _opening;
        widget.TriggerAnimatorShowUpSlow = true;
        widget.TriggerAnimatorHideFast = false;
        // Attached before the widget is redrawn below, since the show animation that redraw starts
        // is what calls it. It removes itself first, so it runs once.
        widget.ShowUpSlowCallback = () =>
        {
            widget.ShowUpSlowCallback = null;
            _missions.AddProgressAndAnimateWidget(widget, results, () => Window?.SetState(_state), () =>
            {
                if (opening != _opening || !IsOpen()) return;
                _exitPending = false;
                next();
            });
        };
        Window?.SetState(_state);
        widget.Dirtied?.Invoke();
    }

    /// <summary>Attack again: through the map first when the stars reach a new arena, raising the level once.</summary>
    private void StartAttackAction()
    {
        // When a new arena is reached, the map plays first and its end callback completes the
        // arena and then attacks; otherwise the attack follows at once.
        if (!_arenaRaised && _arenas.IsNewArenaUnlocked(out var newLevel))
        {
            var opening = _opening;
            _ui.Open<MapController>(new MapController.AnimationParameters
            {
                NewLevel = newLevel,
                OnAnimationDone = () =>
                {
                    if (opening != _opening || _arenaRaised) return;
                    _arenaRaised = true;
                    _arenas.CompleteArena(newLevel);
                    AttackAction(_rewardedAttack);
                },
            });
            return;
        }
        AttackAction(_rewardedAttack);
    }

    private void AttackAction(bool rewarded)
    {
        // On both routes the attack must have reached the opponent before the next one begins. If
        // it has not, it is sent first and the rest runs on success; a failure takes the loading
        // state off and leaves the player on the screen.
        var data = Data!;
        if (rewarded)
        {
            if (IsSent)
            {
                ShowAttackAgainAdvert();
                return;
            }
            if (_state.AttackButtonData.Loading) return;
            Send(AttackAction1Text, success =>
            {
                Unlock();
                SetButtonsLoading(false);
                if (success) ShowAttackAgainAdvert();
            });
            return;
        }
        // The training buddy has nothing to send, so the next attack starts immediately.
        if (IsSent || data.TrainingBuddy)
        {
            _scene?.Attack();
            CloseScreen();
            return;
        }
        if (_state.AttackButtonData.Loading) return;
        Send(AttackAction2Text, success =>
        {
            Unlock();
            SetButtonsLoading(false);
            if (!success) return;
            _scene?.Attack();
            CloseScreen();
        });
    }

    /// <summary>Starts the one send of this screen: the buttons load and the lock is held until the hub answers. False when a send is already on its way.</summary>
    private bool Send(string reason, Action<bool> done)
    {
        // Also looks at the scene, which can have a send of its own under way. When this returns
        // false, done is not called.
        if (_sendInFlight || _scene?.SendInFlight == true) return false;
        SetButtonsLoading(true);
        Lock();
        _events.Enqueue(WillSendAttackDataEvent, new JsonNode(reason));
        SendAttack(done, ignoreFailure: false);
        return true;
    }

    private void SetButtonsLoading(bool loading)
    {
        _state.AttackButtonData = _state.AttackButtonData with { Loading = loading };
        Window?.SetState(_state);
    }

    /// <summary>Sends the attack with the chosen message; only the hub's confirmation marks it sent.</summary>
    private void SendAttack(Action<bool> done, bool ignoreFailure)
    {
        var data = Data!;
        // The captured data is marked as sent whenever the confirmation comes. The scene's flag is
        // set just for the same opening, because the scene may by then hold another attack.
        var opening = _opening;
        _sendInFlight = true;
        _victims.SendMessageData(data.EnemyId ?? string.Empty, data.SelectedMessage ?? new MessageData(), data.DamagePrecision, success =>
        {
            // Lowered before done runs, as done may leave the screen or let the player press
            // again.
            _sendInFlight = false;
            if (success)
            {
                data.AttackSent = true;
                if (_scene?.Data is { } scene && opening == _opening) scene.AttackSent = true;
            }
            done(success);
        }, ignoreFailure);
    }

    private void ShowAttackAgainAdvert()
    {
        var data = Data!;
        var opening = _opening;
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AttackAgainAdType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        // Held while the advert plays, so a second press cannot start a second one.
        Lock();
        _adverts.ShowRewardedVideo(AttackAgainAdType, AdRedeemType.Action, () =>
        {
            Unlock();
            // A reward that arrives after the screen was closed or reopened releases the lock and
            // starts nothing.
            if (opening != _opening || !IsOpen()) return;
            _scene?.Attack();
            _victims.ResetLastAttack(data.EnemyId ?? string.Empty);
            CloseScreen();
        }, () =>
        {
            Unlock();
            Window?.SetState(_state);
        }, 0);
    }

    /// <summary>
    /// Leaves at once: unlike home and attack again, it neither shows the mission widget nor sends
    /// from here.
    /// </summary>
    private void OnRetry()
    {
        if (Locked || Data == null) return;
        _scene?.Retry();
        CloseScreen();
    }

    private void OnHome()
    {
        if (Locked || Data == null) return;
        _tutorial?.TutorialStepCompleted(ToHomeStep);
        _events.Enqueue(BackToHomeEvent, null);
        WithMissionWidget(HomeAction);
    }

    private void HomeAction()
    {
        var data = Data!;
        if (_state.MissionWidgetData is { } widget)
        {
            widget.TriggerAnimatorHideFast = true;
            widget.Dirtied?.Invoke();
        }
        if (IsSent || data.TrainingBuddy)
        {
            GoHome();
            return;
        }
        var slide = _state.SlideButtonData;
        // Leaves the screen as it is when a send is already running, here or in the scene, so the
        // attack is not sent twice.
        if (slide.Loading || _sendInFlight || _scene?.SendInFlight == true) return;
        slide.Loading = true;
        slide.Dirtied?.Invoke();
        Lock();
        _events.Enqueue(WillSendAttackDataEvent, new JsonNode(HomeActionText));
        SendAttack(success =>
        {
            Unlock();
            if (success)
            {
                GoHome();
                return;
            }
            // A failed send keeps the player here and takes the loading state off, so home can be
            // pressed again.
            slide.Loading = false;
            slide.Dirtied?.Invoke();
        }, ignoreFailure: false);
    }

    private void GoHome()
    {
        if (_currencyTweens != null) _currencyTweens.StarDisplayFrozen = false;
        _scene?.CloseView();
        CloseScreen();
    }

    private void CloseScreen()
    {
        // Raised before the controller closes, so a press during the closing is already refused.
        _left = true;
        _sequence?.Kill();
        _sequence = null;
        _ui.CloseController(this);
    }

    private void OnExtraCoins()
    {
        var data = Data;
        // One advert at a time and one payment per opening. _adsCoinsShowing is lowered by either
        // callback, so an advert that did not pay can be tried again.
        if (data == null || _adsCoinsReceived || _adsCoinsShowing) return;
        if (_adverts == null || !_adverts.IsAdTypeAvailable(CoinsAdType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        _adsCoinsShowing = true;
        var opening = _opening;
        _adverts.ShowRewardedVideo(ExtraCoinsAdType, AdRedeemType.Action, () =>
        {
            _adsCoinsShowing = false;
            if (opening != _opening || _adsCoinsReceived) return;
            // Set before the flow below, which reads it to hide the advert panels and, in
            // RewardRows, to show the multiplied coins. With a prize of 100 and a multiplier of 3,
            // 200 is deposited and 300 shown.
            _adsCoinsReceived = true;
            var m = AdMultiplier;
            // The prize itself is already paid: the advert adds the difference.
            _currency.TryDeposit(PlayerCurrency.Coins(data.PrizeAmount * (m - 1)), CurrencyOperationContext.AdsRewardedCoins());
            _state.RegularCoinsAdData = _state.RegularCoinsAdData with { Disabled = true };
            _state.RevengeCoinsAdData = _state.RevengeCoinsAdData with { Disabled = true };
            // The deposit may have made the upgrade affordable, so the choice between price and
            // advert is worked out again.
            SetUpgradeButtonVisuals();
            StartAnimationFlow(data.PrizeAmount * m, true);
        }, () => _adsCoinsShowing = false, 0);
    }

    /// <summary>The upgrade offer from the weapon's level L: the cost of row L and the power row L + 1 adds.</summary>
    private void SetUpgradeButtonVisuals()
    {
        var upgrade = _state.SlideButtonData.UpgradeViewData;
        var level = _armory.GetUpgradeLevel(UpgradePart);
        var hasCurrent = _config.GetUpgradeData(new UpgradeTarget(UpgradePart, level), out var current);
        var hasNext = _config.GetUpgradeData(new UpgradeTarget(UpgradePart, level + 1), out var next);
        // Without the current level's row there is no price to ask, so nothing is offered.
        upgrade.Disabled = !TutorialStepDone || !hasNext || !hasCurrent;
        // AdsState turns on when the coins are below this cost; exactly enough coins still buys.
        // With power 10 at this level and 12 at the next, the added power is the difference, 2,
        // shown with a plus sign.
        var cost = hasCurrent ? current.Cost : 0;
        var power = hasCurrent ? current.VisualNumber : 0f;
        upgrade.CostTitle = ((long)cost).PrettyString();
        upgrade.CurrentPower = power.PrettyString();
        upgrade.AddedPower = hasNext ? "+" + (next.VisualNumber - power).PrettyString() : string.Empty;
        upgrade.AdsState = Coins < cost;
        upgrade.Dirtied?.Invoke();
        _state.SlideButtonData.Dirtied?.Invoke();
    }

    private void OnUpgradeWeapon()
    {
        var data = Data;
        if (Locked || data == null) return;
        if (data.Precision < UpgradeTutorialBelow && !UpgradeTutorialDone)
        {
            _uniqueTutorials?.CompleteUniqueTutorial(UpgradeTutorialKey);
            _state.UpgradePointer = new EmptyView.ViewData(true);
            Window?.SetState(_state);
        }
        var level = _armory.GetUpgradeLevel(UpgradePart);
        // Needs both rows, the next level to move to and the current one for its price. At the top
        // level there is no next row and the press does nothing.
        if (!_config.GetUpgradeData(new UpgradeTarget(UpgradePart, level + 1), out _) || !_config.GetUpgradeData(new UpgradeTarget(UpgradePart, level), out var current)) return;
        // Checks and pays in one step. If the coins do not suffice, the advert is tried instead.
        if (_currency.TryWithdraw(new CurrencyOperation(CurrencyOperationContext.BoughtWeaponUpgrade(), PlayerCurrency.Coins(current.Cost))))
        {
            Upgraded(rewarded: false);
            return;
        }
        if (_adverts == null || !_adverts.IsAdTypeAvailable(UpgradeAdType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        var opening = _opening;
        _adverts.ShowRewardedAd(UpgradeAdType, () =>
        {
            // The level must still be the one the press started from, so a reward that comes after
            // another upgrade does not raise the weapon again.
            if (opening == _opening && _armory.GetUpgradeLevel(UpgradePart) == level) Upgraded(rewarded: true);
        });
    }

    private void Upgraded(bool rewarded)
    {
        _armory.UpgradeWeapon(UpgradePart, rewarded);
        SetUpgradeButtonVisuals();
        // The displayed balance drops to the new one directly, so a later count starts from the
        // coins left after the purchase.
        if (Data != null) Data.CoinDisplayValue = Coins;
        _state.CoinsView = _state.CoinsView with { Count = Coins };
        _state.UpgradeAnim.AnimType = UpgradeAnimationView.UpgradeAnimType.Upgrade;
        _state.UpgradeAnim.Dirtied?.Invoke();
        Window?.SetState(_state);
    }

    private void OnRewardedDefence()
    {
        var data = Data;
        if (Locked || data == null) return;
        // Granting changes the type on the message, which goes out with the attack, and disables
        // the button so the defence is asked for once. A grant from an earlier opening is ignored.
        var opening = _opening;
        // The popup grants once its advert has been watched and the player confirms.
        _ui.Open(UiPrefabType.RewardedDefence, (Action)(() =>
        {
            if (opening != _opening) return;
            if (data.SelectedMessage != null) data.SelectedMessage.AttackType = AttackType.AttackWithDefence;
            _state.AttackButtonData = _state.AttackButtonData with { RewardedDefenceButton = new SimpleUiButton.ViewData(EventRewardedDefence, true) };
            Window?.SetState(_state);
        }));
    }

    private void OnBuyUnlimitedAttacks(AttackCongratsUnlimitedAttackView.ViewData offer) => _ui.Open(UiPrefabType.OutOfBullets, offer.ProductId);

    /// <summary>The app pauses on this screen: the attack goes now, and counts as sent once the hub confirms it.</summary>
    public void ApplicationPausedExecute(AttackController controller, bool pausing)
    {
        if (Data == null || !IsOpen())
        {
            // The shot's result never reached this screen: the scene sends the attack as it stands.
            if (pausing && controller.Data is { TrainingBuddy: false }) controller.SendAttack();
            return;
        }
        // Takes the scene that reported the pause, so the checks below ask the right one whether
        // the attack has been sent or is on its way.
        _scene = controller;
        if (!pausing || Data == null || Data.TrainingBuddy || IsSent || _sendInFlight || _scene?.SendInFlight == true) return;
        _events.Enqueue(WillSendAttackDataEvent, new JsonNode(PausedSendText));
        // The answer is just logged, with no navigation. After a failure the attack stays unsent,
        // and the next way out or pause sends it again.
        SendAttack(success => Log.Info(string.Format(CultureInfo.InvariantCulture, PausedSendLogFormat, success)), ignoreFailure: false);
        CloseSelector();
    }
}
