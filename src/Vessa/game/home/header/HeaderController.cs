using System.Globalization;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Progression;
using Vessa.Social;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.HeaderBar;

/// <summary>
/// The bar across the top of the main screen. Its record is rebuilt every frame from the profile and
/// pushed; the views draw only what changed, and the texts of numbers are made again only when the
/// numbers change, so a steady frame costs no allocation. The controller also watches the player's
/// experience: a gain counts up over two seconds, and every level the count passes gets its own
/// level-up popup. Level-ups wait while an attack runs or while another level-up popup is up, and are
/// handed out one at a time (<see cref="CheckIfLevelUp"/>) once the player is back on a clear home screen.
/// </summary>
public class HeaderController : WiredController<HeaderWindow.ViewData>, IInitializable, IDisposable
{
    public const string EventMenuButtonClick = "OPEN_MENU";
    public const string EventPlusButtonClick = "GO_TO_SHOP";
    public const string EventStarsButtonClick = "GO_TO_MAP";
    public const float XpCountSeconds = 2f;

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private SignalBus _signal = null!;
    [Inject] private SectionsState _sectionsState = null!;
    [Inject] private PlayerCurrencyService _currencyService = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private TweenerBuilder _tweeners = null!;
    [Inject] private LevelService _levelService = null!;
    [Inject] private ArenaService _arenaService = null!;
    [Inject] private VictimService _victimService = null!;
    [Inject] private IInteractionMutex _mutex = null!;
    [Inject] private MissionService _missionService = null!;
    [Inject] private CurrencyTweens _currencyTweens = null!;
    [Inject] private LevelUpCongratsController _levelUp = null!;
    [Inject(Optional = true)] private IHomeScreenState? _home = null;

    private bool firstTimeXpSet;
    private long _lastKnownXp;
    private int _lastKnownLevel;
    private CustomTweener? _xpTweener;
    private int _xpCount;
    private long _shownXp;
    private bool _checkedOnceForMissedLevelup;
    private readonly List<int> _shouldLevelUp = [];
    private bool _screenBusy;
    private HeaderWindow.ViewData _state = InitialState();
    private readonly List<IDisposable> _subscriptions = [];

    private readonly CachedText _coinsText = CachedText.Pretty();
    private readonly CachedText _starsText = CachedText.Pretty();
    private readonly CachedText _inviteText = new(static v => "+" + v.ToString(CultureInfo.InvariantCulture));
    private readonly CachedText _timeLeftText = new(static seconds => HoursMinutesSeconds(seconds));
    private long _missionKey = long.MinValue;

    public override UiPrefabType PrefabType => UiPrefabType.Header;

    public HeaderWindow.ViewData State => _state;

    /// <summary>Levels reached while the screen was busy or another level-up was up, waiting for their popup.</summary>
    public IReadOnlyList<int> ShouldLevelUp => _shouldLevelUp;

    public bool ScreenBusy => _screenBusy;

    public static HeaderWindow.ViewData InitialState() => new()
    {
        UserViewData = new HeaderUserView.ViewData { User = new MeUserData(null) },
        CoinsData = new SimpleUiText.ViewData(string.Empty, false),
        ExperienceTextData = new SimpleUiText.ViewData(string.Empty, false),
        ExperienceProgressTextData = new SimpleUiText.ViewData(string.Empty, false),
        MenuButtonData = new SimpleUiButton.ViewData(EventMenuButtonClick, false),
        PlusCoinsButtonData = new SimpleUiButton.ViewData(EventPlusButtonClick, false),
        StarProgressButtonData = new SimpleUiButton.ViewData(EventStarsButtonClick, false),
        UnlimitedAttackData = new HeaderUnlimitedAttackView.ViewData { TimeLeft = string.Empty },
        MissionWidgetData = new MissionWidgetView.ViewData { Disabled = false, AnimationsDisabled = true },
        CoinsDisplaySortingChangerData = new SimpleUiSortingChanger.ViewData { Type = SimpleUiSortingChanger.Type.CoinsDisplay },
        InviteFriendsBadge = new InviteFriendsBadgeView.ViewData { Coins = string.Empty, Disabled = true },
        TrophyAnimationData = new HeaderTrophyAnimationView.ViewData { Amount = string.Empty },
    };

    public void Initialize()
    {
        _subscriptions.Add(_signal.Subscribe<AttackingChangedSignal>(signal =>
        {
            if (signal.Attacking) _orchestrator.Close<HeaderController>();
            else _orchestrator.Open<HeaderController>();
        }));
        _subscriptions.Add(_signal.Subscribe<ScreenChangedSignal>(OnScreenChanged));
        _subscriptions.Add(_signal.Subscribe<LoggedInFacebookSignal>(_ => OnLoggedIn()));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    public override void GameInitialized(PlayerData playerData)
    {
        if (!IsOpen()) return;
        if (!firstTimeXpSet)
        {
            _lastKnownXp = _currencyService.GetCount(CurrencyType.Experience);
            _lastKnownLevel = _levelService.GetLevelForExperience(_lastKnownXp);
            firstTimeXpSet = true;
            SetXpState(_lastKnownXp);
        }
        SetState();
    }

    public override void OnOpen() => SetState();

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(EventMenuButtonClick, () => Unlocked(() => _orchestrator.Open<MenuController>()));
        events.Subscribe(EventPlusButtonClick, () => Unlocked(() => _orchestrator.GoToSection(0, SectionChangeType.Other, UiPrefabType.Header)));
        events.Subscribe(EventStarsButtonClick, () => Unlocked(() => _orchestrator.Open<MapController>()));
        events.Subscribe(HeaderTrophyAnimationView.EventStarsButtonClick, () => Unlocked(() => _orchestrator.Open<MapController>()));
        events.Subscribe(HeaderUnlimitedAttackView.EventUnlimitedClicked, () => Unlocked(() => _orchestrator.Open(UiPrefabType.OutOfBullets)));
        events.Subscribe(InviteFriendsBadgeView.EventOpenInviteFriends, () => Unlocked(() => _orchestrator.Open(UiPrefabType.InviteFriends)));
    }

    public override void OnUpdate()
    {
        if (_orchestrator.IsControllerOpen(UiPrefabType.Debug)) return;
        var xp = _currencyService.GetCount(CurrencyType.Experience);
        if (firstTimeXpSet && xp != _lastKnownXp)
        {
            AnimateXp(_lastKnownXp, xp);
            _lastKnownXp = xp;
        }
        if (!_checkedOnceForMissedLevelup && _lastKnownLevel > 0 && _playerDataService.GetPlayerData(out var profile))
        {
            // A level-up popup that never closed left its prizes unpaid: offer them again.
            var collected = profile.GameCache.LastLevelRewardCollectedFor;
            if (1 < collected && collected < _lastKnownLevel)
            {
                _lastKnownLevel = collected;
                SetXpState(_lastKnownXp);
            }
            _checkedOnceForMissedLevelup = true;
        }
        // The home screen's popup check: held-back level-ups open one at a time on a clear home screen.
        if (_shouldLevelUp.Count > 0 && !_screenBusy && _sectionsState.PositionIndex == PagerSections.HomeIndex && _orchestrator.IsScreenClear()
            && !LevelUpShowing())
            CheckIfLevelUp();
        SetState();
    }

    /// <summary>Opens the level-up popup of the first level held back; false when none waits.</summary>
    public bool CheckIfLevelUp()
    {
        if (_shouldLevelUp.Count == 0) return false;
        var level = _shouldLevelUp[0];
        _shouldLevelUp.RemoveAt(0);
        _orchestrator.Open<LevelUpCongratsController>(level);
        return true;
    }

    /// <summary>Ends the running count and shows <paramref name="finalXp"/>.</summary>
    public void StopAnimateXp(long finalXp)
    {
        var tweener = _xpTweener;
        _xpTweener = null;
        _xpCount++;
        tweener?.Stop();
        _lastKnownXp = finalXp;
        SetXpState(finalXp);
    }

    /// <summary>
    /// Counts the shown experience to <paramref name="to"/> over two seconds. A change during a count
    /// carries on from the value shown, so the count never runs back and no level is passed twice.
    /// </summary>
    private void AnimateXp(long from, long to)
    {
        if (_xpTweener != null)
        {
            from = _shownXp;
            var earlier = _xpTweener;
            _xpTweener = null;
            earlier.Stop();
        }
        var count = ++_xpCount;
        _xpTweener = _tweeners.Create()
            .Duration(XpCountSeconds)
            .StartValue(from)
            .EndValue(to)
            .OnChange(value =>
            {
                if (count == _xpCount) SetXpState((long)Math.Round(value));
            })
            .OnStop(() =>
            {
                if (count == _xpCount) StopAnimateXp(to);
            });
        _xpTweener.Start();
    }

    /// <summary>
    /// Shows <paramref name="xp"/>: the level, the bar within it and "xp/next". A level without a table
    /// (−1) shows as level 0, and the top level, whose two thresholds are equal, as a full bar.
    /// </summary>
    private void SetXpState(long xp)
    {
        _shownXp = xp;
        var level = _levelService.GetLevelForExperience(xp);
        var shown = LevelService.ShownLevel(level);
        var a = _levelService.GetExperienceForLevel(shown);
        var b = _levelService.GetExperienceForLevel(shown + 1);
        _state.ExperienceProgressData = new SimpleUiProgressBar.ViewData(Progress(xp, a, b), false);
        _state.ExperienceProgressTextData = new SimpleUiText.ViewData(xp.PrettyString(1000) + "/" + b.PrettyString(1000), false);
        _state.ExperienceTextData = new SimpleUiText.ViewData(shown.PrettyString(), false);
        if (level <= _lastKnownLevel) return;
        // Every level passed gets its own popup, paying its own prizes.
        for (var passed = Math.Max(_lastKnownLevel + 1, 1); passed <= level; passed++)
        {
            if (_screenBusy || LevelUpShowing() || _shouldLevelUp.Count > 0) _shouldLevelUp.Add(passed);
            else _orchestrator.Open<LevelUpCongratsController>(passed);
        }
        _lastKnownLevel = level;
    }

    /// <summary>The share of the level's span reached; a span of 0 or less (the top level) is a full bar.</summary>
    public static float Progress(long xp, long a, long b)
    {
        if (b <= a) return 1f;
        return Math.Clamp(1f - (float)(b - xp) / (b - a), 0f, 1f);
    }

    /// <summary>Progress toward the next arena; a span of 0 or less (two rows needing the same stars) is a full bar.</summary>
    public static float ArenaProgress(long shown, long s0, long s1)
    {
        var span = s1 - s0;
        if (span <= 0) return 1f;
        return Math.Clamp((float)(shown - s0) / span, 0f, 1f);
    }

    /// <summary>The level-up popup is shown, waits in the popup queue, or still plays its close.</summary>
    private bool LevelUpShowing() => _orchestrator.PopupActiveOrQueued(UiPrefabType.LevelUpCongrats) || _levelUp.IsOpen();

    private void SetState()
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        var coins = _currencyService.GetCount(CurrencyType.Coins);
        var shown = _currencyTweens.StarDisplayValue;
        var level = profile.GameCache.Level;
        var s0 = _arenaService.GetArenaData(level, out var current) ? current.Stars : 0;
        var s1 = _arenaService.GetArenaData(level + 1, out var next) ? next.Stars : s0 + 1;
        _state.TrophyAnimationData = new HeaderTrophyAnimationView.ViewData { Progress = ArenaProgress(shown, s0, s1), Amount = _starsText.Of(shown) };
        var user = _state.UserViewData;
        if (!ReferenceEquals(user.User, profile.UserData) && profile.UserData != null)
        {
            user.User = profile.UserData;
            user.Dirtied?.Invoke();
        }
        _state.CoinsData = new SimpleUiText.ViewData(_coinsText.Of(coins), false);
        _state.AdditionalPanelData = new EmptyView.ViewData(_sectionsState.PositionIndex != PagerSections.HomeIndex);
        var left = _victimService.GetUnlimitedAttackTimeLeft();
        _state.UnlimitedAttackData = new HeaderUnlimitedAttackView.ViewData
        {
            TimeLeft = _timeLeftText.Of((long)Math.Max(0, left.TotalSeconds)),
            Active = _victimService.IsUnlimitedAttackActive(),
        };
        _state.InviteFriendsBadge = new InviteFriendsBadgeView.ViewData { Coins = _inviteText.Of(_levelService.GetCurrentInviteBonus()), Disabled = false };
        UpdateMissionWidget(profile);
        Window?.SetState(_state);
    }

    /// <summary>The widget's texts are made again only when the mission or its progress moved (or the home screen's wish changed).</summary>
    private void UpdateMissionWidget(PlayerData profile)
    {
        var widget = _state.MissionWidgetData;
        var active = _home?.IsMissionWidgetActive() ?? true;
        var key = ((long)profile.GameCache.MissionId << 33) ^ ((long)profile.GameCache.MissionProgress << 1) ^ (active ? 1 : 0);
        if (key == _missionKey) return;
        _missionKey = key;
        MissionWidgetView.ViewData? filled = widget;
        _missionService.TrySetWidgetData(ref filled, null);
        widget.Disabled = widget.Disabled || !active;
        widget.Dirtied?.Invoke();
    }

    private void OnScreenChanged(ScreenChangedSignal signal)
    {
        if (!signal.OnClose) return;
        // The attack scene replaces the pager; its container's close brings the main screen back.
        if (signal.Type == UiPrefabType.Sections) _screenBusy = true;
        else if (signal.Type == UiPrefabType.AttackContainer) _screenBusy = false;
    }

    private void OnLoggedIn()
    {
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        _state.UserViewData.User = profile.UserData;
        _state.UserViewData.Dirtied?.Invoke();
    }

    private void Unlocked(Action action)
    {
        if (!_mutex.IsLocked()) action();
    }

    /// <summary>"HH:MM:SS": total hours, minutes and seconds, each at least two digits.</summary>
    public static string HoursMinutesSeconds(long totalSeconds)
    {
        var hours = totalSeconds / 3600;
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + (totalSeconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + ":"
            + (totalSeconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
