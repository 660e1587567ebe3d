/*
 * Supplies the shared setup for tests of the event queue: a server that records requests in place
 * of sending them, and a fixture that wires a real EventQueue to it. The fixture's profile is
 * filled with a history and a user, so tests can change it through the box and see what the queue
 * or a service makes of it. Dispose the fixture after use, as it owns the queue and a temporary
 * folder.
 */
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Kiln.App;

namespace Vessa.Tests.telemetry;

/// <summary>A send pipeline that keeps what it was given and never answers.</summary>
internal sealed class HeldServer : IServer
{
    public List<object> Sent { get; } = [];

    public bool InMaintenance => false;

    public long MinApplicationVersion => 0;

    /// <summary>
    /// The request is kept as a plain object, so requests of different result types share one list
    /// in sending order.
    /// </summary>
    public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) => Sent.Add(request);

    public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) => Sent.Add(builder);
}

/// <summary>An event queue on a headless host with a held server, a profile and a temp data folder.</summary>
internal sealed class QueueFixture : IDisposable
{
    private readonly TempDir _dir = new();

    public QueueFixture()
    {
        Host = new HeadlessHost(0.1f);
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        var paths = new AppPaths(_dir.Path);
        Profile = new Box<PlayerData> { Value = new PlayerData() };
        Profile.Value.LocalCache.AppsFlyerTelemetryHistory = new AppsFlyerTelemetryHistory();
        Profile.Value.UserData = new MeUserData("fb-1") { UserId = "u-1" };
        // Server and Bus are set by their property initializers, which run before this body, so
        // they are ready to be passed here.
        Queue = new EventQueue(Server, Async, Bus, Profile, paths, new AppInfo(null), new SystemInfo(paths));
    }

    public HeadlessHost Host { get; }
    public AsyncProcessor Async { get; }
    public SignalBus Bus { get; } = new();
    public HeldServer Server { get; } = new();
    public Box<PlayerData> Profile { get; }
    public EventQueue Queue { get; }

    public void Dispose()
    {
        // The queue goes first, because the paths it was given lie in the folder deleted next.
        Queue.Dispose();
        _dir.Dispose();
    }
}
