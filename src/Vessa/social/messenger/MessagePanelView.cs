using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;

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
    private string? _requestedId;
    private bool _shownTyping;

    public MessagePanelView() => _onBack = OnBack;

    public bool ShowsTyping => _shownTyping;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_backButton.IsAlive()) return;
        _backButton!.RemoveListener(_onBack);
        _backButton.AddListener(_onBack);
    }

    private void OnBack() => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(State, UIEvents.CLICK, EventClickChatBack));

    public override void Render()
    {
        var friend = State?.FriendVictim;
        if (friend == null) return;
        _name.TrySetPlayerText(friend.User?.Name ?? string.Empty);
        var fbId = friend.User?.FbId;
        if (_requestedId != null && !string.Equals(_requestedId, fbId, StringComparison.Ordinal)) _fbImageLoader?.RemoveListener(_requestedId, this);
        _requestedId = string.IsNullOrWhiteSpace(fbId) ? null : fbId;
        if (_requestedId != null && _fbImageLoader != null && _fbImageLoader.GetOrRequestAsync(_requestedId, this, out var asset)) OnRetrieved(asset, _requestedId, new CacheResult(true));
        _online.TrySetActive(State!.IsOnline);
        ShowTyping(friend.IsCurrentlyTyping);
    }

    public override void Update()
    {
        base.Update();
        var friend = State?.FriendVictim;
        if (friend == null) return;
        var typing = friend.IsTypingUntil > ServerTime.Now;
        if (typing != _shownTyping) ShowTyping(typing);
    }

    public void OnRetrieved(FacebookImageAsset value, string key, CacheResult result)
    {
        var fbId = State?.FriendVictim?.User?.FbId;
        if (result.Success && !string.IsNullOrWhiteSpace(fbId) && string.Equals(fbId, value.FbID, StringComparison.Ordinal)) _picture.TrySetTexture(value.Image);
    }

    private void ShowTyping(bool typing)
    {
        _shownTyping = typing;
        _typing.TrySetActive(typing);
    }
}
