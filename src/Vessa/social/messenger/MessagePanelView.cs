/*
 * Draws the friend's header from its state and turns a back click into a window event. Picture and
 * typing mark are delegated to a ChatFriendLook: Render requests the picture and sets the mark,
 * Update refreshes the mark on each frame, and OnRetrieved applies the picture once the loader
 * delivers it.
 */
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.UI;

using Vessa.Social.Chat;

namespace Vessa.Social.Messenger;

/// <summary>
/// The header over an open chat: the friend's picture and name, the online dot, the typing mark and
/// the back button ("CLICK CHAT BACK"). The typing mark is checked every frame.
/// </summary>
public class MessagePanelView : ObjectUIView<MessagePanelView.ViewData>, ISpriteListener<FacebookImageAsset, string>
{
    public const string EventClickChatBack = "CLICK CHAT BACK";

    public sealed class ViewData : IDirty
    {
        public FriendVictim? FriendVictim;
        public bool IsOnline;
        public Action? Dirtied { get; set; }
    }

    public Label? _name;
    public RawImage? _picture;
    public Node? _online;
    public Node? _typing;
    public ButtonDelegate? _backButton;

    [Inject(Optional = true)] public FbImageLoader? _fbImageLoader;

    private readonly Action _onBack;
    private readonly ChatFriendLook _look;

    public MessagePanelView()
    {
        _onBack = OnBack;
        _look = new ChatFriendLook(this);
    }

    public bool ShowsTyping => _look.ShowsTyping;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_backButton.IsAlive()) return;
        // The same stored delegate is removed and added again, so setting up twice still gives one
        // event per click.
        _backButton!.RemoveListener(_onBack);
        _backButton.AddListener(_onBack);
    }

    private void OnBack() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, UIEvents.CLICK, EventClickChatBack));

    public override void Render()
    {
        var friend = State?.FriendVictim;
        // Without a friend nothing is redrawn, and the name, picture and marks stay as they last
        // were.
        if (friend == null) return;
        _name.TrySetPlayerText(friend.User?.Name ?? string.Empty);
        _look.RequestPicture(_fbImageLoader, friend.User?.FbId, _picture);
        _online.TrySetActive(State!.IsOnline);
        _look.ShowTyping(friend.IsCurrentlyTyping, _typing);
    }

    public override void Update()
    {
        base.Update();
        _look.UpdateTyping(State?.FriendVictim, _typing);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        // Passes the id of the friend shown now, who may differ from the one the picture was
        // requested for; a failed load leaves the picture untouched.
        if (result.Success) ChatFriendLook.ApplyPicture(_picture, State?.FriendVictim?.User?.FbId, value);
    }
}
