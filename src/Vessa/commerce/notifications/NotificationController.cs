/*
 * Turns chat signals into a queue of banner messages and plays them from OnUpdate. The signal
 * handler filters and queues; OnUpdate takes the first message, shows it and later requests its
 * hiding. Clicks do not hide the banner themselves but set a flag that OnUpdate acts on. The
 * window's hide callback closes the cycle, and until it comes no further message is shown.
 */
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.UI;
using Wired;

namespace Vessa.Commerce.Notifications;

/// <summary>
/// The in-game banner: friends' chat events (messages, attack notifications, battle outcomes) queue
/// up and show one at a time at the top of the screen when no popup is in the way, for 4 seconds
/// (2 while more wait). A message from the friend whose chat is open is dropped. A tap goes home and
/// focuses that friend, except over the attack screens, where it only hides the banner.
/// </summary>
public class NotificationController : WiredController<NotificationWindow.ViewData>, IInitializable, IDisposable
{
    public const string EventBigButtonClick = "CLICK_BIG_BUTTON";
    public const string EventCloseButtonClick = "CLICK_CLOSE_BUTTON";
    public const double _secondsTTLRegular = 4.0;
    public const double _secondsTTLInARush = 2.0;

    public static readonly IReadOnlyList<UiPrefabType> forbiddenControllers = [UiPrefabType.AttackContainer, UiPrefabType.AttackCongrats];

    [Inject] private SignalBus _signals = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private SectionsState _sections = null!;
    [Inject] private ChatService _chat = null!;
    [Inject] private PlayerDataService _profiles = null!;
    [Inject] private VictimService _victims = null!;
#pragma warning disable CS0649 // set by injection where the chat section and the home screen are built
    [Inject(Optional = true)] private HomeController? _home;
#pragma warning restore CS0649

    private NotificationWindow.ViewData _state = NotificationWindow.ViewData.Initial();
    private readonly List<NotificationMessageView.ViewData> _messageQueue = [];
    /// <summary>
    /// True from the moment a message is shown until its hide animation has finished, so it stays
    /// true while _hiding is true.
    /// </summary>
    private bool _displaying;
    private bool _hiding;
    /// <summary>
    /// A click's request to hide, carried out and cleared by the next OnUpdate that finds the
    /// banner shown and not yet hiding.
    /// </summary>
    private bool _pleaseHide;
    private DateTime _displayingStarted;
    /// <summary>
    /// Kept apart because the message has left the queue by the time a tap needs its friend.
    /// </summary>
    private string _selectedFriendFbId = string.Empty;
    private IDisposable? _subscription;

    public override UiPrefabType PrefabType => UiPrefabType.Notifications;

    /// <summary>The clock the banner's time on screen is measured with; the server clock unless a host sets another.</summary>
    public Func<DateTime> Now { get; set; } = static () => ServerTime.Now;

    /// <summary>The chat section's answer to which friend it shows; without one no message is dropped.</summary>
    [Inject(Optional = true)]
    public IChatFriendOpen? ChatScreen { get; set; }

    public IReadOnlyList<NotificationMessageView.ViewData> Queue => _messageQueue;

    public bool Displaying => _displaying;

    public bool Hiding => _hiding;

    public NotificationWindow.ViewData State => _state;

    /// <summary>
    /// A repeated call keeps the first subscription, so a message is not queued twice; after
    /// Dispose it can subscribe again.
    /// </summary>
    public void Initialize() => _subscription ??= _signals.Subscribe<AfterMessageReceivedRequestSignal>(OnAfterMessageReceived);

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    protected override void OnWindowBound()
    {
        Window!.EventDispatcher.AddListener(args =>
        {
            if (args.EventSubtype == EventBigButtonClick) OnBigClick();
            else if (args.EventSubtype == EventCloseButtonClick) OnCloseClick();
        });
        // Set on the state, so the window receives them with the next Push. Both kinds of hide end
        // in the same handler.
        _state.HideFastCallback = OnHideFinished;
        _state.HideSlowCallback = OnHideFinished;
        _state.ShowUpSlowCallback = OnShowFinished;
    }

    private void OnAfterMessageReceived(AfterMessageReceivedRequestSignal signal)
    {
        if (!_profiles.GetPlayerData(out var profile)) return;
        // A manual signal carries its sender itself; otherwise it comes from the received data, or
        // is empty when there is none.
        var sender = signal.Manual ? signal.SenderUserId : signal.MessageReceivedData?.SenderUserId ?? string.Empty;
        // The player's own messages raise no banner.
        if (string.Equals(sender, profile.UserData?.UserId, StringComparison.Ordinal)) return;
        if (!_victims.GetVictim(sender, out var friend))
        {
            Log.Error("Message from blocked or not-found user.");
            return;
        }
        // A hub body need not name its type: it is read from the parts the body has, as the chat does.
        var chatData = signal.Manual ? signal.ManualChatData : ChatService.ChatDataFromJson(signal.MessageReceivedData?.Message, out _);
        var fbId = friend.User?.FbId ?? string.Empty;
        // Chat types other than these three queue nothing. Only a plain message fills the friend's
        // name; the other two bring a title and text instead.
        switch (chatData.ChatType)
        {
            case ChatType.Message:
                _messageQueue.Add(new(ChatType.Message, fbId, friend.User?.Name ?? string.Empty, chatData.MessageData.Message, string.Empty, 0));
                break;
            case ChatType.AttackNotification:
                var attack = chatData.NotificationData;
                _messageQueue.Add(new(ChatType.AttackNotification, fbId, string.Empty, attack.Title, attack.Subtitle, attack.EmojiId));
                break;
            case ChatType.BattleOutcome:
                _chat.GetChatBattleOutcomeString(chatData.OutcomeData.ReceiverResult, friend.User?.Name ?? string.Empty, false, out var title, out var text);
                _messageQueue.Add(new(ChatType.BattleOutcome, fbId, string.Empty, title, text, 0));
                break;
        }
    }

    public override void OnUpdate()
    {
        if (!_displaying && _messageQueue.Count > 0)
        {
            // While the screen is not clear the message stays first in the queue and is tried
            // again at the next update.
            if (!_orchestrator.IsScreenClear()) return;
            var next = _messageQueue[0];
            _messageQueue.RemoveAt(0);
            // Judged when the message's turn comes, not when it arrives, so a chat opened in the
            // meantime counts. The message is already off the queue, and the next one waits for
            // the following update.
            if (next.ChatType == ChatType.Message && _sections.PositionIndex == PagerSections.IndexOf(UiPrefabType.Chat)
                && ChatScreen != null && ChatScreen.IsFriendOpenFb(next.FbId))
            {
                Log.Error("NotificationController::friend is already open in CHAT, deleting message!");
                return;
            }
            _displaying = true;
            _hiding = false;
            _displayingStarted = Now();
            _selectedFriendFbId = next.FbId;
            _state.MessageViewData = next;
            _state.TriggerAnimatorShowUpSlow = true;
            _state.TriggerAnimatorHideSlow = false;
            Push();
            return;
        }
        if (!_displaying || _hiding) return;
        var elapsed = (Now() - _displayingStarted).TotalSeconds;
        // A lone banner hides once more than 4 seconds have passed. If another message arrives at
        // 2.5 seconds, the 2-second limit is already exceeded and hiding starts at the next
        // update. A click skips both limits.
        if ((elapsed > _secondsTTLRegular && _messageQueue.Count == 0) || (elapsed > _secondsTTLInARush && _messageQueue.Count > 0) || _pleaseHide)
        {
            _hiding = true;
            _pleaseHide = false;
            _state.TriggerAnimatorHideSlow = true;
            _state.TriggerAnimatorShowUpSlow = false;
            Push();
        }
    }

    public void OnBigClick()
    {
        if (_orchestrator.IsScreenClear())
        {
            // FirstOrDefault gives the enum's default when none of these screens is open, so the
            // test below relies on None being that value.
            var forbidden = forbiddenControllers.FirstOrDefault(_orchestrator.IsControllerOpen);
            if (forbidden != UiPrefabType.None)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "NotificationController::OnBigClick::NO:{0} is OPEN, close message instead of opening the friend", forbidden));
            }
            else
            {
                _orchestrator.GoToSection(PagerSections.HomeIndex, SectionChangeType.Click, UiPrefabType.Notifications);
                // The section changes first, then the friend is focused; without a home controller
                // only the section changes.
                _home?.FocusOnFriendFb(_selectedFriendFbId);
            }
        }
        else
        {
            Log.Error("NotificationController::OnBigClick::NO:screen is NOT clear, close message instead of opening the friend");
        }
        // Reached from each branch above, so a tap hides the banner whether or not it led home. A
        // banner already hiding is left alone.
        if (_displaying && !_hiding) _pleaseHide = true;
    }

    public void OnCloseClick()
    {
        if (_displaying && !_hiding) _pleaseHide = true;
    }

    private void OnHideFinished()
    {
        // Frees the slot: only now can OnUpdate take the next message.
        _displaying = false;
        _hiding = false;
    }

    private void OnShowFinished() { }

    private void Push()
    {
        // A missing or destroyed window is passed over, but the triggers below are cleared all the
        // same, so a later Push does not repeat them.
        if (Window is Component window && window.IsAlive()) Window!.SetState(_state);
        // The requests are one-shot: the window clears them in the state it was given.
        _state.TriggerAnimatorShowUpSlow = false;
        _state.TriggerAnimatorHideFast = false;
        _state.TriggerAnimatorHideSlow = false;
    }
}
