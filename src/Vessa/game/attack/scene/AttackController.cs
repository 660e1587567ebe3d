/*
 * Moves one attack through its steps: PreGame, Start, Aiming, Firing, Landed, Finished. Open
 * stores the attack record in Data and StartAttack builds the view state from it; OnOpen then sets
 * PreGame and reports the start. Window events and delayed callbacks push the step on, and each
 * checks the current step first, so late or repeated calls do nothing. OnUpdate turns a press into
 * Aiming, advances the needle and hands _state to the window every frame. _swing holds the live
 * needle value until OnBulletFired fixes it as the shot, which ShowCongrats and SendAttack then
 * read. Claim, Retry, Attack and CloseView are the ways on from there.
 */
using System.Globalization;
using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// Runs the attack scene: the versus animation, the press that picks the weapon up, the swing of
/// the precision needle while it is held, the release, the flight and landing of the shot, and the
/// hand-over to the post-attack screen. Keeps the window's whole state and hands it over every frame;
/// sends the attack itself when the app pauses mid-shot, and pays the attack when the post-attack
/// screen claims it. Only an attack record opens the window.
/// </summary>
public partial class AttackController : WiredController<AttackWindow.ViewData>, IRequestCompletedHandler<int>
{
    public const string TitleKey = "Attack";
    public const string TrainingBuddyKey = "TrainingBuddy";
    public const string RevengeKey = "Revenge";
    public const string AccuracyModeKey = "AccuracyModeXActivated";
    public const string YourLastAttackKey = "YourLastAttack";
    public const string EventRewardedAccuracyButton = "REWARDED_ACCURACY";
    public const string AccuracyAdType = "accuracy";
    public const string AttackStartedEvent = "AttackStarted";
    public const string AttackFinishedEvent = "AttackFinished";
    public const string NumberOfAttacksEvent = "NumberOfAttacks";
    public const string WillSendAttackDataEvent = "will-send-attack-data";
    public const string PausedSendText = "AttackController::OnApplicationPausedExecute";
    public const string PausedSendLogFormat = "Send OnApplicationPausedExecute success={0}";
    public const string NoFriendError = "Couldn't get friend";
    public const string DefaultValuesErrorFormat = "Using DEFAULT VALUES, player arena Level:{0}";
    public const string RewardedAccuracyNumberText = "X3";
    public const int TrainingBuddyXp = 50;
    /// <summary>
    /// The window's tutorial flag stays on until the tutorial service reports this step completed.
    /// </summary>
    public const int AimTutorialStep = 3;

    /// <summary>
    /// Fallback target placement for a scene level with no visuals in its setup.
    /// SetTargetVisualData also compares against the position and size here to decide whether to
    /// log that defaults are in use.
    /// </summary>
    public static readonly Vector2 DEFAULT_PLAYER_POSITION = new(200f, 500f);
    public static readonly Vector2 DEFAULT_PLAYER_SIZE = new(200f, 200f);
    public const float DEFAULT_ZOOM_MULTIPLIER = 2f;

    /// <summary>Seconds before the versus clip ends that the camera starts zooming out.</summary>
    public const float ZoomOutLead = 0.3f;

    /// <summary>Seconds between the landing and the post-attack screen.</summary>
    public const float CongratsDelay = 1f;

    /// <summary>How often the revenge score in the header is read again.</summary>
    public const float VictimHeaderRefreshSeconds = 4f;

    [Inject] private GameConfigService _config = null!;
    [Inject] private UiOrchestrator _ui = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private AsyncProcessor _async = null!;
    [Inject] private EventQueue _events = null!;
    [Inject] private PlayerCurrencyService _currency = null!;
    [Inject] private PlayerDataService _players = null!;
    [Inject] private VictimService _victims = null!;
    [Inject] private ArmoryService _armory = null!;
    [Inject] private AttackService _attackService = null!;
    [Inject] private DifficultyService _difficulty = null!;
    [Inject] private CannonballAnimationComponent _cannonball = null!;
    [Inject] private Kiln.Runtime.Engine _engine = null!;
    [Inject] private DataLoader _dataLoader = null!;
#pragma warning disable CS0649 // set by the container when bound
    /// <summary>
    /// These stay null when nothing is bound, so every use is guarded. Without _congrats the attack
    /// still reaches Finished, but no post-attack screen is shown.
    /// </summary>
    [Inject(Optional = true)] private PopupOrchestrator? _popups;
    [Inject(Optional = true)] private IAudioController? _audio;
    [Inject(Optional = true)] private ITutorial? _tutorial;
    [Inject(Optional = true)] private AlertService? _alerts;
    [Inject(Optional = true)] private IAdRewardedService? _adverts;
    [Inject(Optional = true)] private IAttackCongrats? _congrats;
#pragma warning restore CS0649

    /// <summary>
    /// Parts of this state change in two ways: some are replaced whole with a "with" copy, others
    /// are edited in place and then announced through their Dirtied callback. An in-place edit
    /// without that call may not reach the view that listens for it.
    /// </summary>
    private AttackWindow.ViewData _state;
    /// <summary>
    /// Passed by ref to AimingFormulas, which sets it up and advances it. Once the step is Firing,
    /// its Precision is the result of the shot and must stay unchanged until the attack has been
    /// reported and sent.
    /// </summary>
    private AimingFormulas.Swing _swing = AimingFormulas.NewSwing();
    /// <summary>
    /// Written by SetTargetVisualData from the same values the target view gets, so the flight that
    /// OnHolderUp starts is aimed at what is on screen.
    /// </summary>
    private Vector2 _playerPosition = DEFAULT_PLAYER_POSITION;
    private Vector2 _playerSize = DEFAULT_PLAYER_SIZE;
    private float _playerZoomMultiplier = DEFAULT_ZOOM_MULTIPLIER;
    private int _retries;
    private float _updateVictimHeaderTimer;
    /// <summary>
    /// Keeps the pause signal to one subscription per controller, however often a window is bound.
    /// </summary>
    private bool _pausingSubscribed;
    // A send started by a pause and not yet answered: a second pause must not send it again, and
    // only an answer that it arrived makes the attack sent.
    private bool _sendInFlight;
    /// <summary>
    /// Built once in the constructor, because a field initializer cannot refer to instance methods,
    /// and reused for each delayed call.
    /// </summary>
    private readonly Action _zoomOut;
    private readonly Action _reachStart;
    private readonly Action _showCongrats;

    public AttackController()
    {
        _state = NewState();
        _zoomOut = () => SetZoom(AttackZoomView.ZoomType.StartZoomOut);
        _reachStart = ReachStart;
        _showCongrats = ShowCongrats;
    }

    public override UiPrefabType PrefabType => UiPrefabType.AttackContainer;

    /// <summary>The attack on screen; null before the first.</summary>
    public AttackControllerData? Data { get; private set; }

    /// <summary>The window's whole state as last handed over.</summary>
    public AttackWindow.ViewData State => _state;

    /// <summary>The swing value; after the shot, the shot's precision.</summary>
    public float Precision => _swing.Precision;

    public AimingFormulas.Swing Swing => _swing;

    public int Retries => _retries;

    /// <summary>A send of the attack is on its way and not yet answered.</summary>
    public bool SendInFlight => _sendInFlight;

    /// <summary>Set from the developer panel: the next swings use <see cref="DebugSpeed"/> and <see cref="DebugTightness"/> instead of the computed ones.</summary>
    public bool DebugAttack { get; set; }

    /// <summary>The top speed of the swing while <see cref="DebugAttack"/> is set.</summary>
    public float DebugSpeed { get; set; }

    /// <summary>The swing's lower bound while <see cref="DebugAttack"/> is set.</summary>
    public float DebugTightness { get; set; }

    /// <summary>The post-attack data of the last finished shot.</summary>
    public AttackCongratsController.AttackCongratsData? LastCongrats { get; private set; }

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>
    /// Fills every nested view data object up front, since later code edits several of them in
    /// place without null checks. The header and the bullet start disabled until an attack is
    /// built.
    /// </summary>
    private static AttackWindow.ViewData NewState() => new()
    {
        HeaderData = new AttackHeaderView.ViewData { Disabled = true, UserName = string.Empty, Position = string.Empty, StarCount = string.Empty,
            XpCount = string.Empty, RevengeScore = string.Empty, ShowRewardedAccuracyPowerupText = string.Empty },
        BombViewData = new EmptyView.ViewData(false),
        WeaponVisualData = new AttackWeaponVisualsView.ViewData(new EmptyView.ViewData(false), new EmptyView.ViewData(true), new EmptyView.ViewData(false),
            new AttackPrecisionView.ViewData(), new AttackPrecisionView.ViewData(), new GunAnimationView.ViewData(), false),
        BulletVisualData = new AttackBulletVisualsView.ViewData { Disabled = true },
        ShakeData = new ShakeView.ViewData(),
        ZoomViewData = new AttackZoomView.ViewData(),
        PreGameAnimationViewData = new PreGameAnimationView.ViewData(),
        RewardedAccuracyButtonData = new SimpleUiButton.ViewData(EventRewardedAccuracyButton, false),
        WeaponVisualPath = ArmoryService.DefaultWeaponPath,
        BulletVisualPath = ArmoryService.DefaultBulletPath,
        RewardedAccuracyNumber = string.Empty,
    };

    public override void Open(object? parameters)
    {
        // Any other parameter, null included, leaves the controller untouched and the window
        // unopened.
        if (parameters is not AttackControllerData data) return;
        _retries = 0;
        // An opponent that cannot be found has already closed the scene.
        if (!StartAttack(data)) return;
        // The attack's load task closes the section as it opens this window.
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(AttackSceneEvents.HolderDown, OnHolderDown);
        events.Subscribe(AttackSceneEvents.HolderUp, OnHolderUp);
        events.Subscribe(AttackSceneEvents.BulletFired, OnBulletFired);
        events.Subscribe(AttackSceneEvents.BulletHit, OnBulletHit);
        // Shares the landing handler with BulletHit. Whichever event comes first moves the step to
        // Landed, and the other is then ignored.
        events.Subscribe(AttackSceneEvents.LootPlayed, OnBulletHit);
        events.Subscribe<float>(AttackSceneEvents.PregameAnimationStarted, OnPregameAnimation);
        events.Subscribe(EventRewardedAccuracyButton, OnClickRewardedAccuracy);
        // Must stay below the window subscriptions: those belong to the dispatcher of the window
        // just bound and are needed each time, while the signal outlives the window.
        if (_pausingSubscribed) return;
        _pausingSubscribed = true;
        _signals.Subscribe<ApplicationPausingSignal>(OnApplicationPausing);
    }

    /// <summary>Starts <paramref name="data"/> in the window; false when its opponent is unknown and the scene closes instead.</summary>
    public bool StartAttack(AttackControllerData data)
    {
        // Has to be set before UpdateState, which reads Data without a null check. The step is
        // left to the caller: OnOpen sets PreGame, RefreshAttack sets Start.
        Data = data;
        SetArenaBackground(data.SceneLevel);
        _updateVictimHeaderTimer = 0f;
        _audio?.PlayTheme(AudioController.AttackTheme);
        // A leftover hold would make OnUpdate go from Start straight to Aiming and move the needle
        // before the player has pressed.
        _cannonball.Down = false;
        _cannonball.Launched = false;
        // The accuracy boost lasts for one attack, so it is cleared before UpdateState picks the
        // needle and the swing speed.
        data.RewardedAccuracyOn = false;
        // On failure CloseView has already signalled that attacking ended, so the flag and signal
        // below must not be raised.
        if (!UpdateState(true)) return false;
        if (_popups != null) _popups.AttackingState = true;
        _signals.Fire(new AttackingChangedSignal(true));
        return true;
    }

    /// <summary>The background shows the village level of the arena row; without a row, the index itself.</summary>
    public void SetArenaBackground(int sceneLevel)
    {
        var level = _config.GetArenaData(sceneLevel, out var arena) ? arena.Level : sceneLevel;
        _state.Background = new UnitedAttackBackgroundView.ViewData(level);
    }

    /// <summary>Builds the whole state from the attack; false (the scene closing) when the opponent is unknown.</summary>
    private bool UpdateState(bool setTarget)
    {
        // The order matters: the opponent goes into the record first, because the defence check,
        // the header and the swing all read it from there. The window gets the result last, and
        // only if one exists yet.
        var data = Data!;
        FriendVictim enemy;
        // The training buddy is made up on the spot, with empty ids and a localized name, and
        // needs no victim lookup. A real attack fails here when it has no id or the id is not
        // found.
        if (data.TrainingBuddy)
            enemy = new FriendVictim { Level = 0, Xp = TrainingBuddyXp, User = new SimpleUserData { FbId = string.Empty, UserId = string.Empty, Name = Localize(TrainingBuddyKey) } };
        else if (data.EnemyId == null || !_victims.GetVictim(data.EnemyId, out enemy))
        {
            Log.Error(NoFriendError);
            CloseView(true);
            return false;
        }
        data.Enemy = enemy;
        data.IsRevenge = enemy.AttackState == AttackState.Revenge;
        // A missing profile is tolerated: the player's name and picture id become empty strings.
        var profile = _players.GetPlayerData(out var p) ? p : null;
        // Edited in place through this local, so the Dirtied call has to come after the last field
        // is set.
        var pregame = _state.PreGameAnimationViewData;
        pregame.CallToActionTitle = Localize(data.IsRevenge ? RevengeKey : TitleKey) + "!";
        pregame.AttackTargetPlayer = new AttackTargetView.ViewData { User = new FbImageView.ViewData { FbId = profile?.UserData?.FbId ?? string.Empty } };
        pregame.PlayerName = profile?.UserData?.Name ?? string.Empty;
        pregame.AttackTargetEnemy = new AttackTargetView.ViewData { User = new FbImageView.ViewData { FbId = enemy.User?.FbId ?? string.Empty, TrainingBuddy = data.TrainingBuddy } };
        pregame.Enemyname = enemy.User?.Name ?? string.Empty;
        pregame.Dirtied?.Invoke();

        // The copy keeps fields not listed here, such as the accuracy text that OnOpen writes.
        // Outside revenge the old score text is kept too, with IsRevenge false.
        _state.HeaderData = _state.HeaderData with
        {
            Disabled = false,
            UserName = enemy.User?.Name ?? string.Empty,
            Position = enemy.XpLevel.ToString(CultureInfo.InvariantCulture),
            StarCount = enemy.Stars.ToString(CultureInfo.InvariantCulture),
            XpCount = enemy.Xp.ToString(CultureInfo.InvariantCulture),
            IsRevenge = data.IsRevenge,
            RevengeScore = data.IsRevenge ? RevengeScore(enemy) : _state.HeaderData.RevengeScore,
            TrainingBuddy = data.TrainingBuddy,
            ShowRewardedDefencePowerup = IsDefenceActive(data),
            ShowRewardedAccuracyPowerup = data.RewardedAccuracyOn,
        };
        SetWeapon(false);
        _state.BombViewData = new EmptyView.ViewData(false);
        ResetState();
        SetBattleData(data);
        // The advert callback passes false: the boost changes needle and speed, but the target
        // stays where it is.
        if (setTarget) SetTargetVisualData(_state.PreGameAnimationViewData.AttackTargetEnemy.User);
        Window?.SetState(_state);
        return true;
    }

    /// <summary>
    /// A latest result of 73 gives "73%".
    /// </summary>
    private static string RevengeScore(FriendVictim enemy) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", enemy.GetLatestAttackResult());

    /// <summary>The opponent paid for a defence: its last attack notice to the player (with a subtitle) came with one.</summary>
    private static bool IsDefenceActive(AttackControllerData data)
    {
        if (data.TrainingBuddy || data.Enemy == null) return false;
        var messages = data.Enemy.ChatMessages;
        // Walks from the end of the list and lets the first message with a subtitle decide. Plain
        // chat is skipped; if the next one back has a subtitle, is not the player's own and is an
        // AttackWithDefence, the answer is true. If it is the player's own, the answer is false
        // and older messages are not looked at.
        for (var i = messages.Count - 1; i >= 0; i--)
        {
            var notification = messages[i].ChatData?.NotificationData;
            if (notification == null || string.IsNullOrEmpty(notification.Subtitle)) continue;
            return !messages[i].Mine && notification.NotificationType == AttackType.AttackWithDefence;
        }
        return false;
    }

    private void SetWeapon(bool hidden)
    {
        // True disables the weapon view. The view data is replaced with a copy, so its needles and
        // gun animation carry over.
        var w = _state.WeaponVisualData;
        _state.WeaponVisualData = w with { WeaponState = new EmptyView.ViewData(hidden) };
    }

    private void ResetState()
    {
        // The component's data has to be reset as well as the state, because OnUpdate copies it
        // into the state every frame and would bring an old bullet back.
        _cannonball.AttackBulletData = new AttackBulletVisualsView.ViewData { Disabled = true };
        _state.BulletVisualData = _cannonball.AttackBulletData;
        SetWeapon(false);
        _state.BombViewData = new EmptyView.ViewData(false);
    }

    private void SetBattleData(AttackControllerData data)
    {
        // The window has two needles and exactly one is enabled: the special one with the accuracy
        // boost, the normal one without. WriteNeedle makes the same choice.
        var normal = _state.WeaponVisualData.PrecisionData;
        var special = _state.WeaponVisualData.SpecialPrecisionData;
        normal.Disabled = data.RewardedAccuracyOn;
        special.Disabled = !data.RewardedAccuracyOn;
        normal.Dirtied?.Invoke();
        special.Dirtied?.Invoke();
        // The number of attacks paid so far drives the difficulty. Without a profile it counts as
        // 0.
        var attacks = _players.GetPlayerData(out var profile) ? profile.GameCache.NumberOfAttacks : 0;
        var speed = DebugAttack ? DebugSpeed : _difficulty.GetAimingSpeed(attacks, IsDefenceActive(data), data.RewardedAccuracyOn);
        var tightness = DebugAttack ? DebugTightness : _difficulty.GetAimingTightness(attacks);
        // Stays null when the weapon has no configuration row, leaving SetUp to deal with the
        // missing limit.
        float? rotationMax = _config.GetWeaponData(data.WeaponType, out var weapon) ? weapon.AimRotationMax : null;
        // The last argument is a coin toss, so two attacks with equal speed and tightness can
        // still be set up differently.
        AimingFormulas.SetUp(ref _swing, speed, tightness, rotationMax, Random.Shared.Next(2) == 1);
        // Shows the new angle at once; otherwise the needle would keep the previous attack's angle
        // until the player presses.
        WriteNeedle();
        _state.WeaponVisualPath = _armory.GetWeaponVisualsPath(data.WeaponType);
        _state.BulletVisualPath = _armory.GetBulletVisualsPath(data.BulletType);
    }

    private void SetTargetVisualData(FbImageView.ViewData picture)
    {
        var position = DEFAULT_PLAYER_POSITION;
        var size = DEFAULT_PLAYER_SIZE;
        var zoom = DEFAULT_ZOOM_MULTIPLIER;
        // Only the first visuals entry is used. A missing setup or an empty list leaves the three
        // defaults in place.
        if (_config.GetLevelSetup(Data!.SceneLevel, out var setup) && setup.Visuals is { Count: > 0 } visuals)
        {
            var entry = visuals[0];
            position = new Vector2((float)entry.Position.x, (float)entry.Position.y);
            size = new Vector2((float)entry.Size.x, (float)entry.Size.y);
            zoom = entry.ZoomMultiplier;
        }
        _playerPosition = position;
        _playerSize = size;
        _playerZoomMultiplier = zoom;
        _state.TargetData = new AttackTargetView.ViewData(position, size, picture, false);
        _state.BackgroundZoomView = new AttackBackgroundZoomView.ViewData(position, zoom, false);
        if (position == DEFAULT_PLAYER_POSITION && size == DEFAULT_PLAYER_SIZE)
            Log.Error(string.Format(CultureInfo.InvariantCulture, DefaultValuesErrorFormat, Data.SceneLevel));
    }

    public override void OnOpen()
    {
        if (Data == null) return;
        // Must be PreGame before the versus clip reports its length, since ReachStart acts in no
        // other step.
        SetStep(AttackStep.PreGame);
        SetZoom(AttackZoomView.ZoomType.StartZoom);
        // Set before UpdateState, which announces the pre-game data and hands the state to the
        // window with this flag in it.
        _state.PreGameAnimationViewData.StartAnimation = true;
        _state.RewardedAccuracyNumber = RewardedAccuracyNumberText;
        // The 3 fills the placeholder in the localized text.
        _state.HeaderData = _state.HeaderData with { ShowRewardedAccuracyPowerupText = string.Format(CultureInfo.InvariantCulture, Localize(AccuracyModeKey), 3) };
        // Sets the swing up afresh, so the start event below reports the speed and tightness of
        // the swing now in force.
        if (!UpdateState(true)) return;
        SendAttackStarted();
    }

    /// <summary>
    /// Undoes the flag StartAttack raised, which also stops the revenge score refresh in OnUpdate.
    /// </summary>
    public override void OnClose()
    {
        if (_popups != null) _popups.AttackingState = false;
    }

    private void SendAttackStarted()
    {
        var data = Data!;
        // The event is skipped without an opponent's user or a player profile, as both supply its
        // fields.
        if (data.Enemy?.User == null || !_players.GetPlayerData(out var profile)) return;
        var attacks = profile.GameCache.NumberOfAttacks;
        // The upgrade level is sent one higher than the armory gives it, and a missing difficulty
        // row is sent as 0. Speed and tightness go as text with three decimals, so 1.5 becomes
        // "1.500" whatever the device's culture.
        var record = new EventQueueEvents.AttackVictim
        {
            User = data.Enemy.User,
            ArenaLevel = data.SceneLevel,
            TotalAttacks = profile.GameStats.TotalAttacks,
            UpgradeLevel = _armory.GetUpgradeLevel(1) + 1,
            DifficultyLevel = _difficulty.GetDifficulty(attacks, out var row) ? row.Id : 0,
            Speed = _swing.MaxSpeed.ToString("F3", CultureInfo.InvariantCulture),
            Tightness = _swing.Tightness.ToString("F3", CultureInfo.InvariantCulture),
        };
        _events.Enqueue(AttackStartedEvent, new JsonNode(JsonUtility.ToJson(record)));
    }

    private void OnPregameAnimation(float length)
    {
        // For a clip of 1.5 seconds the camera starts zooming out at 1.2 and aiming opens at 1.5.
        // A clip shorter than the lead gives a delay of 0 rather than a negative one.
        _async.Delay(TimeSpan.FromSeconds(MathF.Max(0f, length - ZoomOutLead)), _zoomOut);
        _async.Delay(TimeSpan.FromSeconds(length), _reachStart);
    }

    private void ReachStart()
    {
        // The delay is not cancelled when things change, so by now the attack may have been
        // restarted in Start; moving it again would be wrong.
        if (Data == null || Data.CurrentAttackStep != AttackStep.PreGame) return;
        SetStep(AttackStep.Start);
        PlayGunAnim(GunAnimationView.GunAnimType.Show);
        Window?.SetState(_state);
    }

    private void OnHolderDown()
    {
        // Presses during the versus animation or after the shot are dropped. The step is not
        // changed here: OnUpdate moves Start to Aiming once the component reports Down.
        if (Data == null || Data.CurrentAttackStep is not (AttackStep.Start or AttackStep.Aiming)) return;
        _cannonball.OnHolderDown();
    }

    private void OnHolderUp()
    {
        if (Data == null) return;
        // This value only aims the flight. _swing keeps the unadjusted precision until
        // OnBulletFired applies the same adjustment for good.
        var shot = GetPrecisionWithTightness(_swing.Tightness, _swing.Precision);
        // Half the target's width goes along as its reach from the centre: 100 for the default
        // width of 200.
        _cannonball.OnHolderUp(_playerPosition, shot, _playerSize.X * 0.5f, CanvasSize());
    }

    private Vector2 CanvasSize()
    {
        if (TryGetTransform(out var transform))
        {
            var rect = transform.Rect;
            // A transform with no area yet would give the flight a zero-sized canvas, so the fixed
            // size below is used instead.
            if (rect.Width > 0f && rect.Height > 0f) return new Vector2(rect.Width, rect.Height);
        }
        return new Vector2(540f, 960f);
    }

    private void OnBulletFired()
    {
        // Only a launched shot counts, and only once. Without the step check a repeated event
        // would adjust the precision a second time.
        if (Data == null || !_cannonball.Launched || Data.CurrentAttackStep is AttackStep.Firing or AttackStep.Landed or AttackStep.Finished) return;
        // Replaces the live needle value with the final precision of the shot. With a tightness of
        // zero the value already stands as it is.
        if (_swing.Tightness > 0f) _swing.Precision = GetPrecisionWithTightness(_swing.Tightness, _swing.Precision);
        // From Firing on, OnUpdate no longer advances the swing, so the precision just stored
        // cannot drift.
        SetStep(AttackStep.Firing);
        PlayGunAnim(GunAnimationView.GunAnimType.Hide);
        _state.ShakeData.Shake = true;
        _state.ShakeData.Dirtied?.Invoke();
        SetZoom(AttackZoomView.ZoomType.ZoomIn);
    }

    private void OnBulletHit()
    {
        // Accepts one landing per shot, so the post-attack screen is scheduled once even when both
        // landing events arrive.
        if (Data == null || Data.CurrentAttackStep != AttackStep.Firing) return;
        SetStep(AttackStep.Landed);
        _async.Delay(TimeSpan.FromSeconds(CongratsDelay), _showCongrats);
    }

    private void ShowCongrats()
    {
        var data = Data;
        // Guards the delayed call: if the attack was restarted during the wait, the step is no
        // longer Landed and no result is shown.
        if (data == null || data.CurrentAttackStep != AttackStep.Landed) return;
        SetStep(AttackStep.Finished);
        SetZoom(AttackZoomView.ZoomType.ZoomOut);
        // OnUpdate rebuilds the weapon state each frame but keeps it disabled while the step is
        // Finished, so this setting lasts.
        SetWeapon(true);
        _state.BombViewData = new EmptyView.ViewData(true);
        _state.HeaderData = _state.HeaderData with { Disabled = true };
        _audio?.PlaySound(AudioController.AttackPostgame, 0f);
        var precision = AimingFormulas.GetIntegerPrecision(_swing.Precision);
        // A snapshot of this moment. AttackSent does not follow a send confirmed later; the attack
        // record in Data does.
        var congrats = new AttackCongratsController.AttackCongratsData
        {
            Precision = precision,
            DamagePrecision = AimingFormulas.GetDamage(precision),
            IsRevenge = data.IsRevenge,
            Enemy = data.Enemy,
            EnemyId = data.EnemyId,
            TrainingBuddy = data.TrainingBuddy,
            SceneLevel = data.SceneLevel,
            AttackSent = data.AttackSent,
        };
        LastCongrats = congrats;
        var finished = JsonNode.NewObject();
        // Falls back from the user id to the attack's opponent id only when the former is null.
        // The training buddy's user id is an empty string, so it is reported as empty.
        finished.Set("Victim", new JsonNode(data.Enemy?.User?.UserId ?? data.EnemyId ?? string.Empty));
        // Carries the damage value, not the whole percentage in congrats.Precision.
        finished.Set("Precision", new JsonNode(congrats.DamagePrecision));
        _events.Enqueue(AttackFinishedEvent, finished);
        Window?.SetState(_state);
        _congrats?.Show(this, congrats);
    }

    public override void OnUpdate()
    {
        var data = Data;
        if (data == null) return;
        _state.BulletVisualData = _cannonball.AttackBulletData;
        // The one place where Aiming begins. It comes before the step is read, so the views below
        // react to the press in the same frame.
        if (_cannonball.Down && !_cannonball.Launched && data.CurrentAttackStep is AttackStep.Start) data.CurrentAttackStep = AttackStep.Aiming;
        var step = data.CurrentAttackStep;
        _state.CurrentAttackStep = step;
        var aiming = step == AttackStep.Aiming;
        var afterAiming = step is AttackStep.Firing or AttackStep.Landed or AttackStep.Finished;
        _state.BackgroundZoomView = _state.BackgroundZoomView with { Move = aiming };
        var w = _state.WeaponVisualData;
        // The resting weapon is hidden while aiming, when the aim view takes its place. Otherwise
        // it shows, except in Finished, where a weapon already hidden stays hidden. The touch area
        // is disabled from Firing on.
        _state.WeaponVisualData = w with
        {
            WeaponState = new EmptyView.ViewData(aiming || w.WeaponState.Disabled && step == AttackStep.Finished),
            AimState = new EmptyView.ViewData(!aiming),
            TouchState = new EmptyView.ViewData(afterAiming),
        };
        _state.TutorialActive = _tutorial != null && !_tutorial.IsStepCompleted(AimTutorialStep);
        // The needle moves only while the press is held and stops for good once the shot is fired.
        // Scaling by frame time keeps its speed independent of the frame rate.
        if (!afterAiming && _cannonball.Down)
        {
            AimingFormulas.Step(ref _swing, _engine.Time.DeltaTime);
            WriteNeedle();
        }
        // Relies on the order of the AttackStep values: everything after Start hides the button.
        // OnClickRewardedAccuracy refuses clicks under the same conditions, so change both
        // together.
        var hideButton = data.RewardedAccuracyOn || data.TrainingBuddy || step > AttackStep.Start;
        if (_state.RewardedAccuracyButtonData.Disabled != hideButton)
            _state.RewardedAccuracyButtonData = new SimpleUiButton.ViewData(EventRewardedAccuracyButton, hideButton);
        // Without a popup service the attack counts as running; with one, the refresh stops once
        // OnClose clears the flag.
        if (_popups == null || _popups.AttackingState)
        {
            _updateVictimHeaderTimer += _engine.Time.DeltaTime;
            if (_updateVictimHeaderTimer > VictimHeaderRefreshSeconds)
            {
                _updateVictimHeaderTimer = 0f;
                // Reads the score again from the opponent record already held, without a new
                // lookup.
                if (data.Enemy is { } enemy && enemy.AttackState == AttackState.Revenge)
                    _state.HeaderData = _state.HeaderData with { RevengeScore = RevengeScore(enemy) };
            }
        }
        Window?.SetState(_state);
    }

    private void WriteNeedle()
    {
        var needle = Data?.RewardedAccuracyOn == true ? _state.WeaponVisualData.SpecialPrecisionData : _state.WeaponVisualData.PrecisionData;
        needle.Rotation = _swing.NeedleAngle;
        needle.Dirtied?.Invoke();
    }

    /// <summary>
    /// Keeps the attack record and the window state in agreement. Data must be set, so callers
    /// check it first.
    /// </summary>
    private void SetStep(AttackStep step)
    {
        Data!.CurrentAttackStep = step;
        _state.CurrentAttackStep = step;
    }

    private void SetZoom(AttackZoomView.ZoomType zoom)
    {
        _state.ZoomViewData.ZoomType = zoom;
        _state.ZoomViewData.Dirtied?.Invoke();
    }

    public void PlayGunAnim(GunAnimationView.GunAnimType type)
    {
        var gun = _state.WeaponVisualData.GunAnimation;
        gun.Type = type;
        gun.Dirtied?.Invoke();
    }

    private void OnClickRewardedAccuracy()
    {
        var data = Data;
        if (data == null || data.RewardedAccuracyOn || data.TrainingBuddy || data.CurrentAttackStep > AttackStep.Start) return;
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AccuracyAdType))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        // The reward arrives later, when the player may have begun aiming or another attack may
        // have replaced this one. The callback therefore checks both again before granting
        // anything.
        _adverts.ShowRewardedAd(AccuracyAdType, () =>
        {
            if (!ReferenceEquals(Data, data) || data.CurrentAttackStep > AttackStep.Start) return;
            _alerts?.RewardedAccuracyOn();
            // Set before UpdateState, which reads it to choose the special needle and to work out
            // the aiming speed.
            data.RewardedAccuracyOn = true;
            UpdateState(false);
        });
    }

    /// <summary>Pays the attack: coins, stars and experience in that order, then counts it.</summary>
    public void Claim(long coins, int stars, int experience)
    {
        var context = CurrencyOperationContext.Attack(1);
        _currency.TryDeposit(PlayerCurrency.Coins(coins), context);
        _currency.TryDeposit(PlayerCurrency.Stars(stars), context);
        _currency.TryDeposit(PlayerCurrency.Experience(experience), context);
        if (_players.GetPlayerData(out var profile))
        {
            // The count feeds the speed and tightness of the next attack. Without a profile
            // nothing is counted and no event is sent.
            profile.GameCache.NumberOfAttacks++;
            _events.Enqueue(NumberOfAttacksEvent, new JsonNode(profile.GameCache.NumberOfAttacks));
        }
        _audio?.PlaySound(AudioController.CollectReward, 0f);
        _cannonball.Down = false;
    }

    /// <summary>
    /// Unlike Attack, this adds to the retry count, which only Open sets back to zero.
    /// </summary>
    public void Retry()
    {
        _retries++;
        RefreshAttack();
    }

    public void Attack() => RefreshAttack();

    public void RefreshAttack()
    {
        var data = Data;
        if (data == null) return;
        // The record is reused for the new shot, so the old mark has to go or SendAttack would
        // refuse to send it.
        data.AttackSent = false;
        // A repeat skips the versus animation and opens aiming directly, which is why the gun is
        // shown here rather than in ReachStart.
        SetStep(AttackStep.Start);
        PlayGunAnim(GunAnimationView.GunAnimType.Show);
        // Chosen before StartAttack, which takes both the background and the target placement from
        // the scene level.
        data.SceneLevel = _attackService.GetRandomArenaId(data.EnemyId);
        StartAttack(data);
    }

    /// <summary>
    /// The argument has no effect; both values close the view in the same way.
    /// </summary>
    public void CloseView(bool unused = false)
    {
        _audio?.PlayTheme(AudioController.HomeTheme);
        _signals.Fire(new AttackingChangedSignal(false));
        _ui.Open(UiPrefabType.Sections);
        // Home is opened first and this window is closed a frame later, so the caller, which may
        // still be inside UpdateState or a window event, finishes before the controller is closed.
        _async.DelayToNextFrame(() => _ui.CloseController(this));
    }

    private void OnApplicationPausing(ApplicationPausingSignal signal)
    {
        var data = Data;
        // Returning to the app, a closed window and an attack already confirmed all need no send.
        if (!signal.Pausing || !IsOpen() || data == null || data.AttackSent) return;
        // Before Firing there is no final precision, so nothing is sent. While the shot flies or
        // has landed it is sent from here; once Finished, the decision belongs to the post-attack
        // screen.
        switch (data.CurrentAttackStep)
        {
            case AttackStep.Firing:
            case AttackStep.Landed:
                _events.Enqueue(WillSendAttackDataEvent, new JsonNode(PausedSendText));
                SendAttack();
                break;
            case AttackStep.Finished:
                _congrats?.ApplicationPausedExecute(this, true);
                break;
        }
    }

    /// <summary>
    /// Sends the finished shot to the opponent unless it was sent or a send is on its way. The attack
    /// counts as sent only when the send is confirmed; after a failure a later send tries again.
    /// </summary>
    public void SendAttack()
    {
        var data = Data;
        if (data == null || data.AttackSent || _sendInFlight) return;
        var precision = AimingFormulas.GetIntegerPrecision(_swing.Precision);
        var message = new MessageData
        {
            EmojiID = -1,
            AttackResult = string.Format(CultureInfo.InvariantCulture, Localize(YourLastAttackKey), precision),
            AttackType = data.IsRevenge ? AttackType.Revenge : AttackType.Attack,
        };
        // Raised before the call, because an answer given at once would otherwise clear the flag
        // first and leave it stuck on, blocking later sends.
        _sendInFlight = true;
        _victims.SendMessageData(data.EnemyId ?? string.Empty, message, AimingFormulas.GetDamage(precision), success =>
        {
            // Cleared on failure too, which is what lets a later pause or the post-attack screen
            // try again.
            _sendInFlight = false;
            Log.Info(string.Format(CultureInfo.InvariantCulture, PausedSendLogFormat, success));
            // Marks the record captured when the send began, so an answer arriving after Data has
            // moved to another record does not mark that one as sent.
            if (success) data.AttackSent = true;
        }, ignoreFailure: false);
    }
}

public partial class AttackController
{
    /// <summary>A request that answers with a number changed the profile on the server: fetch the small sync, after the running one if busy.</summary>
    public void OnRequestCompleted(RequestAddress address, int result) => _dataLoader.Sync(DataLoader.SyncType.Small, rescheduleIfBusy: true);
}
