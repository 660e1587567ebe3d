/*
 * Shows the chat-unlocked popup and sends the first message written in it.
 * UnlockedCommunicationTemplate builds the node tree and hands its widgets to an
 * UnlockedCommunicationWindow; the controller subscribes to that window's events, keeps one view
 * state and pushes it whole through SetState. Open stores the caller's data, and OnOpen fills the
 * state from it, the profile and the friend. Each text change then goes through OnMessageChanged
 * into both the data and the state, and OnSend reads the data, so what goes out is the filtered
 * text, trimmed.
 */
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Social.Hubs;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Chat;

/// <summary>
/// The popup of a newly unlocked chat: both pictures, the friend's name and a field for a first
/// message, sent through the chat service's pending-entry path; or the player keeps playing. The
/// chat connection is looked up once, on the first change after the field is selected. Opened with
/// an <see cref="UnlockedComData"/>; a friend no longer listed leaves the state as it last was.
/// </summary>
public sealed class UnlockedCommunicationController : WiredController<UnlockedCommunicationWindow.ViewData>
{
    public const string EventKeepPlayingPressed = "KEEP_PLAYING_PRESSED";
    public const string EventSendMessagePressed = "SEND_MESSAGE_PRESSED";
    public const string EventChatMessageChanged = "CHAT_MESSAGE_CHANGED";
    public const string EventChatMessageSelected = "CHAT_MESSAGE_SELECTED";

    /// <summary>
    /// Held by reference, not copied: typing and trimming write to the opener's own object, so
    /// opening again with the same instance brings the draft back. FriendUserId finds the friend to
    /// show, while ChatId addresses the chat service and its connections.
    /// </summary>
    public sealed class UnlockedComData
    {
        public string FriendUserId = string.Empty;
        public string ChatId = string.Empty;
        /// <summary>The message being written.</summary>
        public string Message = string.Empty;
        /// <summary>The field was selected: the next change looks up the chat connection.</summary>
        public bool Connect;
    }

    /// <summary>
    /// Each service is optional, so every use below checks for null and the popup can still be
    /// bound and drawn without them.
    /// </summary>
    [Inject(Optional = true)] private PlayerDataService? _playerData = null;
    [Inject(Optional = true)] private UiOrchestrator? _orchestrator = null;
    [Inject(Optional = true)] private FriendsService? _friends = null;
    [Inject(Optional = true)] private ChatService? _chat = null;
    [Inject(Optional = true)] private ChatConnectionService? _chatConnections = null;

    /// <summary>
    /// The event names given here must be the ones OnWindowBound subscribes to, or a press or edit
    /// reaches no handler. The two pictures keep their default value until OnOpen sets them.
    /// </summary>
    private UnlockedCommunicationWindow.ViewData _state = new()
    {
        InputData = new SimpleUiInput.ViewData { EventName = EventChatMessageChanged, SelectEvent = EventChatMessageSelected, Text = string.Empty },
        SendMessageButton = new SimpleUiButton.ViewData(EventSendMessagePressed, false),
        KeepPlayingButton = new SimpleUiButton.ViewData(EventKeepPlayingPressed, false),
        FriendName = new SimpleUiText.ViewData(string.Empty, false),
    };

    public override UiPrefabType PrefabType => UiPrefabType.UnlockedCommunication;

    public UnlockedComData? Data { get; private set; }

    /// <summary>
    /// ViewData is a struct, so a caller gets a copy; replacing a field of that copy does not
    /// change what the popup shows next.
    /// </summary>
    public UnlockedCommunicationWindow.ViewData State => _state;

    /// <summary>Opens only with the friend to write to.</summary>
    public override void Open(object? parameters)
    {
        if (parameters is not UnlockedComData data)
        {
            // The window service took the popup as shown: let it go so the queue moves on.
            _orchestrator?.Close<UnlockedCommunicationController>();
            return;
        }
        // Set before the base opens, because OnOpen and the event handlers do nothing while Data
        // is null.
        Data = data;
        base.Open(parameters);
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe(EventKeepPlayingPressed, CloseSelf);
        events.Subscribe(EventSendMessagePressed, OnSend);
        events.Subscribe<string>(EventChatMessageChanged, OnMessageChanged);
        // Selecting only raises the flag; the connection work waits until the text really changes,
        // so merely touching the field opens no chat.
        events.Subscribe(EventChatMessageSelected, () =>
        {
            if (Data != null) Data.Connect = true;
        });
    }

    public override void OnOpen()
    {
        var data = Data;
        // The checks run left to right, so past this point both profile and friend are filled. Any
        // miss returns before SetState, and nothing is pushed to the window.
        if (data == null || _playerData == null || !_playerData.GetPlayerData(out var profile) || _friends == null
            || !_friends.GetFriendData(data.FriendUserId, out var friend))
            return;
        _state.MyFbImage = new FbImageView.ViewData(profile.UserData?.FbId ?? string.Empty);
        _state.FriendFbImage = new FbImageView.ViewData(friend.User?.FbId ?? string.Empty);
        _state.FriendName = new SimpleUiText.ViewData(friend.User?.Name ?? string.Empty, false);
        _state.InputData.Text = data.Message;
        // Counted up here, where the text comes from Data; OnMessageChanged, whose text comes from
        // the field itself, leaves the counter alone.
        _state.InputData.Dirty++;
        Window?.SetState(_state);
    }

    private void OnMessageChanged(string? text)
    {
        var data = Data;
        if (data == null) return;
        if (data.Connect)
        {
            // The chat is opened only when no connection is known for its id, or when there is no
            // connection service to ask. The flag drops either way, so further typing does not
            // repeat this until the field is selected again.
            if (_chatConnections == null || !_chatConnections.GetChatConnectionByChatId(data.ChatId, out _)) _chat?.TryOpenChat(data.ChatId);
            data.Connect = false;
        }
        // Null becomes empty because OnSend calls Trim on the stored message. The filter may
        // replace the text, so it runs before both stores, keeping the shown and the sent text
        // equal.
        text ??= string.Empty;
        ChatService.FilterEmojis(ref text);
        data.Message = text;
        _state.InputData.Text = text;
        _chat?.TrySendUpdateTyping(data.ChatId);
        _chatConnections?.UpdateConnectionActivity(data.ChatId);
        Window?.SetState(_state);
    }

    private void OnSend()
    {
        var data = Data;
        if (data == null) return;
        // The trimmed text is stored back: "  hi " becomes "hi", while a message of blanks becomes
        // empty, sends nothing and leaves the popup open.
        data.Message = data.Message.Trim();
        if (data.Message.Length == 0) return;
        _chat?.SendMessage(true, data.ChatId, new ChatData { MessageData = new ChatMessageData { Message = data.Message } }, null);
        CloseSelf();
    }

    private void CloseSelf()
    {
        // The orchestrator closes by controller type and so gets to know of it; without one the
        // controller closes itself.
        if (_orchestrator != null) _orchestrator.Close<UnlockedCommunicationController>();
        else Close();
    }
}

public sealed class UnlockedCommunicationWindow : WiredWindow<UnlockedCommunicationController, UnlockedCommunicationWindow.ViewData>
{
    public struct ViewData
    {
        public FbImageView.ViewData MyFbImage;
        public FbImageView.ViewData FriendFbImage;
        public SimpleUiInput.ViewData InputData;
        public SimpleUiButton.ViewData SendMessageButton;
        public SimpleUiButton.ViewData KeepPlayingButton;
        public SimpleUiText.ViewData FriendName;
    }

    /// <summary>
    /// Filled by the template's Build. A part left null is skipped in SetState, so a window with
    /// fewer widgets still works.
    /// </summary>
    public FbImageView? _myImage;
    public FbImageView? _friendImage;
    public SimpleUiInput? _input;
    public SimpleUiButton? _sendButton;
    public SimpleUiButton? _keepPlayingButton;
    public SimpleUiText? _friendName;

    [Inject(Optional = true)] public FbImageLoader? _pictureLoader;

    protected override void OnWindowCreated()
    {
        base.OnWindowCreated();
        // Injection reaches the window, which passes the loader on; a picture that already has its
        // own keeps it.
        if (_myImage != null) _myImage._fbImageLoader ??= _pictureLoader;
        if (_friendImage != null) _friendImage._fbImageLoader ??= _pictureLoader;
    }

    public override void SetState(ViewData state)
    {
        _myImage?.SetState(state.MyFbImage);
        _friendImage?.SetState(state.FriendFbImage);
        _input?.SetState(state.InputData);
        _sendButton?.SetState(state.SendMessageButton);
        _keepPlayingButton?.SetState(state.KeepPlayingButton);
        _friendName?.SetState(state.FriendName);
    }
}

/// <summary>The chat-unlocked popup in placeholder art; the friend's name sits on a plain label, so it shows as written.</summary>
public static class UnlockedCommunicationTemplate
{
    public const float Width = 480f;
    public const float Height = 560f;

    public static Node Build()
    {
        var panel = PanelParts.Panel("Chat unlocked!", Width, Height);
        var (mine, myImage) = Picture("MyPicture", 70f);
        // Mirrors the left picture: 480 - 70 - 140 = 270, so the two cover 70 to 210 and 270 to
        // 410 with 70 free at each side. Changing the picture size in Picture means changing the
        // 140 here too.
        var (theirs, friendImage) = Picture("FriendPicture", Width - 70f - 140f);
        var name = PanelParts.Text("FriendName", string.Empty, 20f, 240f, Width - 40f, 44f, 30, TextAnchor.MiddleCenter, PanelParts.TitleColor);
        var friendName = name.Attach(new SimpleUiText { _text = name.GetComponent<Label>() });
        // The field and both buttons share a left edge of 30 and a width of 480 - 60 = 420.
        // Downwards they take 300 to 356, 380 to 444 and 460 to 524, within the height of 560.
        var (fieldNode, field) = PanelParts.Field("Input", "Say hello", 30f, 300f, Width - 60f, 56f, limit: 200);
        var input = fieldNode.Attach(new SimpleUiInput { _input = field });
        var (sendNode, send, _) = PanelParts.Button("Send", "Send", 30f, 380f, Width - 60f, 64f, ChatTemplates.SendColor, 28);
        var sendButton = sendNode.Attach(new SimpleUiButton { _button = send });
        var (keepNode, keep, _) = PanelParts.Button("KeepPlaying", "Keep playing", 30f, 460f, Width - 60f, 64f, PanelParts.ButtonColor, 26);
        var keepButton = keepNode.Attach(new SimpleUiButton { _button = keep });
        panel.Add(mine);
        panel.Add(theirs);
        panel.Add(name);
        panel.Add(fieldNode);
        panel.Add(sendNode);
        panel.Add(keepNode);
        var window = new UnlockedCommunicationWindow
        {
            _myImage = myImage, _friendImage = friendImage, _input = input, _sendButton = sendButton, _keepPlayingButton = keepButton, _friendName = friendName,
        };
        // The root takes its name from the same enum member that the controller's PrefabType
        // returns.
        var root = PanelParts.WindowRoot(nameof(UiPrefabType.UnlockedCommunication), window, takesTouches: true);
        root.Add(panel);
        return root;
    }

    private static (Node, FbImageView) Picture(string name, float x)
    {
        var image = new RawImage { RaycastTarget = false };
        var buddy = new Image { Color = new Color(0.8f, 0.7f, 0.4f), RaycastTarget = false };
        var node = new Node(name)
        {
            Placement.FromTopLeft(x, 80f, 140f, 140f),
            new Node("Picture") { Placement.Fill(), image },
            new Node("Buddy") { Placement.Fill(), buddy },
        };
        var view = node.Attach(new FbImageView { _userImage = image, _trainingBuddy = buddy });
        return (node, view);
    }
}
