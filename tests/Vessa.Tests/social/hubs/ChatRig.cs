using System.Text.Json;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;

namespace Vessa.Tests.Social.Hubs;

/// <summary>
/// The chat hub client and the chat service over fake chat connections, on top of <see cref="HubRig"/>
/// (player "ME", friend "F1" with chat "C-F1", the notification hub connected). Seconds pass on the
/// engine's clock and the server clock together.
/// </summary>
internal sealed class ChatRig : IDisposable
{
    public const string ChatUrl = "http://127.0.0.1:5080/hubs/chat";
    public const string OtherUrl = "http://127.0.0.1:5080/hubs/chat-b";

    public readonly HubRig Hub;
    public readonly FakeHubFactory ChatFactory = new();
    public readonly ChatConnectionService Connections;
    public readonly ChatService Chat;
    public readonly GameSettings.Settings Settings = new();
    public readonly FriendVictim Friend;
    public readonly List<AfterMessageReceivedRequestSignal> Added = new();
    public readonly List<TypingUpdatedRequestSignal> Typing = new();

    /// <summary>The raw result of each chat hub method's reply; a method not listed answers success without one.</summary>
    public readonly Dictionary<string, Func<object, string>> Results = new();

    private DateTime _now = Vessa.Tests.Game.Attack.Victims.VictimRig.Now;
    private long _nextMessageId = 100;

    /// <param name="hub">A notification hub client of the caller's (not logged in here); a fake one by default.</param>
    /// <param name="chatFactory">The chat connections' maker; fake ones by default.</param>
    /// <param name="friendId">The friend whose chat the rig's <see cref="Friend"/> is.</param>
    public ChatRig(HubRig? hub = null, IHubConnectionFactory? chatFactory = null, string friendId = "F1")
    {
        Hub = hub ?? new HubRig();
        foreach (var declare in new Action[]
        {
            Hub.Signals.DeclareSignal<MessageReceivedRequestSignal>, Hub.Signals.DeclareSignal<TypingUpdatedRequestSignal>,
            Hub.Signals.DeclareSignal<ChatJoinedRequestSignal>, Hub.Signals.DeclareSignal<ChatLeftRequestSignal>,
            Hub.Signals.DeclareSignal<ApplicationPausingSignal>, Hub.Signals.DeclareSignal<AfterMessageReceivedRequestSignal>,
        }) declare();
        Hub.Signals.Subscribe<AfterMessageReceivedRequestSignal>(Added.Add);
        Hub.Signals.Subscribe<TypingUpdatedRequestSignal>(Typing.Add);
        ChatFactory.Setup = c => c.OnInvoke = (method, argument) => Task.FromResult(FakeHubConnection.Reply(Results.TryGetValue(method, out var result)
            ? result(argument)
            : """{"success":true,"code":0,"message":""}"""));
        Results["SendMessage"] = _ => $$$"""{"success":true,"code":0,"message":"","result":{"messageId":{{{++_nextMessageId}}},"timestamp":1778414400}}""";
        Connections = new ChatConnectionService(Hub.Players, Hub.Processor, Hub.Signals, Hub.Queue, Hub.Async, Hub.AlertService, Hub.Victims,
            chatFactory ?? ChatFactory,
            new HubHostSettings(), Hub.Credentials, Hub.Service);
        Chat = new ChatService(Hub.Signals, Hub.Friends, Hub.Players, Hub.Victims, Hub.Wallet, Settings, new FriendChatUnlock(Hub.Players), null,
            Connections, Hub.Service);
        Chat.Initialize();
        Connections.GameInitialized(Hub.Profile.Value);
        Friend = Hub.Profile.Value.GameCache.Friends.First(f => f.User.UserId == friendId);
        if (hub == null) Hub.LogIn();
    }

    public FakeHubConnection Connection => ChatFactory.Made[^1];

    public DateTime Now => _now;

    public long NowSeconds => ProfileClock.ToUnixSeconds(_now);

    public void Open(string chatId = "C-F1", string url = ChatUrl)
    {
        Hub.Signals.Fire(new ChatOpenedRequestSignal(new ChatOpenedRequest { ChatId = chatId, ChatServerUrl = url }));
        Hub.Settle();
    }

    /// <summary>The hub sends a message on the connection (on its own thread) and the main thread takes it.</summary>
    public void Send(string method, string json, FakeHubConnection? connection = null)
    {
        (connection ?? Connection).Send(method, json);
        Hub.Settle();
    }

    public void Joined(string userId, string chatId = "C-F1", FakeHubConnection? connection = null) =>
        Send("ChatJoined", $$"""{"chatId":"{{chatId}}","userId":"{{userId}}"}""", connection);

    /// <summary>Opens the chat and has the hub report both members joined.</summary>
    public void JoinBoth(string chatId = "C-F1", string url = ChatUrl)
    {
        Open(chatId, url);
        Joined("ME", chatId);
        Joined("F1", chatId);
    }

    public void Message(string sender, string text, long id, string chatId = "C-F1", FakeHubConnection? connection = null) =>
        Send("MessageReceived", JsonSerializer.Serialize(new { chatId, senderUserId = sender, message = text, messageId = id, timestamp = NowSeconds }),
            connection);

    /// <summary>Seconds pass, one at a time, on both clocks.</summary>
    public void Tick(int seconds = 1)
    {
        for (var i = 0; i < seconds; i++)
        {
            _now = _now.AddSeconds(1);
            ServerTime.Update(_now);
            // Real time for the fake connections' continuations; the engine moves exactly the second.
            Thread.Sleep(5);
            Hub.Host.StepSeconds(1);
        }
    }

    public List<(string Method, object Argument)> Calls(string method, FakeHubConnection? connection = null) =>
        [.. (connection ?? Connection).Invocations.Where(i => i.Method == method)];

    public static JsonElement Arg(object argument) => JsonSerializer.SerializeToElement(argument, ConnectionService.Json);

    public static string Body(string text) => ChatService.ChatDataToJson(new ChatData { MessageData = new ChatMessageData { Message = text } });

    public void Dispose()
    {
        Connections.Dispose();
        Chat.Dispose();
        Hub.Dispose();
    }
}
