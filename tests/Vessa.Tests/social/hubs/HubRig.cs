using System.Text.Json;
using Kiln.App;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Telemetry;
using Vessa.Tests.Game.Attack.Victims;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Social.Hubs;

/// <summary>A connection the test drives: its state, its starts and the replies to its invocations.</summary>
internal sealed class FakeHubConnection(HubConnectionOptions options) : IHubConnection
{
    public HubConnectionOptions Options { get; } = options;
    public bool IsConnected { get; set; }
    public bool IsDisconnected => !IsConnected;
    public bool Disposed { get; private set; }
    public readonly Dictionary<string, Action<JsonElement>> Handlers = new();
    public readonly List<(string Method, object Argument)> Invocations = new();
    public readonly List<double> StartTimes = new();

    /// <summary>What a start does; by default it connects.</summary>
    public Func<FakeHubConnection, Task> OnStart = static c =>
    {
        c.IsConnected = true;
        return Task.CompletedTask;
    };

    /// <summary>The raw reply of an invocation; by default a success with no result.</summary>
    public Func<string, object, Task<JsonElement>> OnInvoke = static (_, _) => Task.FromResult(Reply("""{"success":true,"code":0,"message":""}"""));

    public Func<double> Clock = static () => 0;

    public event Action<Exception?>? Closed;

    public static JsonElement Reply(string json) => JsonDocument.Parse(json).RootElement.Clone();

    public void On(string methodName, Action<JsonElement> handler) => Handlers[methodName] = handler;

    public Task StartAsync()
    {
        StartTimes.Add(Clock());
        return OnStart(this);
    }

    public Task<JsonElement> InvokeAsync(string methodName, object argument)
    {
        Invocations.Add((methodName, argument));
        return OnInvoke(methodName, argument);
    }

    /// <summary>The server sends a message, on another thread as a real connection would.</summary>
    public void Send(string method, string json) => Task.Run(() => Handlers[method](Reply(json))).Wait();

    public void Drop(Exception? error = null)
    {
        IsConnected = false;
        Closed?.Invoke(error);
    }

    public ValueTask DisposeAsync()
    {
        Disposed = true;
        IsConnected = false;
        return ValueTask.CompletedTask;
    }
}

internal sealed class FakeHubFactory : IHubConnectionFactory
{
    public readonly List<FakeHubConnection> Made = new();
    public Action<FakeHubConnection>? Setup;

    public IHubConnection Create(HubConnectionOptions options)
    {
        var connection = new FakeHubConnection(options);
        Setup?.Invoke(connection);
        Made.Add(connection);
        return connection;
    }
}

/// <summary>
/// The hub client (and the victim service sending through it) over a fake connection on a headless host (quarter-second frames, under the engine's longest frame) with a profile
/// ("ME", social id "fb-ME") and friend "F1" (chat "C-F1"), a recording server, the real queue,
/// alerts and signals.
/// </summary>
internal sealed class HubRig : IDisposable
{
    public const string HubUrl = "http://127.0.0.1:5080/hubs/notification";

    private readonly TempDir _dir = new();
    private readonly PinnedServerClock _clock = new(VictimRig.Now);

    public readonly HeadlessHost Host = new(0.25f);
    public readonly SignalBus Signals = new();
    public readonly Box<PlayerData> Profile = new();
    public readonly VictimRig.RecordingServer Server = new();
    public readonly FakeHubFactory Factory = new();
    public readonly AlertController Alerts = new();
    public readonly ServerCredentials Credentials = new();
    public readonly AsyncProcessor Async;
    public readonly ServerProcessor Processor;
    public readonly EventQueue Queue;
    public readonly FriendsService Friends;
    public readonly ConnectionService Service;
    public readonly VictimService Victims;
    public readonly PlayerDataService Players;
    public readonly PlayerCurrencyService Wallet;
    public readonly AlertService AlertService;
    public readonly List<object> Published = new();
    public readonly List<int> PublishThreads = new();

    /// <param name="factory">The connections' maker; a fake one by default.</param>
    /// <param name="outboxPath">The attack outbox's file; in memory by default.</param>
    public HubRig(HubHostSettings? hosts = null, IHubConnectionFactory? factory = null, string? outboxPath = null, string userId = "ME", string fbId = "fb-ME")
    {
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Processor = Host.CreateNode("ServerProcessor").AddComponent<ServerProcessor>();
        foreach (var declare in new Action[]
        {
            Signals.DeclareSignal<LoggedInGameSignal>, Signals.DeclareSignal<ConnectedRequestSignal>, Signals.DeclareSignal<DisconnectedRequestSignal>,
            Signals.DeclareSignal<ChatOpenedRequestSignal>, Signals.DeclareSignal<AttackReceivedRequestSignal>, Signals.DeclareSignal<LogTelemetrySignal>,
            Signals.DeclareSignal<DepositedCurrency>,
        }) declare();
        Signals.Subscribe<ConnectedRequestSignal>(Record);
        Signals.Subscribe<DisconnectedRequestSignal>(Record);
        Signals.Subscribe<ChatOpenedRequestSignal>(Record);
        Signals.Subscribe<AttackReceivedRequestSignal>(Record);
        var paths = new AppPaths(_dir.Path);
        Profile.Value = new PlayerData { UserData = new MeUserData(fbId) { UserId = userId } };
        Profile.Value.LocalCache.AppsFlyerTelemetryHistory = new AppsFlyerTelemetryHistory();
        Queue = new EventQueue(Server, Async, Signals, Profile, paths, new AppInfo(null), new SystemInfo(paths));
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig() }, new TextResources());
        var players = Players = new PlayerDataService(Profile, configs, Signals);
        var wallet = Wallet = new PlayerCurrencyService(players, Signals);
        Friends = new FriendsService(Server, Signals, players, new ConfigFriendProgress(configs, players), wallet, new FriendChatUnlock(players));
        var alerts = AlertService = new AlertService(Alerts) { Localize = key => key == "ErrorCode11" ? "Not your chat" : key };
        Factory.Setup = c => c.Clock = () => Host.Time.UnscaledTime;
        Service = new ConnectionService(players, Processor, Signals, Queue, Async, alerts, Server, Friends, factory ?? Factory, hosts ?? new HubHostSettings(), Credentials);
        Service.Initialize();
        Victims = new VictimService(players, Signals, Server, Friends, wallet, configs, Service, outboxPath == null ? new AttackOutbox() : new AttackOutbox(outboxPath));
        if (factory == null) AddFriend("F1");
    }

    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public FakeHubConnection Connection => Factory.Made[^1];

    public FriendVictim AddFriend(string userId, string? chatId = null)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, ChatId = chatId ?? "C-" + userId } };
        Profile.Value.GameCache.Friends.Add(friend);
        return friend;
    }

    private void Record(object signal)
    {
        Published.Add(signal);
        PublishThreads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>Logs in and answers the bootstrap with the address.</summary>
    public void LogIn(string url = HubUrl)
    {
        Signals.Fire(new LoggedInGameSignal());
        Service.OnRequestCompleted(Api.ConnectionUrl, new NsResponse { NotificationServerUrl = url });
        Settle();
    }

    /// <summary>A few frames, with time for the continuations on the pool to come back.</summary>
    public void Settle(int frames = 3)
    {
        for (var i = 0; i < frames; i++)
        {
            Thread.Sleep(15);
            Host.Step();
        }
    }

    /// <summary>
    /// Steps quarter-second frames, giving real connections real time between them, until the condition
    /// holds; false once both the engine-time bound and <paramref name="minRealSeconds"/> of real time passed
    /// (a loaded machine slows the network, not the manual clock).
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxEngineSeconds = 600, int realMsPerFrame = 10, double minRealSeconds = 15)
    {
        var end = Host.Time.UnscaledTime + maxEngineSeconds;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (Host.Time.UnscaledTime > end && real.Elapsed.TotalSeconds >= minRealSeconds) return false;
            Thread.Sleep(realMsPerFrame);
            Host.Step();
        }
        return true;
    }

    /// <summary>Lets the given engine time pass (with real time for the connections).</summary>
    public void StepFor(double engineSeconds, int realMsPerFrame = 10) => StepUntil(static () => false, engineSeconds, realMsPerFrame, minRealSeconds: 0);

    public List<TelemetryGameEvent> Events(string key) => [.. Queue.Snapshot().Where(e => e.Key == key)];

    public int Bootstraps => Server.Sent.Count(s => s.Address.Equals(Api.ConnectionUrl));

    public void Dispose()
    {
        Service.Dispose();
        Queue.Dispose();
        _clock.Dispose();
        _dir.Dispose();
    }
}
