using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Navigation;
using Vessa.Social.Messenger;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Chat;

/// <summary>
/// The chat section's window: the friend panel (the friend list, or the no-friends text) and the
/// message panel (the header, the conversation, the input with its send button, the attack buttons
/// and the free-attack timer), and the loader shown until the first friend list.
/// </summary>
public class ChatWindow : WiredWindow<ChatController, ChatWindow.ViewData>, ISectionFocus
{
    public const string EventSendChatPressed = "SEND_CHAT_PRESSED";
    public const string EventAttackFriend = "CHAT_ATTACK_FRIEND";
    public const string EventRewardedAttackFriend = "CHAT_REWARDED_ATTACK_FRIEND";
    public const string EventClaimDailyReward = "CHAT_CLAIM_DAILY_REWARD";

    public struct ViewData
    {
        public ChatObservableGroupView.ViewData? ObservableChat;
        public List<ChatFriendEntryView.ViewData> ChatFriendEntryData;
        public bool FriendPanelDisabled;
        public bool MessagePanelDisabled;
        public MessagePanelView.ViewData MessagePanelViewData;
        public SimpleUiInput.ViewData InputData;
        public EmptyObjectView.ViewData LoaderData;
        public bool NoFriendsMode;
        public ActionButtonView.ViewData ActionButtonData;
        public SimpleUiTimer.ViewData NextRewardedTimeData;
    }

    public ChatFriendEntryGroup? _friendList;
    public ChatObservableGroupView? _conversation;
    public Node? _friendPanel;
    public Node? _messagePanel;
    public MessagePanelView? _panelHeader;
    public ButtonDelegate? _sendButton;
    public SimpleUiInput? _input;
    public Node? _noFriendsText;
    public Node? _friendListScroll;
    public EmptyObjectView? _loader;
    public ActionButtonView? _actionButtons;
    public SimpleUiTimer? _nextRewardedTimer;
    public ButtonDelegate? _attackButton;
    public ButtonDelegate? _rewardedAttackButton;
    public ButtonDelegate? _claimButton;

    private List<ChatFriendEntryView.ViewData>? _shownFriends;

    /// <summary>Set by the pager while the chat section is the active one.</summary>
    public bool IsFocused { get; set; }

    protected override void OnWindowCreated()
    {
        base.OnWindowCreated();
        _sendButton.TrySubscribe(this, EventSendChatPressed);
        _attackButton.TrySubscribe(this, EventAttackFriend);
        _rewardedAttackButton.TrySubscribe(this, EventRewardedAttackFriend);
        _claimButton.TrySubscribe(this, EventClaimDailyReward);
    }

    public override void SetState(ViewData state)
    {
        // The list is handed over when the controller built a new one: handing it again would move it to its top.
        if (_friendList != null && !ReferenceEquals(state.ChatFriendEntryData, _shownFriends))
        {
            _shownFriends = state.ChatFriendEntryData;
            _friendList.SetState(state.ChatFriendEntryData);
        }
        _conversation?.SetState(state.ObservableChat);
        _friendPanel.TrySetActive(!state.FriendPanelDisabled);
        _messagePanel.TrySetActive(!state.MessagePanelDisabled);
        _panelHeader?.SetState(state.MessagePanelViewData);
        _input?.SetState(state.InputData);
        _noFriendsText.TrySetActive(state.NoFriendsMode);
        _friendListScroll.TrySetActive(!state.NoFriendsMode);
        _loader?.SetState(state.LoaderData);
        _actionButtons?.SetState(state.ActionButtonData);
        _nextRewardedTimer?.SetState(state.NextRewardedTimeData);
    }
}
