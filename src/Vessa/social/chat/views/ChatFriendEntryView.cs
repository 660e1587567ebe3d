using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Social.Chat;

/// <summary>The pooled list of friend rows in the chat section.</summary>
public class ChatFriendEntryGroup : UISimpleGroupPooled<ChatFriendEntryView.ViewData>
{
}

/// <summary>
/// One friend in the chat section's list: picture, name, the last message (or "typing" while the
/// friend types), its date, the online dot and the unread badge. Tapping it opens the chat. The
/// typing line is checked every frame, so it ends on time without a re-render.
/// </summary>
public class ChatFriendEntryView : ObjectUIView<ChatFriendEntryView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string EventClickChatFriend = "CLICK CHAT FRIEND";

    public sealed class ViewData : IViewData, IDirty
    {
        public FriendVictim? FriendVictim;
        public string LastMessage = string.Empty;
        public bool HasLastMessage;
        public DateTime Date;
        /// <summary>The badge: the unread count, "!" for a new chat buddy, empty for none.</summary>
        public string NotificationText = string.Empty;
        public bool IsOnline;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public Label? _name;
    public Label? _lastMessage;
    public Label? _date;
    public RawImage? _picture;
    public Node? _online;
    public Node? _badge;
    public Label? _badgeText;
    public Node? _typing;
    public ButtonDelegate? _button;

    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;

    private readonly Action _onClick;
    private readonly ChatFriendLook _look;

    public ChatFriendEntryView()
    {
        _onClick = OnClick;
        _look = new ChatFriendLook(this);
    }

    /// <summary>Whether the row shows the typing line now.</summary>
    public bool ShowsTyping => _look.ShowsTyping;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public void OnClick()
    {
        if (State != null) FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, UIEvents.CLICK, EventClickChatFriend));
    }

    public override void Render()
    {
        var state = State;
        var friend = state?.FriendVictim;
        if (state == null || friend == null) return;
        _name.TrySetPlayerText(friend.User?.Name ?? string.Empty);
        _lastMessage.TrySetPlayerText(state.LastMessage);
        _date.TrySetText(state.HasLastMessage ? ChatDateTexts.Of(state.Date) : string.Empty);
        _look.RequestPicture(_fbImageLoader, friend.User?.FbId, _picture);
        _online.TrySetActive(state.IsOnline);
        _badge.TrySetActive(!string.IsNullOrEmpty(state.NotificationText));
        _badgeText.TrySetText(state.NotificationText);
        _look.ShowTyping(friend.IsCurrentlyTyping, _typing, _lastMessage);
    }

    public override void Update()
    {
        base.Update();
        _look.UpdateTyping(State?.FriendVictim, _typing, _lastMessage);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        if (result.Success) ChatFriendLook.ApplyPicture(_picture, State?.FriendVictim?.User?.FbId, value);
    }
}
