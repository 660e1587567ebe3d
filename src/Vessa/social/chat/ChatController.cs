/*
 * Drives the chat window from one long-lived state object: handlers change it in place and
 * PushState hands it to the window if one is bound. Initialize subscribes to the app's signals,
 * OnWindowBound to the window's events, and OnOpen gives the window the row collection.
 * UpdateFriendList rebuilds the list, OnChatFriendClicked switches to a conversation and
 * OnButtonBackClicked returns. MessagePanelDisabled decides whether a conversation counts as open,
 * which CurrentOpenFriend reflects and most handlers check first. Message signals all pass through
 * OnMessageAdded, which updates the open rows and then the list.
 */
using System.Globalization;
using Kiln.Injection;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social.Hubs;
using Vessa.Social.Messenger;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Chat;

/// <summary>A friend's chat was opened in the chat section.</summary>
public sealed class ChatWithFriendOpen;

/// <summary>The player's message from the chat section reached the chat.</summary>
public sealed class ChatMessageSent;

/// <summary>
/// The chat section: the friends whose chat is unlocked, newest conversation first, each with its
/// last message, unread badge, online dot and typing line; and one friend's conversation with the
/// input, the send button and the attack button. Chats count as read only while the section shows
/// the open conversation, or when the player leaves it. State pushed before the window is bound is
/// kept and shown when the window opens.
/// </summary>
public class ChatController : WiredController<ChatWindow.ViewData>, IInitializable, IDisposable, IFooterNotificationSource, Vessa.Commerce.Notifications.IChatFriendOpen
{
    public const string EventChatMessageChanged = "CHAT_MESSAGE_CHANGED";
    public const string EventChatPressedOnInput = "CHAT_INPUT_PRESSED";
    public const string NewChatBuddyBadge = "!";
    public const string SendMessageToKey = "SendMessageTo";
    public const string FreeAttackKey = "HomeFreeAttackIn";
    public const string ExtraCoinsKey = "ExtraCoins";
    public const string BeatKey = "BeatXPerc";
    public const string AttackAgainAdvert = "attackagain";

    [Inject] private SignalBus _signals = null!;
    /// <summary>
    /// The optional services may stay null, and each use below allows for it: without the chat
    /// service the friend list is empty, without the victim service the action button is left
    /// alone.
    /// </summary>
    [Inject(Optional = true)] private FriendsService? _friends = null;
    [Inject(Optional = true)] private SectionsState? _sections = null;
    [Inject(Optional = true)] private PlayerDataService? _playerData = null;
    [Inject(Optional = true)] private ChatService? _chat = null;
    [Inject(Optional = true)] private VictimService? _victims = null;
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;
    [Inject(Optional = true)] private AlertService? _alerts = null;
    [Inject(Optional = true)] private IVictimAttacker? _attacker = null;
    [Inject(Optional = true)] private GameConfigService? _config = null;
    [Inject(Optional = true)] private ChatConnectionService? _chatConnections = null;

    /// <summary>
    /// The view gets a read-only wrapper around this very collection, so it must be changed in
    /// place and never replaced.
    /// </summary>
    private readonly qmx.core.collections.ObservableCollection<ChatMessageEntryView.ViewData> _messages = new();
    /// <summary>
    /// Scratch space for UpdateFriendList, cleared before and after use so that it keeps no friends
    /// alive between calls.
    /// </summary>
    private readonly List<FriendVictim> _friendBuffer = [];
    private readonly List<IDisposable> _subscriptions = [];
    private ChatWindow.ViewData _state = InitialState();
    private string _message = string.Empty;
    private bool _initialized;
    private bool _hasNewChatBuddy;
    /// <summary>
    /// True until the list is built for the current window; OnOpen shows the loader while it is.
    /// </summary>
    private bool _loadFriends = true;
    private string? _currentOpenFriendFbId;
    private FriendVictim? _currentOpenFriend;
    /// <summary>
    /// Set when the player presses the input and used up by the next text change that has a chat id
    /// to open.
    /// </summary>
    private bool _connect;
    /// <summary>
    /// Whether the last finished scroll ended on the chat section, as opposed to ChatShowing, which
    /// reads the current position.
    /// </summary>
    private bool _chatOpen;
    /// <summary>
    /// Seconds are clamped to 0 or more, so -1 matches no real value and forces the text to be
    /// made.
    /// </summary>
    private long _shownTimerSeconds = -1;
    private int _shownExtraPrecision = -1;
    private int _badgeCount;
    private string _badgeText = string.Empty;

    public override UiPrefabType PrefabType => UiPrefabType.Chat;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public ChatWindow.ViewData State => _state;

    /// <summary>The open conversation's rows, oldest first.</summary>
    public IReadOnlyList<ChatMessageEntryView.ViewData> Messages => _messages;

    /// <summary>
    /// Reads the panel flag as well as the field, so a closed panel means no open friend whatever
    /// the field holds.
    /// </summary>
    public FriendVictim? CurrentOpenFriend => _state.MessagePanelDisabled ? null : _currentOpenFriend;

    private static ChatWindow.ViewData InitialState() => new()
    {
        ChatFriendEntryData = [],
        MessagePanelDisabled = true,
        MessagePanelViewData = new MessagePanelView.ViewData(),
        InputData = new SimpleUiInput.ViewData { EventName = EventChatMessageChanged, SelectEvent = EventChatPressedOnInput, Text = string.Empty },
        LoaderData = new EmptyObjectView.ViewData { Disabled = true },
        ActionButtonData = new ActionButtonView.ViewData { Action = ButtonActionType.None },
        NextRewardedTimeData = new SimpleUiTimer.ViewData(),
    };

    public void Initialize()
    {
        // The subscription list doubles as the guard: a second call would otherwise run each
        // handler twice. Dispose empties it, so the controller can be initialized again.
        if (_subscriptions.Count > 0) return;
        // Declared with the others by the composition root; declaring again changes nothing.
        _signals.DeclareSignal<ChatWithFriendOpen>();
        _signals.DeclareSignal<ChatMessageSent>();
        _subscriptions.Add(Subscribe<FriendListUpdatedSignal>(_ => UpdateFriendList()));
        _subscriptions.Add(Subscribe<AllDataUpdatedSignal>(_ => UpdateFriendList()));
        _subscriptions.Add(Subscribe<AfterMessageReceivedRequestSignal>(OnMessageAdded));
        _subscriptions.Add(Subscribe<OnSectionScrollDoneSignal>(_ => OnSectionScrollDone()));
        _subscriptions.Add(Subscribe<ConnectedRequestSignal>(s => SetOnline(s.ConnectedData.UserId, true)));
        _subscriptions.Add(Subscribe<DisconnectedRequestSignal>(s => SetOnline(s.DisconnectedData.UserId, false)));
        _subscriptions.Add(Subscribe<ExplicitFooterClickSignal>(OnFooterClicked));
    }

    private IDisposable Subscribe<T>(Action<T> handler)
    {
        // Declaring first means that subscribing does not depend on another part having declared
        // the signal.
        _signals.DeclareSignal<T>();
        return _signals.Subscribe(handler);
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    protected override void OnWindowBound()
    {
        // A newly bound window has neither the row collection nor a list yet, so both flags go
        // back to their start. The state and the rows survive the change of window.
        _initialized = false;
        _loadFriends = true;
        var events = Window!.EventDispatcher;
        events.Subscribe<ChatFriendEntryView.ViewData>(ChatFriendEntryView.EventClickChatFriend, OnChatFriendClicked);
        events.Subscribe(MessagePanelView.EventClickChatBack, OnButtonBackClicked);
        events.Subscribe(ChatWindow.EventSendChatPressed, OnSendPressed);
        events.Subscribe<string>(EventChatMessageChanged, OnMessageChanged);
        // Pressing the input only notes the wish; OnMessageChanged opens the chat once text comes
        // in.
        events.Subscribe(EventChatPressedOnInput, () => _connect = true);
        events.Subscribe(ChatWindow.EventAttackFriend, AttackFriend);
        events.Subscribe(ChatWindow.EventRewardedAttackFriend, RewardedAttackFriend);
        events.Subscribe(ChatWindow.EventClaimDailyReward, static () => { });
    }

    public override void OnOpen()
    {
        // The collection is handed over once per bound window; later opens keep the same view
        // data.
        if (!_initialized)
        {
            _initialized = true;
            _state.ObservableChat = new ChatObservableGroupView.ViewData
            {
                Initialized = true,
                ChatMessageEntryData = new qmx.core.collections.ReadOnlyObservableCollection<ChatMessageEntryView.ViewData>(_messages),
            };
        }
        // Once the list was built, opening rebuilds it. Before that the loader is shown, and
        // whichever call reaches UpdateFriendList first, such as a friend list or data signal,
        // hides it.
        if (!_loadFriends)
        {
            UpdateFriendList();
            return;
        }
        _state.LoaderData.Disabled = false;
        _state.LoaderData.Dirtied?.Invoke();
        PushState();
    }

    public override void OnUpdate()
    {
        // Keeps the countdown running; UpdateActionButton compares with what is shown, so most
        // calls notify nothing.
        if (CurrentOpenFriend != null) UpdateActionButton();
    }

    // ---- footer and other screens ----

    public virtual bool GetFooterNotificationNumber(out string text)
    {
        // A new chat buddy outranks the number: with 3 unread messages and a new buddy the footer
        // shows "!".
        if (_hasNewChatBuddy)
        {
            text = NewChatBuddyBadge;
            return true;
        }
        var count = _chat?.GetNewMessageCount() ?? 0;
        // The footer asks every frame: the text is made when the count changes.
        if (count != _badgeCount)
        {
            _badgeCount = count;
            _badgeText = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
        text = _badgeText;
        return count > 0;
    }

    public bool IsFriendOpenFb(string? fbId) =>
        CurrentOpenFriend != null && !string.IsNullOrEmpty(fbId) && string.Equals(_currentOpenFriendFbId, fbId, StringComparison.Ordinal);

    /// <summary>
    /// Ids are matched without case here, while the Facebook id below must match exactly.
    /// </summary>
    public void OpenFriendChat(string? userId) => OpenListed(e => SameId(e.FriendVictim?.User?.UserId, userId));

    public void OpenFriendChatFb(string? fbId) =>
        OpenListed(e => !string.IsNullOrEmpty(fbId) && string.Equals(e.FriendVictim?.User?.FbId, fbId, StringComparison.Ordinal));

    private void OpenListed(Predicate<ChatFriendEntryView.ViewData> match)
    {
        // Searches only the rows now listed, so a friend whose chat is locked, or any friend
        // before the list is built, is silently not opened.
        var entry = _state.ChatFriendEntryData.Find(match);
        if (entry != null) OnChatFriendClicked(entry);
    }

    // ---- friend list ----

    public void UpdateFriendList()
    {
        // Any rebuild ends the loading phase, even one that finds no friends.
        _loadFriends = false;
        _state.LoaderData.Disabled = true;
        _state.LoaderData.Dirtied?.Invoke();
        _friendBuffer.Clear();
        _friends?.GetAllFriends(_friendBuffer, includeBlocked: false, skipRandom: false);
        var now = ServerTime.Now;
        var nowSeconds = ProfileClock.ToUnixSeconds(now);
        var listed = new List<(FriendVictim Friend, long Key)>(_friendBuffer.Count);
        foreach (var friend in _friendBuffer)
        {
            if (friend?.User == null || _chat == null || !_chat.IsFriendChatUnlocked(friend)) continue;
            // A friend without messages is stamped once, 0 meaning not yet stamped, so the row
            // keeps its place on later rebuilds instead of jumping to the top each time.
            if (friend.ChatMessages.Count == 0 && friend.FriendFirstSeenInChat == 0) friend.FriendFirstSeenInChat = nowSeconds;
            // The last message's time, or the first-seen stamp, both in Unix seconds. A friend
            // stamped at 1000 sorts above a chat last active at 900 and below one at 1100.
            listed.Add((friend, friend.ChatMessages.Count > 0 ? friend.ChatMessages[^1].Timestamp : friend.FriendFirstSeenInChat));
        }
        _friendBuffer.Clear();
        // OrderByDescending is stable: equal keys keep the friends' order.
        var entries = new List<ChatFriendEntryView.ViewData>(listed.Count);
        // Must be reset before the loop, because FriendEntry raises it again for each row that
        // shows the new buddy badge.
        _hasNewChatBuddy = false;
        foreach (var (friend, _) in listed.OrderByDescending(static f => f.Key)) entries.Add(FriendEntry(friend, now));
        _state.ChatFriendEntryData = entries;
        _state.NoFriendsMode = entries.Count == 0;
        if (ChatShowing)
        {
            // With the section in view the player sees the rows, so the footer drops its "!". The
            // rows keep theirs until the friend is opened, which clears NewChatBuddy.
            _hasNewChatBuddy = false;
            if (CurrentOpenFriend is { } open) MarkRead(open);
        }
        PushState();
    }

    /// <summary>
    /// Builds one row and, as a side effect, raises the footer's new buddy flag. Unread messages
    /// win over that badge: a new buddy with 2 unread shows "2" and does not raise the flag.
    /// </summary>
    private ChatFriendEntryView.ViewData FriendEntry(FriendVictim friend, DateTime now)
    {
        var badge = string.Empty;
        if (friend.NewMessageCount > 0) badge = friend.NewMessageCount.ToString(CultureInfo.InvariantCulture);
        else if (friend.NewChatBuddy)
        {
            badge = NewChatBuddyBadge;
            _hasNewChatBuddy = true;
        }
        var name = friend.User.Name ?? string.Empty;
        var hasLast = friend.ChatMessages.Count > 0;
        string last;
        var date = now;
        if (hasLast)
        {
            var message = friend.ChatMessages[^1];
            ChatService.GetChatData(message.ChatData, out var clean);
            // The chat service can't be null here, since UpdateFriendList lists nobody without it.
            last = _chat!.GetLastMessageString(clean, name, message.Mine);
            date = ProfileClock.FromUnixSeconds(message.Timestamp);
        }
        else
        {
            // With no message yet, the row invites the player to write to the friend and carries
            // the current time as its date.
            last = Localization.SafeFormat(Localize(SendMessageToKey), SendMessageToKey, name);
        }
        return new ChatFriendEntryView.ViewData
        {
            FriendVictim = friend, NotificationText = badge, Date = date, LastMessage = last, HasLastMessage = hasLast, IsOnline = friend.IsOnline,
        };
    }

    private void MarkRead(FriendVictim friend)
    {
        // The friend's count goes to zero before the service updates its total, which the footer
        // reads.
        friend.NewMessageCount = 0;
        friend.LastViewedChat = ProfileClock.ToUnixSeconds(ServerTime.Now);
        _chat?.UpdateNewMessageCount();
    }

    /// <summary>
    /// False when there is no section state, so nothing counts as seen in that case.
    /// </summary>
    private bool ChatShowing => _sections?.PositionIndex == PagerSections.ChatIndex;

    private void OnSectionScrollDone()
    {
        _chatOpen = ChatShowing;
        if (!_chatOpen) return;
        // Arriving at an open conversation reads it; arriving at the list refreshes the rows
        // instead.
        if (CurrentOpenFriend is { } open) MarkRead(open);
        else UpdateFriendList();
    }

    private void OnFooterClicked(ExplicitFooterClickSignal signal)
    {
        // A click on the chat tab closes the conversation only when the last finished scroll
        // already ended here, so the click that brings the player to the section leaves it open.
        if (signal.SectionId == PagerSections.ChatIndex && _chatOpen && CurrentOpenFriend != null) OnButtonBackClicked();
    }

    private void SetOnline(string? userId, bool online)
    {
        if (string.IsNullOrEmpty(userId)) return;
        // The friends service is told first, so rows built later carry the new status. Rows on
        // screen are patched in place without a rebuild, and the open panel is patched separately
        // because it has its own copy.
        _friends?.SetOnlineStatusByUserId(online, userId);
        foreach (var entry in _state.ChatFriendEntryData)
        {
            if (!SameId(entry.FriendVictim?.User?.UserId, userId)) continue;
            entry.IsOnline = online;
            entry.Dirtied?.Invoke();
        }
        if (CurrentOpenFriend is { } open && SameId(open.User?.UserId, userId))
        {
            _state.MessagePanelViewData.IsOnline = online;
            _state.MessagePanelViewData.Dirtied?.Invoke();
        }
    }

    // ---- one conversation ----

    public void OnChatFriendClicked(ChatFriendEntryView.ViewData? entry)
    {
        var friend = entry?.FriendVictim;
        if (friend == null) return;
        // Drops a draft typed for the previous friend before the new conversation is shown.
        ClearInput();
        var name = friend.User?.Name ?? string.Empty;
        var rows = new List<ChatMessageEntryView.ViewData>(friend.ChatMessages.Count);
        foreach (var message in friend.ChatMessages)
            rows.Add(ChatMessageEntryView.ViewData.From(message.ChatData, message.Mine, ProfileClock.FromUnixSeconds(message.Timestamp), false, name));
        ReplaceMessages(rows);
        friend.LastViewedChat = ProfileClock.ToUnixSeconds(ServerTime.Now);
        friend.NewChatBuddy = false;
        // Opened where the player sees it, the chat is read now: the footer's badge clears with the row's.
        if (ChatShowing) MarkRead(friend);
        var panel = _state.MessagePanelViewData;
        panel.FriendVictim = friend;
        panel.IsOnline = friend.IsOnline;
        panel.Dirtied?.Invoke();
        _state.FriendPanelDisabled = true;
        _state.MessagePanelDisabled = false;
        // Must be set before UpdateActionButton, which reads this field and returns early on null.
        _currentOpenFriend = friend;
        UpdateActionButton();
        // The flag is on for this single push and taken back right after, so a later push does not
        // reset the focus again.
        SetResetFocus(true);
        PushState();
        SetResetFocus(false);
        _currentOpenFriendFbId = friend.User?.FbId;
        _signals.Fire(new ChatWithFriendOpen());
    }

    // One reset for the whole conversation, not one notice per row.
    private void ReplaceMessages(List<ChatMessageEntryView.ViewData> rows) => _messages.Reset(rows);

    public void OnButtonBackClicked()
    {
        ClearInput();
        // Taken before the panel flag changes, since afterwards the conversation no longer counts
        // as open.
        var hadFriend = !_state.MessagePanelDisabled && _currentOpenFriend != null;
        _state.FriendPanelDisabled = false;
        _state.MessagePanelDisabled = true;
        // Marked read before UpdateFriendList runs, so the rebuilt row has no unread badge.
        if (hadFriend) MarkRead(_currentOpenFriend!);
        _currentOpenFriend = null;
        UpdateFriendList();
        _currentOpenFriendFbId = null;
    }

    private void ClearInput()
    {
        _message = string.Empty;
        _state.InputData.Text = string.Empty;
        _state.InputData.Dirty++;
    }

    private void SetResetFocus(bool on)
    {
        // Does nothing before the first OnOpen, when there is no chat view data to carry the flag.
        if (_state.ObservableChat != null) _state.ObservableChat.ResetFocus = on;
    }

    private void OnMessageChanged(string? text)
    {
        var friend = CurrentOpenFriend;
        var chatId = friend?.User?.ChatId ?? string.Empty;
        // The wish to connect is kept until a chat id exists, then used once, so typing on does
        // not open the chat with each letter.
        if (_connect && chatId.Length > 0)
        {
            _chat?.TryOpenChat(chatId);
            _connect = false;
        }
        text ??= string.Empty;
        // Filtered before it is stored, so the text sent is the text shown; the push below writes
        // the filtered text back to the input.
        ChatService.FilterEmojis(ref text);
        _message = text;
        _state.InputData.Text = text;
        PushState();
        // A friend without a chat id keeps the draft, but no typing notice goes out.
        if (chatId.Length == 0) return;
        _chat?.TrySendUpdateTyping(chatId);
        _chatConnections?.UpdateConnectionActivity(chatId);
    }

    public void OnSendPressed()
    {
        // Text of spaces alone trims to nothing and is not sent.
        var text = _message.Trim();
        var friend = CurrentOpenFriend;
        if (text.Length == 0 || friend?.User?.ChatId is not { Length: > 0 } chatId || _chat == null) return;
        var data = new ChatData { MessageData = new ChatMessageData { Message = text } };
        // The message is already copied into data, so the input can be emptied without waiting for
        // the answer. No row is added here: new rows come through OnMessageAdded.
        ClearInput();
        PushState();
        _chat.SendMessage(true, chatId, data, (success, _) =>
        {
            if (!success) return;
            _signals.Fire(new ChatMessageSent());
            SetResetFocus(true);
            PushState();
            SetResetFocus(false);
        });
    }

    private void OnMessageAdded(AfterMessageReceivedRequestSignal signal)
    {
        // Without the player's profile, own and foreign messages can't be told apart, so the
        // signal is dropped.
        if (signal == null || _playerData == null || !_playerData.GetPlayerData(out var profile)) return;
        var myId = profile.UserData?.UserId ?? string.Empty;
        var received = signal.MessageReceivedData;
        // A manual signal carries its data and both user ids itself. Any other needs the received
        // message, whose JSON is parsed below and whose receiver is taken to be the player.
        if (!signal.Manual && received == null) return;
        var data = signal.Manual ? signal.ManualChatData : ChatService.ChatDataFromJson(received!.Message);
        var sender = signal.Manual ? signal.SenderUserId : received!.SenderUserId;
        var receiver = signal.Manual ? signal.ReceiverUserId : myId;
        var mine = SameId(sender, myId);
        var time = signal.Manual ? ServerTime.Now : ProfileClock.FromUnixSeconds(received!.Timestamp);
        var open = CurrentOpenFriend;
        var openId = open?.User?.UserId;
        // Confirms rows already shown instead of adding one: content is compared, not an id, and
        // the scan goes on past the first match. It returns without rebuilding the friend list.
        if (signal.ProcessType == MessageProcessType.DoneLoading)
        {
            if (open == null || !(mine || SameId(sender, openId))) return;
            for (var i = _messages.Count - 1; i >= 0; i--)
            {
                var row = _messages[i];
                // Only rows still loading qualify, so an older message with the same text keeps
                // its date.
                if (!row.SharedViewData.Loading || !ChatService.CheckIfSameMessage(data, row.ChatMessageData, row.ChatAttackData, row.BattleOutcomeData)) continue;
                row.SharedViewData.Date = time;
                row.SharedViewData.Loading = false;
                row.Dirtied?.Invoke();
            }
            return;
        }
        // The open friend may be at either end: the receiver of the player's own message or the
        // sender of an incoming one.
        if (open != null && (SameId(openId, receiver) || SameId(openId, sender)))
        {
            _messages.Add(ChatMessageEntryView.ViewData.From(data, mine, ServerTime.Now, signal.ProcessType == MessageProcessType.Loading, open.User?.Name));
            // Read at once only if the section is in view; otherwise the friend's unread count
            // stays and the service just updates its total. Either way this precedes the rebuild,
            // which reads the count.
            if (ChatShowing) MarkRead(open);
            else _chat?.UpdateNewMessageCount();
        }
        // Runs for messages of any chat, since a new one can move its friend up the list.
        UpdateFriendList();
    }

    // ---- action button ----

    private void UpdateActionButton()
    {
        var friend = _currentOpenFriend;
        if (friend == null || _victims == null) return;
        var buttons = _state.ActionButtonData;
        var timer = _state.NextRewardedTimeData;
        // True while the free attack is not due yet, with the time left in left.
        var waiting = _victims.GetNextAttackTimeSpan(friend, out var left);
        if (waiting)
        {
            // Rounded up, so 61.2 seconds shows as 62 and the last fraction as 1; a negative rest
            // shows as 0.
            var seconds = Math.Max(0L, (long)Math.Ceiling(left.TotalSeconds));
            // This runs on every update, so the text is made only when the whole second changes or
            // the timer has just appeared.
            if (timer.Disabled || seconds != _shownTimerSeconds)
            {
                _shownTimerSeconds = seconds;
                timer.Text = Localization.SafeFormat(Localize(FreeAttackKey), FreeAttackKey, LeaderboardController.TimerText(seconds));
                timer.Disabled = false;
                timer.Dirtied?.Invoke();
            }
        }
        else if (!timer.Disabled)
        {
            timer.Disabled = true;
            // Forgets the shown value, so the next countdown starts with fresh text.
            _shownTimerSeconds = -1;
            timer.Dirtied?.Invoke();
        }
        var revenge = friend.AttackState == AttackState.Revenge;
        var changed = false;
        if (revenge && friend.GetLastHit(out var hit))
        {
            // The extra text applies when the last hit was the friend's, not the player's own.
            var extra = !hit.MyAttack;
            if (extra != buttons.Extra || hit.Precision != _shownExtraPrecision)
            {
                buttons.Extra = extra;
                _shownExtraPrecision = hit.Precision;
                // A perfect hit can't be beaten, so 100 shows the coin multiplier, or 1 if the
                // configuration has none. Any other value, say 87, becomes the percentage to beat.
                buttons.ExtraCoinsText = hit.Precision == 100
                    ? Localization.SafeFormat(Localize(ExtraCoinsKey), ExtraCoinsKey,
                        (_config != null && _config.GetPerfectRevengeCoinRewardMultiplier(out var multiplier) ? multiplier : 1).ToString(CultureInfo.InvariantCulture))
                    : Localization.SafeFormat(Localize(BeatKey), BeatKey, hit.Precision.ToString(CultureInfo.InvariantCulture));
                changed = true;
            }
        }
        var action = ActionFor(waiting, revenge);
        // The second condition matters when only the extra text changed and the action stayed the
        // same.
        if (action != buttons.Action || changed)
        {
            buttons.Action = action;
            buttons.Dirtied?.Invoke();
        }
    }

    /// <summary>The open friend's button: a revenge while the friend's hit waits for an answer, rewarded while the free attack is not due.</summary>
    public static ButtonActionType ActionFor(bool freeAttackPending, bool revenge) => freeAttackPending
        ? revenge ? ButtonActionType.RewardedRevenge : ButtonActionType.RewardedAttack
        : revenge ? ButtonActionType.Revenge : ButtonActionType.Attack;

    private void AttackFriend()
    {
        // Without an open friend or a user id the press has no effect.
        if (CurrentOpenFriend?.User?.UserId is { Length: > 0 } userId) _attacker?.AttackVictim(userId);
    }

    private void RewardedAttackFriend()
    {
        // The id is taken before the video starts, so the attack goes to this friend even if the
        // conversation is closed meanwhile.
        if (CurrentOpenFriend?.User?.UserId is not { Length: > 0 } userId) return;
        // A missing advert service is reported to the player like an advert that is not available.
        if (_adverts == null || !_adverts.IsAdTypeAvailable(AttackAgainAdvert))
        {
            _alerts?.RewardedNotAvailable();
            return;
        }
        // The attack is started only from the callback, not when the video is requested.
        _adverts.ShowRewardedVideo(AttackAgainAdvert, AdRedeemType.Action, () => _attacker?.AttackVictim(userId), null, -1);
    }

    /// <summary>The window shows the state now; without a bound window it waits in the state for the next open.</summary>
    private void PushState() => Window?.SetState(_state);

    // The server compares user ids without case.
    private static bool SameId(string? a, string? b) => !string.IsNullOrEmpty(a) && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
