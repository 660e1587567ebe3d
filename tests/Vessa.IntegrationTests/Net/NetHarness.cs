using System.Diagnostics;
using Kiln.Signals;
using Kiln.Testing;
using Vessa.Net;
using Vessa.Telemetry;
using Kiln.App;
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Data;

namespace Vessa.IntegrationTests.Net;

/// <summary>Requests and the test's own ordering share the static endpoint table and server clock.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}

/// <summary>
/// The client's request layer on a headless engine: the main-thread queue, the HTTP transport, the
/// probe and the server, pointed at one base URL. Frames are stepped on the test thread, which is
/// the main thread.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    private readonly List<IDisposable> _subscriptions = [];
    private readonly TempFolder _data = new();

    /// <param name="profiles">The profile service the server reads the player's ids from; by default one without a profile.</param>
    public NetHarness(string baseUrl, TimeSpan? timeout = null, ServerCredentials? credentials = null, Func<SignalBus, PlayerDataService>? profiles = null)
    {
        Api.Configure(BackendSettings.ForSingleHost(baseUrl, timeout ?? TimeSpan.FromSeconds(10)));
        ServerTime.ResetForTests();
        MainThreadId = Environment.CurrentManagedThreadId;
        Host = new HeadlessHost();
        Processor = Host.CreateNode("ServerProcessor").AddComponent<ServerProcessor>();
        Bus = new SignalBus();
        Transport = new HttpTransport(Processor, Api.RequestTimeout);
        Probe = new CheckNetworkStateService(Processor, Bus, Transport);
        Credentials = credentials ?? new ServerCredentials();
        Profiles = (profiles ?? PlayerIds.None)(Bus);
        Server = new Server(Probe, Bus, Transport, new SystemInfo(_data.Path), new AppInfo(null) { Version = "1.4.2" }, Credentials, Profiles);
        _subscriptions.Add(Bus.Subscribe<ServerResponseSignal>(Responses.Add));
        _subscriptions.Add(Bus.Subscribe<MaintenanceRequiredSignal>(Maintenance.Add));
        _subscriptions.Add(Bus.Subscribe<ConnectionDroppedSignal>(Dropped.Add));
        _subscriptions.Add(Bus.Subscribe<LogTelemetrySignal>(Telemetry.Add));
        Bus.DeclareSignal<NetworkStateUpdatedSignal>();
        _subscriptions.Add(Bus.Subscribe<NetworkStateUpdatedSignal>(Network.Add));
    }

    public int MainThreadId { get; }
    public HeadlessHost Host { get; }
    public ServerProcessor Processor { get; }
    public SignalBus Bus { get; }
    public HttpTransport Transport { get; }
    public CheckNetworkStateService Probe { get; }
    public ServerCredentials Credentials { get; }
    public Server Server { get; }
    public PlayerDataService Profiles { get; }

    public List<ServerResponseSignal> Responses { get; } = [];
    public List<MaintenanceRequiredSignal> Maintenance { get; } = [];
    public List<ConnectionDroppedSignal> Dropped { get; } = [];
    public List<LogTelemetrySignal> Telemetry { get; } = [];
    public List<NetworkStateUpdatedSignal> Network { get; } = [];

    /// <summary>Steps frames until the condition holds or the real-time limit passes.</summary>
    /// <param name="frameSeconds">Game time per frame; 0 waits for the wire without moving game timers.</param>
    public bool PumpUntil(Func<bool> condition, double seconds = 15, float? frameSeconds = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Host.Step(1, frameSeconds);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Sends and pumps until the outcome signal of this exchange has been fired.</summary>
    public ServerResponseSignal SendAndWait<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry = false)
    {
        var before = Responses.Count;
        Server.Send(address, request, logTelemetry);
        Assert.True(PumpUntil(() => Responses.Count > before), $"no outcome for {address}");
        // A few more frames: a second outcome, were there one, would show up here.
        Host.Step(3);
        return Responses[before];
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        Transport.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _data.Dispose();
    }
}

/// <summary>A request that records its outcomes and the thread each ran on; it may be told to throw.</summary>
internal sealed class RecordingRequest<T> : NativeJsonRequest<T>
{
    public RecordingRequest(string? body = null, Dictionary<string, string>? headers = null) : base(body, null, null, headers) { }

    public List<T> Completed { get; } = [];
    public List<long> Errors { get; } = [];
    public List<string> ErrorMessages { get; } = [];
    public List<int> Threads { get; } = [];
    public Exception? ThrowOnCompletion { get; set; }

    public override void OnRequestCompleted(RequestAddress address, T result)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Completed.Add(result);
        if (ThrowOnCompletion != null) throw ThrowOnCompletion;
    }

    public override void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Errors.Add(errorCode);
        ErrorMessages.Add(errorMessage);
    }

    public int Outcomes => Completed.Count + Errors.Count;
}

[Serializable]
public sealed class TimeReply
{
    public long ServerTime;
}

[Serializable]
public sealed class TokenReply
{
    public string Token = string.Empty;
}

[Serializable]
public struct PutReply
{
    public bool NewUserCreated;
    public bool Updated;
    public string UserId;
}

/// <summary>The real profile service over a holder with one profile of the given ids.</summary>
internal static class PlayerIds
{
    public static Func<SignalBus, PlayerDataService> Of(string? userId, string? fbId) =>
        bus => Service(new PlayerData { UserData = new MeUserData(fbId) { UserId = userId!, FbId = fbId! } }, bus);

    /// <summary>No profile is loaded yet.</summary>
    public static PlayerDataService None(SignalBus bus) => Service(null, bus);

    private static PlayerDataService Service(PlayerData? profile, SignalBus bus)
    {
        var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig() }, new Vessa.IntegrationTests.Sync.NoResources());
        return new PlayerDataService(new Box<PlayerData> { Value = profile! }, config, bus);
    }
}
