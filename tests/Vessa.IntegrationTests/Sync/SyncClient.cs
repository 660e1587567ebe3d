using System.Net;
using System.Net.Sockets;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using qmx.core.saveio;
using Vessa.Configs;
using Vessa.Wallet;

namespace Vessa.IntegrationTests.Sync;

/// <summary>A device clock that moves only with the stepped frames of a headless host.</summary>
internal sealed class EngineClock(Kiln.Testing.HeadlessHost host) : TimeProvider
{
    private readonly DateTimeOffset _start = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _start.AddSeconds(host.Clock.Now);
}

/// <summary>No built-in texts: the configuration is given in code.</summary>
internal sealed class NoResources : ITextResourceSource
{
    public bool TryLoadText(string path, out string text)
    {
        text = string.Empty;
        return false;
    }
}

/// <summary>
/// Counts the exchanges in flight at once, to catch overlapping synchronisations. An exchange ends
/// when its callback is called, so work that the callback starts does not count as an overlap.
/// </summary>
internal sealed class OverlapWatch : IServer
{
    private readonly IServer _inner;
    private int _inFlight;

    public OverlapWatch(IServer inner) => _inner = inner;

    public int MaxInFlight { get; private set; }
    public List<RequestAddress> Sent { get; } = [];
    public bool InMaintenance => _inner.InMaintenance;
    public long MinApplicationVersion => _inner.MinApplicationVersion;

    public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry)
    {
        Sent.Add(address);
        MaxInFlight = Math.Max(MaxInFlight, ++_inFlight);
        var completed = request.CompletedHandler;
        var failed = request.ErrorHandler;
        var ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            _inFlight--;
        }
        request.CompletedHandler = new Ends<T>(End, completed, failed);
        request.ErrorHandler = (Ends<T>)request.CompletedHandler;
        _inner.Send(address, request, logTelemetry);
    }

    private sealed class Ends<T>(Action end, IRequestCompletedHandler<T> completed, IRequestErrorHandler<T> failed)
        : IRequestCompletedHandler<T>, IRequestErrorHandler<T>
    {
        public void OnRequestCompleted(RequestAddress address, T result)
        {
            end();
            completed.OnRequestCompleted(address, result);
        }

        public void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage)
        {
            end();
            failed.OnRequestError(address, request, errorCode, errorMessage);
        }
    }

    public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) => _inner.Send(builder, logTelemetry);

    public int Count(RequestAddress address) => Sent.Count(a => a.Equals(address));
}

/// <summary>
/// One run of the client's load cycle against a back-end: the request layer, a main-thread processor,
/// the profile files in a folder (which may outlive the client, as a device's do) and the loader.
/// </summary>
internal sealed class SyncClient : IDisposable
{
    private readonly List<IDisposable> _subscriptions = [];

    /// <param name="engineClock">Run the save loop's device clock on the engine's manual clock, so tests can skip minutes.</param>
    public SyncClient(string baseUrl, string token, string dataFolder, string appVersion = "1.4.2", bool engineClock = false)
    {
        Profile = new Box<PlayerData>();
        var config = new GameConfig { DefaultSave = new PlayerData { UserData = new MeUserData("fb-dev") { UserId = "" } }, MainSettings = new MainGameSettings() };
        Net = new NetHarness(baseUrl, TimeSpan.FromSeconds(15),
            profiles: bus => new PlayerDataService(Profile, new GameConfigService(new Box<GameConfig> { Value = config }, new NoResources()), bus));
        if (engineClock) ServerTime.ResetForTests(new EngineClock(Net.Host));
        Assert.True(Net.Credentials.SetToken(token));
        Async = Net.Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Server = new OverlapWatch(Net.Server);
        Net.Bus.DeclareSignal<DepositedCurrency>(); // the composition root declares the wallet's signal
        Store = new PlayerDataSaveService(dataFolder);
        var profiles = Net.Profiles;
        Loader = new DataLoader(Server, Async, Net.Bus, Store, profiles, new PlayerCurrencyService(profiles, Net.Bus),
            new ServerDataService(new Box<ServerData>()), appVersion);
        _subscriptions.Add(Net.Bus.Subscribe<ConnectionWithServerSignal>(_ => Connections++));
        _subscriptions.Add(Net.Bus.Subscribe<ServerSyncCompletedSignal>(s => Completed.Add(s.Type)));
        Loader.Initialize();
    }

    public NetHarness Net { get; }
    public Box<PlayerData> Profile { get; }
    public AsyncProcessor Async { get; }
    public OverlapWatch Server { get; }
    public PlayerDataSaveService Store { get; }
    public DataLoader Loader { get; }
    public int Connections { get; private set; }
    public List<DataLoader.SyncType> Completed { get; } = [];

    public long Coins => Profile.Value.Currencies.Coins;

    public bool PumpUntil(Func<bool> condition, double seconds = 20) => Net.PumpUntil(condition, seconds);

    /// <summary>Starts the cycle and waits for the server's acceptance.</summary>
    public void Start()
    {
        Loader.LoadGame();
        Assert.True(PumpUntil(() => Connections == 1), "no connection with the server");
        Assert.True(PumpUntil(() => !Loader.IsRefreshing));
    }

    /// <summary>A full download through the busy flag, waited for to its end.</summary>
    public void FullSync()
    {
        var before = Net.Responses.Count(r => r.Address.Equals(Api.PlayerProfileUrl));
        Loader.Sync(DataLoader.SyncType.Full, true);
        Assert.True(PumpUntil(() => Net.Responses.Count(r => r.Address.Equals(Api.PlayerProfileUrl)) > before && !Loader.IsRefreshing), "full sync did not end");
    }

    /// <summary>A save with upload, waited for to the upload's reply.</summary>
    public void SaveAndUpload()
    {
        var before = Net.Responses.Count(r => r.Address.Equals(Api.PlayerProfileUrlPut));
        Loader.Save(true);
        Assert.True(PumpUntil(() => Net.Responses.Count(r => r.Address.Equals(Api.PlayerProfileUrlPut)) > before && !Loader.IsRefreshing), "upload did not end");
    }

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        Net.Dispose();
    }

    /// <summary>A loopback port nothing listens on (just now).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
