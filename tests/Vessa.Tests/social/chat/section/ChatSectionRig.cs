using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.game.home.screen;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.Social.Chat.Section;

/// <summary>
/// The composed game with the shipped content and the real chat page on a manual clock; its back-end
/// a socket on 127.0.0.1 that never answers, so the hubs stay unconnected and sends wait in the chat
/// service's queue. The player is "me"; friends get chat "chat-" and social id "fb-" before their id.
/// The pager rests on the chat section unless a test moves it.
/// </summary>
internal sealed class ChatSectionRig : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempDir _dir = new();
    private readonly HomeRig.SilentServer _server = new();
    public readonly HeadlessHost Host = new(0.05f);
    public readonly GameRoot Root;
    public readonly PinnedServerClock Clock;

    public ChatSectionRig(bool bindPage = true)
    {
        Clock = new PinnedServerClock(Noon);
        Api.Configure(BackendSettings.ForSingleHost(_server.Url, TimeSpan.FromMinutes(5)));
        var paths = new AppPaths(_dir.Path, Path.Combine(AppContext.BaseDirectory, "content"));
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, templates), new AppInfo(null) { Version = "1.4.2" });
        Root = GameRoot.Compose(Host.Engine, environment, new GameSettings.Settings { DisableTutorial = true }, new UiParameters());
        Root.Start();
        Assert.True(C.Resolve<GameConfigService>().SetLocalConfig(out _));
        Profile = new PlayerData { UserData = new MeUserData("fb-me") { UserId = "me", Name = "Me" } };
        Profile.GameCache.Friends ??= [];
        C.Resolve<Box<PlayerData>>().Value = Profile;
        Controller.Localize = Texts.GetValue;
        var popups = new Node("Popups") { Placement.Fill() };
        Root.Canvas.Node.Add(popups);
        C.Resolve<UiOrchestrator>().PopupTransform = popups.Transform;
        Sections.PositionIndex = PagerSections.ChatIndex;
        if (bindPage) BindPage();
    }

    public readonly qmx.strategy.localization.Localization Texts = Vessa.Tests.app.localization.ShippedTexts.Recording();

    public DiContainer C => Root.Container;
    public PlayerData Profile { get; }
    public Node? Page { get; private set; }
    public ChatController Controller => C.Resolve<ChatController>();
    public ChatService Chat => C.Resolve<ChatService>();
    public SignalBus Bus => C.Resolve<SignalBus>();
    public SectionsState Sections => C.Resolve<SectionsState>();
    public ChatWindow Window => Page!.GetComponent<ChatWindow>()!;
    public ChatWindow.ViewData State => Controller.State;

    public UiOrchestrator Ui => C.Resolve<UiOrchestrator>();

    /// <summary>The open window of a popup kind's controller, after the frames that show it.</summary>
    public TWindow? Popup<TWindow>() where TWindow : Kiln.Scenes.Component =>
        Root.Canvas.Node.GetComponentsInChildren<TWindow>(includeInactive: true).FirstOrDefault(w => w.Node.ActiveInHierarchy);

    public void BindPage()
    {
        Page = Host.Scene.Instantiate(new DelegateTemplate(() => ChatTemplates.BuildPage("Chat", ChatTemplates.PageColor)), Root.Canvas.Node);
        Host.Step();
    }

    /// <summary>A friend in the profile whose chat is unlocked (a known match).</summary>
    public FriendVictim AddFriend(string userId, string? name = null, bool unlocked = true)
    {
        var friend = new FriendVictim
        {
            User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = name ?? "Name" + userId, ChatId = "chat-" + userId },
            FriendType = FriendType.Friend, FriendOfFriends = [], NewChatBuddy = false,
        };
        Profile.GameCache.Friends.Add(friend);
        if (unlocked) Profile.GameCache.Matches.Add(userId);
        return friend;
    }

    /// <summary>A text message in a friend's chat, <paramref name="minutesAgo"/> before now.</summary>
    public static ChatMessage AddText(FriendVictim friend, string text, bool mine, double minutesAgo)
    {
        var data = new ChatData { MessageData = new ChatMessageData { Message = text } };
        data.ChatType = ChatService.GetChatType(data);
        var message = new ChatMessage(data, ProfileClock.ToUnixSeconds(ServerTime.Now.AddMinutes(-minutesAgo)), mine);
        friend.ChatMessages.Add(message);
        return message;
    }

    /// <summary>The hub hands a text message of the chat to the client.</summary>
    public void Receive(FriendVictim friend, string sender, string text, long messageId)
    {
        Bus.Fire(new MessageReceivedRequestSignal(new MessageReceivedRequest
        {
            ChatId = friend.User.ChatId, SenderUserId = sender, Message = ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } }),
            MessageId = messageId, Timestamp = ProfileClock.ToUnixSeconds(ServerTime.Now),
        }));
        Host.Step();
    }

    public void FriendsChanged()
    {
        Bus.Fire(new Vessa.Social.FriendListUpdatedSignal());
        Host.Step();
    }

    public void Dispatch(string subtype, object? data = null)
    {
        Window.EventDispatcher.Dispatch(new UIEventArgs(data, UIEvents.CLICK, subtype));
        Host.Step();
    }

    public void Open(FriendVictim friend) => Dispatch(ChatFriendEntryView.EventClickChatFriend, State.ChatFriendEntryData.Single(e => ReferenceEquals(e.FriendVictim, friend)));

    /// <summary>The friend rows on screen, top first.</summary>
    public List<ChatFriendEntryView> FriendRows() =>
        [.. Page!.FindInDescendants(ChatTemplates.FriendListName)!.GetComponentsInChildren<ChatFriendEntryView>()
            .Where(v => v.Node.ActiveInHierarchy && v.State != null).OrderBy(v => State.ChatFriendEntryData.IndexOf(v.State!))];

    /// <summary>The conversation rows on screen, oldest first.</summary>
    public List<ChatMessageEntryView> MessageRows() =>
        [.. Page!.FindInDescendants(ChatTemplates.ConversationName)!.GetComponentsInChildren<ChatMessageEntryView>()
            .Where(v => v.Node.ActiveInHierarchy && v.State != null).OrderBy(v => Controller.Messages.ToList().IndexOf(v.State!))];

    public void Advance(TimeSpan by)
    {
        ServerTime.Update(ServerTime.Now + by);
        Host.Step();
    }

    public void Dispose()
    {
        Root.Dispose();
        Clock.Dispose();
        Api.Configure(BackendSettings.Default);
        _server.Dispose();
        _dir.Dispose();
    }
}
