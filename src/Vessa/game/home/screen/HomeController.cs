/*
 * Turns player, friend and arena data into one state struct for the Home window, and turns the
 * window's events into attacks, popups and chat actions. OnWindowBound joins both directions: view
 * events arrive through the window's dispatcher, game signals through the bus. A handler changes
 * the shared _state and its card records, then either pushes the whole state or invokes Dirtied on
 * the one record it touched. The selected index is shared by the mission widget, the tutorial
 * steps and the friend focus. GameInitialized does the first complete fill, and Dispose ends the
 * bus subscriptions.
 */
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Signals;
using qmx.core.ui;
using qmx.core.extensions;
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.HeaderBar;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Navigation;

/// <summary>
/// The Home section: a carousel of [training opponent] · friends · random opponent · invitation, one
/// card in focus. From a friend's card the player attacks or takes revenge (free, or through a rewarded
/// advert while the free-attack timer runs), opens the friend's info and writes a one-line message; the
/// other cards attack the training opponent, ask for a random one or invite friends. The cards are
/// long-lived records refilled in place; a record's <c>Dirtied</c> re-renders just its view.
/// </summary>
public sealed partial class HomeController : WiredController<HomeWindow.ViewData>, IHomeScreenState, IDisposable
{
    public const string AttackAgainAdType = AdRewardedService.AttackAgainType;
    public const float AttackLockSeconds = InteractionMutex.DefaultSeconds;

    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private AttackService _attackService = null!;
    [Inject] private SignalBus _signal = null!;
    [Inject] private VictimService _victimService = null!;
    [Inject] private AlertController _alertController = null!;
    [Inject] private AlertService _alertService = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private ITutorial _tutorial = null!;
    [Inject] private FriendsService _friendsService = null!;
    [Inject] private AsyncProcessor _async = null!;
    [Inject] private FacebookDataProvider _facebookDataProvider = null!;
    [Inject] private GameConfigService _gameConfigService = null!;
    [Inject] private IAdRewardedService _adRewardedService = null!;
    [Inject] private GameSettings.Settings _settings = null!;
    [Inject] private InteractionMutex _mutex = null!;
    [Inject] private MissionService _missionService = null!;
    [Inject] private CurrentScreenType _currentScreenType = null!;
    [Inject] private HeaderController _headerController = null!;
    [Inject] private ChatService _chatService = null!;
    [Inject] private LevelService _levelService = null!;
    /// <summary>
    /// Null when the container has no binding for it; CheckIfInviteFriends then answers false, as
    /// if there were no popup to show.
    /// </summary>
    [Inject(Optional = true)] private InviteFriendsService? _inviteFriendsService = null;

    /// <summary>
    /// Bus subscriptions from OnWindowBound, kept so that Dispose can end them; a new signal
    /// handler must be added here too or it outlives the controller.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Assigned in the constructor because a field initializer cannot refer to an instance method.
    /// </summary>
    private readonly Action _loadingTimedOut;
    /// <summary>
    /// Can lie outside the list when a refill leaves fewer cards, so read the card through
    /// SelectedType or check the range first.
    /// </summary>
    private int _selectedIndex;
    private bool _isScrolling;
    private bool _trainingBuddyWasAdded;
    private bool _loading;
    private bool _randomRequested;
    /// <summary>
    /// OnFriendListUpdated compares this value before and after a refill to learn whether a newer
    /// message came in with it.
    /// </summary>
    private long _latestUserMessage;
    /// <summary>
    /// The bound window under its concrete type, for calls that go past the state push. It is null
    /// until OnWindowBound has run, hence the conditional calls.
    /// </summary>
    private HomeWindow? _homeWindow;
    /// <summary>
    /// A struct, so reading State or pushing it copies the outer fields, while the card list and
    /// the records inside stay shared with the receiver.
    /// </summary>
    private HomeWindow.ViewData _state;

    public HomeController()
    {
        // The struct starts with a null list; Entries, SelectedType and the lookups read it
        // without a null check, so it has to exist from construction on.
        _state.NewFriendData.EntryData = [];
        _state.NewFriendData.NextFriendButton = new EmptyObjectView.ViewData();
        _state.NewFriendData.PreviousFriendButton = new EmptyObjectView.ViewData();
        _loadingTimedOut = OnLoadingTimedOut;
    }

    public override UiPrefabType PrefabType => UiPrefabType.Home;

    /// <summary>The player has a card's chat input open; the periodic friend-list refresh waits meanwhile.</summary>
    public bool Typing { get; private set; }

    /// <summary>The state pushed to the window.</summary>
    public HomeWindow.ViewData State => _state;

    /// <summary>The carousel in display order.</summary>
    public IReadOnlyList<HomeFriendEntry.ViewData> Entries => _state.NewFriendData.EntryData;

    public int SelectedIndex => _selectedIndex;

    /// <summary>An attack is being prepared: attack buttons are refused.</summary>
    public bool Loading => _loading;

    /// <summary>
    /// Lookup from text key to display text; it can be replaced from outside, and the default goes
    /// to FormatSources.
    /// </summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>
    /// The selection goes back to the first card before the records are filled, and mission rewards
    /// are checked only after the finished state has been pushed.
    /// </summary>
    public override void GameInitialized(PlayerData playerData)
    {
        _selectedIndex = 0;
        SetAllViewDatas();
        _missionService.CheckForUnredeemedMissionRewards();
    }

    public override void OnUpdate() => UpdateAllFriendsActionButtons();

    public override void OnClose() => EndTyping();

    /// <summary>
    /// Needs Window to be set already. If the window is not a HomeWindow, the direct calls through
    /// _homeWindow are skipped while PushState still reaches it.
    /// </summary>
    protected override void OnWindowBound()
    {
        _homeWindow = Window as HomeWindow;
        var events = Window!.EventDispatcher;
        events.Subscribe<NewHomeFriendPanel.ViewData>(NewHomeFriendPanel.EventNextPressed, _ => OnNextFriend());
        events.Subscribe<NewHomeFriendPanel.ViewData>(NewHomeFriendPanel.EventPreviousPressed, _ => OnPreviousFriend());
        events.Subscribe<HomeFriendEntry.ViewData>(HomeFriendEntry.EventFbInviteButtonPressed, _ => OnInvite());
        events.Subscribe<HomeFriendEntry.ViewData>(HomeFriendEntry.EventAttackTrainingButtonPressed, OnAttackTraining);
        events.Subscribe<HomeFriendEntry.ViewData>(HomeFriendEntry.EventAttackRandomButtonPressed, OnAttackRandom);
        events.Subscribe<FriendButtonView.ViewData>(FriendButtonView.EventAttackButtonPressed, OnAttack);
        events.Subscribe<FriendButtonView.ViewData>(FriendButtonView.EventInfoButtonPressed, OnInfo);
        events.Subscribe<FriendEntryChatView.ViewData>(FriendEntryChatView.EventChatPressed, OnChatPressed);
        events.Subscribe<int>(HomeFriendEntryGroup.EventFocusScrollDone, OnFocusUpdated);
        events.Subscribe(HomeFriendEntryGroup.EventBeganScrolling, () => _isScrolling = true);

        _subscriptions.Add(_signal.Subscribe<ArenaCompletedSignal>(_ =>
        {
            // SetHomeBackground puts a new record into the state, so the window must be handed
            // that record; this redraws the background without pushing the cards again.
            SetHomeBackground();
            _homeWindow?.SetBackground(_state.BackgroundData);
        }));
        _subscriptions.Add(_signal.Subscribe<AllDataUpdatedSignal>(_ => OnFriendListUpdated()));
        _subscriptions.Add(_signal.Subscribe<FriendBlockedSignal>(_ => OnFriendBlocked()));
        _subscriptions.Add(_signal.Subscribe<AttackRandomVictimReadySignal>(OnRandomVictimReady));
        // Both connection signals end in SetOnline, which changes one friend's info record and
        // leaves the list and its order alone.
        _subscriptions.Add(_signal.Subscribe<ConnectedRequestSignal>(s => SetOnline(s.ConnectedData.UserId, true)));
        _subscriptions.Add(_signal.Subscribe<DisconnectedRequestSignal>(s => SetOnline(s.DisconnectedData.UserId, false)));
        _subscriptions.Add(_signal.Subscribe<ScreenChangedSignal>(OnScreenChanged));
        _subscriptions.Add(_signal.Subscribe<OnSectionScrollDoneSignal>(_ => OnSectionScrollDone()));
        _subscriptions.Add(_signal.Subscribe<AfterLevelUpSeen>(_ => OnLevelUpSeen()));
        _subscriptions.Add(_signal.Subscribe<AttackReadySignal>(_ => StopAttackLoading()));
        // Only the start of an attack closes the chat input; the signal for its end is ignored.
        _subscriptions.Add(_signal.Subscribe<AttackingChangedSignal>(s =>
        {
            if (s.Attacking) EndTyping();
        }));
        _subscriptions.Add(_signal.Subscribe<AfterMessageReceivedRequestSignal>(OnMessageReceived));
    }

    /// <summary>
    /// The list is cleared after the loop, so a second call finds nothing left to dispose.
    /// </summary>
    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    /// <summary>Whether the header shows its mission widget for the selected card.</summary>
    public bool IsMissionWidgetActive() => SelectedType() switch
    {
        HomeFriendEntryType.Friend or HomeFriendEntryType.RandomBuddy => true,
        HomeFriendEntryType.TrainingBuddy => !_tutorial.IsTutorialCompleted(),
        _ => false,
    };

    /// <summary>Selects the first card of the friend with that social id and scrolls to it; nothing when none matches.</summary>
    public void FocusOnFriendFb(string fbId)
    {
        // Reads the card's own User, so cards without one are skipped. The comparison is exact in
        // case, unlike the user id lookup in SameId. The index is stored before scrolling, so the
        // selection is right even with no window bound.
        var entries = _state.NewFriendData.EntryData;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i].User is not { } user || !string.Equals(user.FbId, fbId, StringComparison.Ordinal)) continue;
            _selectedIndex = i;
            _homeWindow?.FocusTo(i);
            return;
        }
    }

    /// <summary>
    /// Cards are refilled before the arrows are updated, since the arrows depend on the list, and
    /// one push at the end shows everything together.
    /// </summary>
    private void SetAllViewDatas()
    {
        SetHomeBackground();
        UpdateFriendsAllViewData();
        UpdateFriendNavigationButtons();
        PushState();
    }

    /// <summary>
    /// Does nothing before a window is bound; the state keeps its values and goes out with a later
    /// push.
    /// </summary>
    private void PushState() => Window?.SetState(_state);

    private void SetHomeBackground()
    {
        // Without player data there is no level to choose a background by, so the previous record
        // stays.
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        _state.BackgroundData = new TwoPartBackgroundView.ViewData(profile.GameCache.Level);
        _state.BackgroundData.Dirtied?.Invoke();
    }

    private void OnFriendListUpdated()
    {
        // The refill may move _latestUserMessage. If it was 100 before and is 250 after, the
        // panel's CurrentIndex returns to 0; if it is still 100, CurrentIndex keeps its value. The
        // copy must therefore be taken before the refill.
        var latest = _latestUserMessage;
        UpdateFriendsAllViewData();
        if (latest != _latestUserMessage) _state.NewFriendData.CurrentIndex = 0;
        CheckForPopups();
        PushState();
    }

    /// <summary>
    /// A block can change which cards exist, so the arrows and the tutorial, which look at the
    /// selected card, are brought up to date after the refill and before the push.
    /// </summary>
    private void OnFriendBlocked()
    {
        UpdateFriendsAllViewData();
        UpdateFriendNavigationButtons();
        TryHandleTutorial(TutorialHook.Refresh);
        PushState();
    }

    private void OnScreenChanged(ScreenChangedSignal signal)
    {
        // Leaving Home ends an open chat input as losing focus would.
        if (_currentScreenType.Type != UiPrefabType.Home) EndTyping();
        // Opening a screen stops here; only a close goes on to popups and the tutorial, because a
        // popup could not show well under a window just opened.
        if (!signal.OnClose) return;
        CheckForPopups();
        TryHandleTutorial(TutorialHook.Refresh);
    }

    private void OnSectionScrollDone()
    {
        // Moving to another section by scrolling ends the chat input by the same rule as a screen
        // change; CheckForPopups makes its own check for Home.
        if (_currentScreenType.Type != UiPrefabType.Home) EndTyping();
        CheckForPopups();
    }

    private void OnLevelUpSeen()
    {
        // The invitation bonus depends on the level, so its text is rewritten in place once the
        // level-up has been seen. The loop stops at the first invitation card and redraws that
        // card alone.
        foreach (var entry in _state.NewFriendData.EntryData)
        {
            if (entry.EntryType != HomeFriendEntryType.Invite) continue;
            entry.BonusText = Format(Localize("LeaderBoardInvite"), _levelService.GetCurrentInviteBonus());
            entry.Dirtied?.Invoke();
            return;
        }
    }

    private void SetOnline(string? userId, bool online)
    {
        // An id with no matching friend card is ignored. Otherwise only the info panel is redrawn,
        // so a chat being typed on the same card is not disturbed.
        if (!FindFriendEntry(userId, out var entry)) return;
        entry.InfoViewData.IsOnline = online;
        entry.InfoViewData.Dirtied?.Invoke();
    }

    /// <summary>
    /// Run when a window closes, a pager scroll ends, the friend list changes and a chat unlocks: on
    /// Home, with a social log-in, offers a newly unlocked chat, else the first of a queued level-up, else
    /// the invitation popup.
    /// </summary>
    public void CheckForPopups()
    {
        // This guard must come first: the next check takes a match out of the friends service, and
        // away from Home that match would be used up without a popup here.
        if (!_facebookDataProvider.HasFb || _currentScreenType.Type != UiPrefabType.Home) return;
        if (CheckIfHaveNewMatches()) return;
        if (_headerController.CheckIfLevelUp()) return;
        CheckIfInviteFriends();
    }

    /// <summary>A newly unlocked chat: its popup, with the friend to write to.</summary>
    private bool CheckIfHaveNewMatches()
    {
        // A match that is taken must be opened at once, as this method keeps no copy of it. A
        // friend without a chat id is passed on with an empty one.
        if (!_friendsService.TryTakeNewMatch(out var friend)) return false;
        _orchestrator.Open<UnlockedCommunicationController>(new UnlockedCommunicationController.UnlockedComData
        {
            FriendUserId = friend.User.UserId, ChatId = friend.User.ChatId ?? string.Empty, Message = string.Empty,
        });
        return true;
    }

    private bool CheckIfInviteFriends() => _inviteFriendsService?.CheckIfInviteFriends() ?? false;

    /// <summary>
    /// Answers None for an index outside the list, for example index 4 after the list has shrunk to
    /// three cards. Callers can then treat "no card" as one more type.
    /// </summary>
    private HomeFriendEntryType SelectedType()
    {
        var entries = _state.NewFriendData.EntryData;
        return _selectedIndex >= 0 && _selectedIndex < entries.Count ? entries[_selectedIndex].EntryType : HomeFriendEntryType.None;
    }

    /// <summary>
    /// Matches on the FriendVictim's user, so cards without a FriendVictim are never found. On
    /// false the out value is null despite its type; read it only after true.
    /// </summary>
    private bool FindFriendEntry(string? userId, out HomeFriendEntry.ViewData entry)
    {
        foreach (var e in _state.NewFriendData.EntryData)
        {
            if (e.FriendVictim?.User is { } user && SameId(user.UserId, userId))
            {
                entry = e;
                return true;
            }
        }
        entry = null!;
        return false;
    }

    // The server compares user ids without case; records built from a friend hold them in upper case.
    private static bool SameId(string? a, string? b) => !string.IsNullOrEmpty(a) && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A translated text with a bad placeholder must not break the card: "+{0}" with 500 gives
    /// "+500", while "+{1}" throws for lack of a second argument and is shown as it stands.
    /// </summary>
    private static string Format(string format, object? arg)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }

    /// <summary>
    /// Refresh checks the tutorial against the selected card again; Swipe only reports that the
    /// player moved between friends.
    /// </summary>
    private enum TutorialHook
    {
        Refresh,
        Swipe,
    }

    private void TryHandleTutorial(TutorialHook hook)
    {
        if (hook == TutorialHook.Swipe)
        {
            _tutorial.TutorialStepCompleted("ChooseFriends");
            return;
        }
        var type = SelectedType();
        // Worked out anew on each refresh. The strip stays blocked while either the tutorial asks
        // for it or the mutex is locked, and it is freed only by a refresh that finds neither.
        _homeWindow?.IgnoreScroll(_tutorial.HasCustomInput("BlockFriendScroll") || _mutex.IsLocked());
        // Hiding and pointing are members of the concrete Tutorial, so another ITutorial
        // implementation skips them and still gets the step completions.
        var tutorial = _tutorial as Tutorial;
        // The argument is true when the selected card is not the one the step is about: during
        // OnInvite a friend's card passes true and the invitation card passes false.
        if (_tutorial.HasCustomInput("OnInvite")) tutorial?.TryHideTutorial(type != HomeFriendEntryType.Invite);
        if (_tutorial.HasCustomInput("OnFriend")) tutorial?.TryHideTutorial(type != HomeFriendEntryType.Friend && type != HomeFriendEntryType.RandomBuddy);
        tutorial?.TryUsePointer(type == HomeFriendEntryType.Friend ? string.Empty : "ExtraPointer");
        // Completes the step from the third attack on, since a total of 2 does not pass the test.
        if (_tutorial.HasCustomInput("AttackRequired") && _playerDataService.GetPlayerData(out var profile) && profile.GameStats.TotalAttacks > 2)
            _tutorial.TutorialStepCompleted("InviteUnlock");
        if (type == HomeFriendEntryType.Invite) _tutorial.TutorialStepCompleted("GoToInviteFriends");
    }

    /// <summary>
    /// Records the message alone and does not rethrow, so a failed update does not reach the
    /// caller.
    /// </summary>
    private static void LogUpdateError(Exception e) => Log.Info("Adding? " + e.Message);
}
