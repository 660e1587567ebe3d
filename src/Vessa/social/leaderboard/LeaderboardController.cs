/*
 * Turns the server's rankings and the player's friends into the rows of one window.
 * OnRequestCompleted stores merged lists in the Leaderboards record; SetSelectedTabViewData picks
 * the selected tab's list, and SetViewData builds new row records from it, numbers them and pushes
 * them to the window. While the window is focused, OnUpdate rebuilds the rows when the star count
 * changes or the window was just opened, and otherwise adjusts only the pinned row and the
 * friends' buttons, through the records' Dirtied callbacks. Initialize wires the signals that
 * request or rebuild, and Dispose releases them.
 */
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Social;

/// <summary>
/// The leaderboard section: the server's global and regional rankings and the player's friends, each
/// with the player merged in at the current star count, sorted by stars (equal counts keep their
/// order) and numbered. The player's row is pinned to the edge of the list while it is scrolled away;
/// in the Friends tab each friend's row offers an attack, a revenge or, while the free-attack timer
/// runs, an attack after a rewarded advert. Rows are long-lived records; a change re-renders just its view.
/// </summary>
public class LeaderboardController : WiredController<LeaderboardWindow.ViewData>, IInitializable, IDisposable,
    IRequestCompletedHandler<AllLeaderboardData>, IRequestErrorHandler<AllLeaderboardData>
{
    public const string PositionEvent = "LeaderboardPosition";
    public const string PositionFormat = "friends leaderboard position:{0}";
    public const string InviteKey = "LeaderBoardInvite";
    public const string ExtraCoinsKey = "ExtraCoins";
    public const string BeatKey = "BeatXPerc";
    public const string FreeAttackKey = "HomeFreeAttackIn";
    public const string AttackAgainAdvert = "attackagain";
    public const string LocalIncorrectLine = "Local leader-board entries incorrect!";
    public const string GlobalIncorrectLine = "Global leader-board entries incorrect!";
    public const string RequestFailedFormat = "Leaderboard GET failed error: {0} Message:{1}";

    // Optional so that rigs of other screens can build the section page with only what they have;
    // the composition root binds them all.
    [Inject] private SignalBus _signals = null!;
    [Inject(Optional = true)] private IServer? _server = null;
    [Inject(Optional = true)] private PlayerDataService? _playerData = null;
    [Inject(Optional = true)] private PlayerCurrencyService? _currencies = null;
    /// <summary>
    /// The initial instance lets the code use this field without the null checks its neighbours
    /// get.
    /// </summary>
    [Inject(Optional = true)] private Leaderboards _leaderboards = new();
    [Inject(Optional = true)] private FriendsService? _friends = null;
    [Inject(Optional = true)] private VictimService? _victims = null;
    [Inject(Optional = true)] private LevelService? _levels = null;
    [Inject(Optional = true)] private GameConfigService? _config = null;
    [Inject(Optional = true)] private AlertService? _alerts = null;
    [Inject(Optional = true)] private EventQueue? _eventQueue = null;
    [Inject(Optional = true)] private FacebookDataProvider? _facebook = null;
    [Inject(Optional = true)] private IVictimAttacker? _attacker = null;
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;

    /// <summary>
    /// Shown in place of a friends list that holds only the player. It is shared between calls, so
    /// nothing may be added to it.
    /// </summary>
    private readonly List<LeaderboardEntryData> _emptyDataEntries = [];
    /// <summary>
    /// Scratch list of GetFriendEntries, cleared before and after use so that it holds no friend
    /// records between calls.
    /// </summary>
    private readonly List<FriendVictim> _friendBuffer = [];
    private readonly List<IDisposable> _subscriptions = [];
    // Timer texts by seconds left: the rows under the timer share them, and a frame makes none twice.
    private readonly Dictionary<long, string> _timerTexts = [];
    /// <summary>
    /// The first tab is Friends although InitialState marks Local as selected; Initialize brings
    /// the two into line through SelectTab.
    /// </summary>
    private LeaderboardType _selectedTabType = LeaderboardType.Friends;
    /// <summary>
    /// One record for the controller's life: SetViewData copies the player's row into it field by
    /// field, so a view bound to it stays bound. It starts disabled, until a build finds the player
    /// within the listed places.
    /// </summary>
    private readonly LeaderboardEntry.ViewData _stickyData = new() { Me = true, Disabled = true, FriendView = new LeaderboardFriendView.ViewData { Disabled = true } };
    /// <summary>
    /// The player's record among the rows last built, or null when there is none within the listed
    /// places. It has to be the instance in the list itself, because rows are compared by
    /// reference.
    /// </summary>
    private LeaderboardEntry.ViewData? _myEntry;
    private LeaderboardWindow? _leaderboardWindow;
    /// <summary>
    /// The star count OnUpdate last rebuilt the rows for. It starts at 0, so a player who has stars
    /// gets a rebuild in the first focused frame.
    /// </summary>
    private long _knownStars;
    private bool _updateOnce;
    /// <summary>
    /// The friends place last reported to the event queue. Places start at 1, so the initial 0
    /// makes the first one found count as a change.
    /// </summary>
    private int _myPosition;
    private LeaderboardWindow.ViewData _state = InitialState();
    /// <summary>
    /// Non-null while a request waits for the social log-in. It is a field so that a second wait is
    /// not hooked and the very same delegate can be taken off the event again.
    /// </summary>
    private Action? _resendOnLogin;

    public override UiPrefabType PrefabType => UiPrefabType.Leaderboard;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public LeaderboardWindow.ViewData State => _state;

    public LeaderboardType SelectedTab => _selectedTabType;

    /// <summary>The record the pinned row shows.</summary>
    public LeaderboardEntry.ViewData StickyData => _stickyData;

    /// <summary>
    /// Static because a field initializer calls it, and those cannot use instance members.
    /// </summary>
    private static LeaderboardWindow.ViewData InitialState() => new()
    {
        EntryData = new LeaderboardGroupView.ViewData { EntryDatas = [] },
        LocalData = new LeaderboardTabButton.ViewData(true, LeaderboardType.Local),
        GlobalData = new LeaderboardTabButton.ViewData(false, LeaderboardType.Global),
        FriendData = new LeaderboardTabButton.ViewData(false, LeaderboardType.Friends),
        InviteViewData = new LeaderboardInviteView.ViewData(true, false),
        StickyRectData = new StickyView.ViewData(StickyView.StickTo.None, true) { StickyUserData = new LeaderboardEntry.ViewData { Disabled = true } },
    };

    public void Initialize()
    {
        // A non-empty subscription list marks the controller as initialized; without this check a
        // second call would make each signal run its handler twice. Dispose empties the list, so
        // Initialize can then subscribe again.
        if (_subscriptions.Count > 0) return;
        SelectTab(_selectedTabType);
        // Declared with the others by the composition root; declaring again changes nothing.
        _signals.DeclareSignal<LoggedInFacebookSignal>();
        _signals.DeclareSignal<FriendListUpdatedSignal>();
        _signals.DeclareSignal<AfterLevelUpSeen>();
        _subscriptions.Add(_signals.Subscribe<LoggedInFacebookSignal>(_ => RequestLeaderboard()));
        // Rebuilds whichever tab is selected; the friends are read again only if that is the
        // Friends tab.
        _subscriptions.Add(_signals.Subscribe<FriendListUpdatedSignal>(_ => SetSelectedTabViewData()));
        // A level-up can change only the bonus named in the invitation, so one row's text is
        // renewed instead of the whole list.
        _subscriptions.Add(_signals.Subscribe<AfterLevelUpSeen>(_ => RefreshInviteText()));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        // The log-in hook is not among the signal subscriptions and has to be removed separately;
        // left in place, the event would keep this controller reachable and send after disposal.
        if (_facebook != null && _resendOnLogin != null) _facebook.FbLoginDone -= _resendOnLogin;
    }

    protected override void OnWindowBound()
    {
        // Null for a window of another type; OnUpdate then does nothing and SetStickyUser pins
        // nothing.
        _leaderboardWindow = Window as LeaderboardWindow;
        var events = Window!.EventDispatcher;
        events.Subscribe<LeaderboardTabButton.ViewData>(LeaderboardTabButton.EventButtonPressed, OnSwitchTab);
        events.Subscribe(LeaderboardInviteView.EventInviteFriendsFb, InviteFriends);
        events.Subscribe(LeaderboardEntry.EventInvitePressed, InviteFriends);
        events.Subscribe<LeaderboardEntry.ViewData>(LeaderboardEntry.EventAttackPressed, AttackFriend);
        events.Subscribe<LeaderboardEntry.ViewData>(LeaderboardEntry.EventRewardedAttackPressed, RewardedAttackFriend);
        events.Subscribe(LeaderboardEntry.EventClaimDaily, static () => { });
    }

    /// <summary>
    /// Only leaves a mark; the rebuild happens in the first OnUpdate that finds the window focused.
    /// </summary>
    public override void OnOpen() => _updateOnce = true;

    public override void OnUpdate()
    {
        // A star change during this pause is not lost: _knownStars keeps the old count, so the
        // next focused frame sees the difference.
        if (_leaderboardWindow is not { IsFocused: true }) return;
        var stars = Stars();
        if (stars != _knownStars)
        {
            // Stars decide the order and the places as well as the number on the player's row, so
            // re-rendering that one row would not be enough.
            SetSelectedTabViewData();
            SetStickyUser();
            _knownStars = stars;
        }
        if (_updateOnce)
        {
            _updateOnce = false;
            SetSelectedTabViewData();
            // The rebuild has already placed the pinned row. The new rows start with a plain
            // attack button, and the next frame sets revenge and timer states.
            return;
        }
        SetStickyUser();
        // Polled each focused frame, because the timers run down without a signal; rows whose
        // buttons and seconds are unchanged are not re-rendered.
        UpdateEntryActionButtons();
    }

    /// <summary>Asks for the rankings; without a social log-in yet, once more when it completes.</summary>
    public void RequestLeaderboard()
    {
        if (_facebook != null && !_facebook.HasFb && _resendOnLogin == null)
        {
            _resendOnLogin = () =>
            {
                // The hook takes itself off before sending, so it answers one log-in only, and
                // clearing the field lets a later request wait again.
                _facebook.FbLoginDone -= _resendOnLogin;
                _resendOnLogin = null;
                Send();
            };
            _facebook.FbLoginDone += _resendOnLogin;
        }
        // Sent at once, logged in or not; the request at log-in comes in addition to this one.
        Send();
    }

    /// <summary>
    /// This controller is passed twice, as the receiver of the result and of the error.
    /// </summary>
    private void Send() => _server?.Send(Api.Leaderboard, new NativeJsonRequest<AllLeaderboardData>(null, this, this), logTelemetry: true);

    public void OnRequestCompleted(RequestAddress address, AllLeaderboardData result)
    {
        // The two rankings are handled separately, so a null list in one leaves its earlier
        // entries and rank in place while the other is updated. An empty list is not an error:
        // GetEntries turns it into a ranking of the player alone.
        if (result?.Local?.Entries != null)
        {
            _leaderboards.LocalEntries = GetEntries(result.Local.Entries);
            _leaderboards.LocalRank = result.Local.PlayerPosition;
        }
        else
        {
            Log.Info(LocalIncorrectLine);
        }
        if (result?.Global?.Entries != null)
        {
            _leaderboards.GlobalEntries = GetEntries(result.Global.Entries);
            _leaderboards.GlobalRank = result.Global.PlayerPosition;
        }
        else
        {
            Log.Info(GlobalIncorrectLine);
        }
        // Not part of the reply, but rebuilt here so that all three lists in the shared record are
        // renewed together.
        _leaderboards.FriendEntries = GetFriendEntries();
        SetSelectedTabViewData();
    }

    /// <summary>
    /// A failure is only logged; the rankings from the last good reply stay on show.
    /// </summary>
    public void OnRequestError(RequestAddress address, ServerRequest<AllLeaderboardData> request, long errorCode, string errorMessage) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, RequestFailedFormat, errorCode, errorMessage));

    /// <summary>
    /// The server's list with the player in it at the current stars, by stars. The player is the entry
    /// with the player's user id, else the one with the player's social id; empty ids match nothing.
    /// </summary>
    public List<LeaderboardEntryData> GetEntries(List<LeaderboardEntryData> entries)
    {
        // Without player data the result is empty, not the server's list unchanged.
        if (_playerData == null || !_playerData.GetPlayerData(out var profile)) return [];
        var me = profile.UserData;
        var userId = me?.UserId ?? string.Empty;
        var fbId = me?.FbId ?? string.Empty;
        var stars = profile.Currencies.Stars;
        var found = FindPlayer(entries, userId, fbId);
        if (found != null)
        {
            found.Stars = stars;
            // Needed when the match was by social id: SetViewData recognises the player by user id
            // alone, so the row would otherwise not be marked as the player's. The entry is
            // changed in place, in the caller's list.
            found.UserId = userId;
            found.Username = DisplayName(me);
        }
        else
        {
            // Appended last, and the sort below is stable, so a player the server did not list
            // comes after those with equal stars: with 50, 30 and 30 in the list, a player at 30
            // becomes fourth.
            entries.Add(new LeaderboardEntryData { UserId = userId, Username = DisplayName(me), Fbid = fbId, Stars = stars });
        }
        return [.. entries.OrderByDescending(static e => e.Stars)];
    }

    private static LeaderboardEntryData? FindPlayer(List<LeaderboardEntryData> entries, string userId, string fbId)
    {
        // The whole list is searched by user id before the social id is tried, so a social match
        // higher up cannot win over a user id match further down. User ids ignore case; social ids
        // must match exactly.
        if (!string.IsNullOrWhiteSpace(userId))
        {
            foreach (var entry in entries)
                if (entry != null && string.Equals(entry.UserId, userId, StringComparison.OrdinalIgnoreCase)) return entry;
        }
        if (string.IsNullOrWhiteSpace(fbId)) return null;
        foreach (var entry in entries)
            if (entry != null && string.Equals(entry.Fbid, fbId, StringComparison.Ordinal)) return entry;
        return null;
    }

    /// <summary>The player's friends and the player (at 0 stars here; the rows show the current count), by stars.</summary>
    public List<LeaderboardEntryData> GetFriendEntries()
    {
        var list = new List<LeaderboardEntryData>();
        if (_playerData == null || !_playerData.GetPlayerData(out var profile)) return list;
        _friendBuffer.Clear();
        _friends?.GetAllFriends(_friendBuffer, includeBlocked: false, skipRandom: false);
        foreach (var friend in _friendBuffer)
        {
            var user = friend.User;
            // A friend without a user record has no id or name to show or attack, and is left out.
            if (user == null) continue;
            list.Add(new LeaderboardEntryData { UserId = user.UserId ?? string.Empty, Username = user.Name ?? string.Empty, Fbid = user.FbId ?? string.Empty, Stars = friend.Stars });
        }
        _friendBuffer.Clear();
        // The order returned here is not final for the player: SetViewData fills in the current
        // stars and sorts again.
        list.Add(new LeaderboardEntryData { UserId = profile.UserData?.UserId ?? string.Empty, Username = DisplayName(profile.UserData), Fbid = profile.UserData?.FbId ?? string.Empty });
        return [.. list.OrderByDescending(static e => e.Stars)];
    }

    public void SetSelectedTabViewData()
    {
        switch (_selectedTabType)
        {
            case LeaderboardType.Friends:
                // Built afresh on each call, since the friends come from a local service; the
                // other two tabs reuse what the last reply left.
                _leaderboards.FriendEntries = GetFriendEntries();
                // The player is in the list whenever there is player data, so fewer than two
                // entries means no friends. The tab then gets no rows, not even the player's or
                // the invitation.
                SetViewData(_leaderboards.FriendEntries.Count < 2 ? _emptyDataEntries : _leaderboards.FriendEntries);
                break;
            case LeaderboardType.Global:
                SetViewData(_leaderboards.GlobalEntries);
                break;
            default:
                SetViewData(_leaderboards.LocalEntries);
                break;
        }
    }

    private void SetViewData(List<LeaderboardEntryData> entries)
    {
        // Without player data the state and the window keep what they had.
        if (_playerData == null || !_playerData.GetPlayerData(out var profile)) return;
        var friendsTab = _selectedTabType == LeaderboardType.Friends;
        var stars = Stars();
        var myId = profile.UserData?.UserId ?? string.Empty;
        var rows = new List<LeaderboardEntry.ViewData>(entries.Count + 1);
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            // An empty own id matches nothing; otherwise entries without an id would be taken for
            // the player.
            var me = myId.Length > 0 && string.Equals(entry.UserId, myId, StringComparison.OrdinalIgnoreCase);
            // The stored list may be older than the last star change, so the player's own row
            // takes the current count and the sort below puts it in its new place.
            var shown = me ? stars : entry.Stars;
            rows.Add(new LeaderboardEntry.ViewData
            {
                UserId = entry.UserId ?? string.Empty,
                FbId = entry.Fbid ?? string.Empty,
                Name = entry.Username ?? string.Empty,
                TicketCount = shown,
                RegularView = new Vessa.UI.EmptyView.ViewData(friendsTab),
                FriendView = new LeaderboardFriendView.ViewData
                {
                    Disabled = !friendsTab,
                    Name = entry.Username ?? string.Empty,
                    StarCount = shown,
                    ActionButtonData = new ActionButtonView.ViewData { Action = me ? ButtonActionType.None : ButtonActionType.Attack },
                },
                Me = me,
            });
        }
        // The invitation row has 0 stars and is added last, so the stable descending sort keeps it
        // at the end, even behind friends who have 0 stars themselves.
        if (friendsTab && rows.Count > 0)
        {
            rows.Add(new LeaderboardEntry.ViewData
            {
                InviteFriendPanel = true,
                InviteText = InviteText(),
                RegularView = new Vessa.UI.EmptyView.ViewData(true),
                FriendView = new LeaderboardFriendView.ViewData { Disabled = true },
            });
        }
        // OrderBy is stable: equal counts keep the order of the list they came from.
        var ordered = rows.OrderByDescending(static r => r.TicketCount).ToList();
        LeaderboardEntry.ViewData? mine = null;
        for (var i = 0; i < ordered.Count; i++)
        {
            // Equal stars still get separate places: 50, 40 and 40 become 1, 2 and 3. The
            // invitation row is numbered too, but its rendering shows no place.
            ordered[i].Position = i + 1;
            // If two rows carry the player's id, the higher one counts.
            if (ordered[i].Me && mine == null) mine = ordered[i];
        }
        // Place 100 can still be pinned; from 101 on the player has no row to pin.
        if (mine != null && mine.Position <= LeaderboardEntry.MaxShownPosition)
        {
            _stickyData.Name = mine.Name;
            _stickyData.Position = mine.Position;
            _stickyData.FbId = mine.FbId;
            _stickyData.TicketCount = mine.TicketCount;
            // The pinned row uses its regular part in each tab, Friends included, which is why its
            // friend part stays disabled.
            _stickyData.RegularView = new Vessa.UI.EmptyView.ViewData(false);
            _stickyData.Disabled = false;
            _stickyData.Dirtied?.Invoke();
            _myEntry = mine;
        }
        else
        {
            // Beyond the listed places the pinned row keeps what it had, but has nothing here to stand in for.
            _myEntry = null;
        }
        _state.EntryData = new LeaderboardGroupView.ViewData { EntryDatas = ordered };
        // In the Friends tab the list is either empty or has at least three rows (a friend, the
        // player, the invitation), so the count only tells whether there are friends. A missing
        // social provider counts as not logged in.
        _state.InviteViewData = new LeaderboardInviteView.ViewData(!friendsTab || ordered.Count > 1, _facebook is not { HasFb: true });
        // Reported only when the friends place changes: moving from 3 to 2 sends one event with 2,
        // and gaining stars without passing anyone sends none.
        if (friendsTab && mine != null && mine.Position != _myPosition)
        {
            _myPosition = mine.Position;
            _eventQueue?.Enqueue(PositionEvent, new JsonNode(string.Format(CultureInfo.InvariantCulture, PositionFormat, _myPosition)));
        }
        if (Window == null) return;
        Window.SetState(_state);
        Window.UpdateElements();
        // Comes after UpdateElements because it asks the window which of the new rows are in
        // sight.
        SetStickyUser();
    }

    /// <summary>Pins the player's row to the edge the list scrolled it past; nothing while it is in sight.</summary>
    public void SetStickyUser()
    {
        var sticky = _state.StickyRectData;
        if (sticky == null) return;
        sticky.StickyUserData = _stickyData;
        var window = _leaderboardWindow;
        // Nothing is pinned without a window or a listed row of the player, with fewer than two
        // rows, or while the player's row is visible.
        if (window == null || _myEntry == null || window.RowCount < 2 || window.IsUserVisible(_myEntry))
        {
            sticky.StickTo = StickyView.StickTo.None;
            sticky.Disabled = true;
        }
        else
        {
            var first = window.FirstVisible(false);
            // Rows are in order of place, so the first visible one tells the direction. For a
            // player at 40, a list showing from 12 pins to the bottom and one showing from 60 to
            // the top. With no visible row the place counts as 0, which gives the bottom.
            sticky.StickTo = (first?.Position ?? 0) < _myEntry.Position ? StickyView.StickTo.Bottom : StickyView.StickTo.Top;
            sticky.Disabled = false;
        }
        sticky.Dirtied?.Invoke();
    }

    /// <summary>Each friend's button: revenge while the friend's hit waits for an answer, else an attack, rewarded while the free-attack timer runs.</summary>
    public void UpdateEntryActionButtons()
    {
        if (_selectedTabType != LeaderboardType.Friends || _victims == null) return;
        var rows = _state.EntryData.EntryDatas;
        if (rows == null) return;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // Neither the invitation nor the player's own row offers an attack.
            if (row.InviteFriendPanel || row.Me) continue;
            UpdateActionButton(row.UserId, row.FriendView);
        }
    }

    private void UpdateActionButton(string userId, LeaderboardFriendView.ViewData friendView)
    {
        var buttons = friendView.ActionButtonData;
        var timer = friendView.NextRewardedTime;
        // The plain attack is the starting point and stays for a friend the victim service does
        // not know, or one with neither a revenge nor a running timer.
        var action = ButtonActionType.Attack;
        var textChanged = false;
        var timerRuns = false;
        if (_victims!.GetVictim(userId, out var victim))
        {
            if (victim.AttackState == AttackState.Revenge)
            {
                action = ButtonActionType.Revenge;
                // A revenge answers the friend's latest hit, so there is one.
                victim.GetLastHit(out var hit);
                textChanged = SetExtra(friendView, !hit.MyAttack, hit.Precision);
            }
            else if (_victims.GetNextAttackTimeSpan(victim, out var left))
            {
                action = ButtonActionType.RewardedAttack;
                timerRuns = true;
                // Rounded up, so 59.2 seconds left shows as 60 and zero appears only when the time
                // is up; a negative rest counts as 0.
                var seconds = Math.Max(0L, (long)Math.Ceiling(left.TotalSeconds));
                // Comparing whole seconds re-renders the timer about once a second instead of each
                // frame. The Disabled check covers a timer that was hidden and has to appear
                // again.
                if (timer.Disabled || seconds != friendView.ShownTimerSeconds)
                {
                    friendView.ShownTimerSeconds = seconds;
                    timer.Text = FreeAttackText(seconds);
                    timer.Disabled = false;
                    timer.Dirtied?.Invoke();
                }
            }
        }
        if (!timerRuns && !timer.Disabled)
        {
            // The timer ran out (or a revenge came): its last text must not stay up.
            timer.Disabled = true;
            // No running timer has -1 seconds, so the next one is sure to write its text.
            friendView.ShownTimerSeconds = -1;
            timer.Dirtied?.Invoke();
        }
        // The buttons have their own record, so a ticking timer does not re-render them.
        if (action != buttons.Action || textChanged)
        {
            buttons.Action = action;
            buttons.Dirtied?.Invoke();
        }
    }

    /// <summary>
    /// Returns whether anything changed, so that the caller re-renders the buttons only then.
    /// </summary>
    private bool SetExtra(LeaderboardFriendView.ViewData friendView, bool friendsHit, int precision)
    {
        var buttons = friendView.ActionButtonData;
        if (buttons.Extra == friendsHit && friendView.ShownExtraPrecision == precision) return false;
        buttons.Extra = friendsHit;
        friendView.ShownExtraPrecision = precision;
        // A precision of 100 names the coin multiplier, or 1 if the config gives none; any lower
        // one names the percentage to beat. With a multiplier of 3, 100 puts "3" into the
        // ExtraCoins text, while 87 puts "87" into the BeatXPerc text.
        buttons.ExtraCoinsText = precision == 100
            ? Format(ExtraCoinsKey, (_config != null && _config.GetPerfectRevengeCoinRewardMultiplier(out var multiplier) ? multiplier : 1).ToString(CultureInfo.InvariantCulture))
            : Format(BeatKey, precision.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private string FreeAttackText(long seconds)
    {
        if (_timerTexts.TryGetValue(seconds, out var text)) return text;
        // The free-attack wait is an hour at most; a longer one is not worth keeping.
        if (_timerTexts.Count > 4 * 3600) _timerTexts.Clear();
        // TimerText has no hours, so the minutes run on: 75 seconds give "01:15" and 3600 give
        // "60:00".
        text = Format(FreeAttackKey, TimerText(seconds));
        _timerTexts[seconds] = text;
        return text;
    }

    /// <summary>Minutes and seconds, both two digits: "MM:SS".</summary>
    public static string TimerText(long seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:00}:{seconds % 60:00}");

    private void OnSwitchTab(LeaderboardTabButton.ViewData tab)
    {
        // Pressing the tab already shown would only rebuild the same rows.
        if (tab.Type == _selectedTabType) return;
        SelectTab(tab.Type);
        SetSelectedTabViewData();
    }

    /// <summary>
    /// Changes the state only; the window sees it when SetViewData pushes the state, so a switch
    /// has to be followed by SetSelectedTabViewData.
    /// </summary>
    private void SelectTab(LeaderboardType type)
    {
        _selectedTabType = type;
        _state.LocalData = new LeaderboardTabButton.ViewData(type == LeaderboardType.Local, LeaderboardType.Local);
        _state.GlobalData = new LeaderboardTabButton.ViewData(type == LeaderboardType.Global, LeaderboardType.Global);
        _state.FriendData = new LeaderboardTabButton.ViewData(type == LeaderboardType.Friends, LeaderboardType.Friends);
    }

    private void InviteFriends() => _facebook?.InviteFriends(null);

    private void AttackFriend(LeaderboardEntry.ViewData row)
    {
        if (row != null && !string.IsNullOrEmpty(row.UserId)) _attacker?.AttackVictim(row.UserId);
    }

    private void RewardedAttackFriend(LeaderboardEntry.ViewData row)
    {
        if (row == null || string.IsNullOrEmpty(row.UserId)) return;
        // A missing advert service is treated like a missing advert: the player gets the alert and
        // no attack starts.
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AttackAgainAdvert))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        // Taken now because the callback runs later: the attack goes to the friend whose button
        // was pressed, even if the list is rebuilt in the meantime.
        var userId = row.UserId;
        _adverts.ShowRewardedVideo(AttackAgainAdvert, AdRedeemType.Action, () => _attacker?.AttackVictim(userId), null, -1);
    }

    private void RefreshInviteText()
    {
        var rows = _state.EntryData.EntryDatas;
        if (rows == null) return;
        foreach (var row in rows)
        {
            if (!row.InviteFriendPanel) continue;
            row.InviteText = InviteText();
            row.Dirtied?.Invoke();
            // SetViewData adds at most one invitation row, so the search ends here; in the other
            // tabs it finds none and changes nothing.
            return;
        }
    }

    /// <summary>
    /// Without a level service the bonus reads 0.
    /// </summary>
    private string InviteText() => Format(InviteKey, (_levels?.GetCurrentInviteBonus() ?? 0).ToString(CultureInfo.InvariantCulture));

    private long Stars() => _currencies?.GetCount(CurrencyType.Stars) ?? 0;

    private string Format(string key, string value) => Localization.SafeFormat(Localize(key), key, value);

    /// <summary>The name the player chose, else the social network's first name.</summary>
    private static string DisplayName(MeUserData? user)
    {
        if (user == null) return string.Empty;
        return string.IsNullOrWhiteSpace(user.CustomName) ? user.Name ?? string.Empty : user.CustomName;
    }
}
