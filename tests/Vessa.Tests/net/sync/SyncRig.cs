/*
 * Builds a DataLoader on a headless engine and records what it does, so that a test can drive a
 * load cycle step by step. SyncRig wires the host, a clock derived from it, a signal bus and a
 * profile store in a temp folder into that loader. Requests land in ScriptedServer.Sent and stay
 * open until the test calls Complete or Fail, which runs the request's handler and fires a
 * ServerResponseSignal on the same bus. The rig's own subscriptions count or list the signals that
 * follow. A rig must be disposed, because its constructor points the static ServerTime at its own
 * host.
 */
using System.Text;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.Configs;
using Vessa.Wallet;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.Telemetry;

namespace Vessa.Tests.net.sync;

/// <summary>The load cycle's tests share the static server clock and endpoint table.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SyncCollection
{
    public const string Name = "Sync";
}

/// <summary>The device clock of a headless host: it moves only when frames are stepped.</summary>
internal sealed class HostClock(HeadlessHost host) : TimeProvider
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A change of the device's wall clock (set by hand, corrected by the network).</summary>
    public TimeSpan Shift { get; set; }

    /// <summary>
    /// Recomputed from the host's seconds on each read, so time stands still between frames, while
    /// a new Shift takes effect at once. With 2.5 host seconds and a Shift of one hour the device
    /// reads 13:00:02.5.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Start.AddSeconds(host.Clock.Now) + Shift;
}

/// <summary>
/// The server seen from the load cycle: every request is kept until the test answers it, and an
/// answer runs the request's callback and then announces the outcome, as the real pipeline does.
/// </summary>
internal sealed class ScriptedServer(SignalBus bus) : IServer
{
    public List<Exchange> Sent { get; } = [];

    public bool InMaintenance { get; set; }

    public long MinApplicationVersion { get; set; }

    /// <summary>
    /// A lazy view over Sent. Copy it with ToList before answering in a loop: an answer's callback
    /// may send another request, and adding to Sent during the enumeration makes it throw.
    /// </summary>
    public IEnumerable<Exchange> Open => Sent.Where(e => !e.Answered);

    /// <summary>
    /// Counts answered requests too, so the number only grows during a test.
    /// </summary>
    public int Count(RequestAddress address) => Sent.Count(e => e.Address.Equals(address));

    /// <summary>
    /// Throws when nothing was sent to the address, which fails the test at that point.
    /// </summary>
    public Exchange Last(RequestAddress address) => Sent.Last(e => e.Address.Equals(address));

    /// <summary>
    /// Nothing is answered here, so the caller goes on as if the request were on its way. The
    /// logTelemetry flag has no effect.
    /// </summary>
    public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) => Sent.Add(new Exchange<T>(bus, address, request));

    public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) => throw new NotSupportedException();

    public abstract class Exchange(RequestAddress address, string? body, IReadOnlyDictionary<string, string> headers)
    {
        public RequestAddress Address { get; } = address;
        public string? Body { get; } = body;
        public IReadOnlyDictionary<string, string> Headers { get; } = headers;
        public bool Answered { get; protected set; }
        public abstract void Complete(object result);
        public abstract void Fail(long code);
    }

    /// <summary>
    /// The body is decoded to text when the request is sent, so a test compares what was uploaded
    /// at that moment. It is null for a request without an upload handler.
    /// </summary>
    private sealed class Exchange<T>(SignalBus bus, RequestAddress address, ServerRequest<T> request)
        : Exchange(address, request.UploadHandler is { } up ? Encoding.UTF8.GetString(up.Data) : null, request.Headers)
    {
        // The result must be of the request's own type T, or the cast throws and no signal is
        // fired. Answered is set before the handler runs, so code reached from the callback no
        // longer finds this exchange in Open and can't answer it again. The signal comes last, so
        // its subscribers see the state the handler left behind.
        public override void Complete(object result)
        {
            Assert.False(Answered, $"{Address} answered twice");
            Answered = true;
            request.CompletedHandler.OnRequestCompleted(Address, (T)result);
            bus.Fire(new ServerResponseSignal(Address, true, result));
        }

        // Keeps the same order as Complete: mark, handler, signal. The code reaches both the error
        // handler and the signal, and the signal carries no result.
        public override void Fail(long code)
        {
            Assert.False(Answered, $"{Address} answered twice");
            Answered = true;
            request.ErrorHandler.OnRequestError(Address, request, code, "scripted failure");
            bus.Fire(new ServerResponseSignal(Address, false, null, code, "scripted failure"));
        }
    }
}

/// <summary>A social side that is connected and answers on request.</summary>
internal sealed class ScriptedSocial : ISocialSync
{
    public bool LoadingInProgress { get; set; }
    public bool HasFb { get; set; } = true;
    public int FriendRefreshes { get; private set; }
    /// <summary>
    /// Holds only the latest callback, and stays null until chats are asked for. The test invokes
    /// it to decide when the history arrives and whether it succeeded.
    /// </summary>
    public Action<bool, List<ChatInfo>?>? ChatCallback { get; private set; }
    public List<List<ChatInfo>?> Applied { get; } = [];

    public void RefreshFriends() => FriendRefreshes++;
    public void GetAllChatHistory(Action<bool, List<ChatInfo>?> callback) => ChatCallback = callback;
    public LocalChatHistoryData? ScrapeLocalChatHistory() => null;
    /// <summary>
    /// A null list is recorded as an entry as well, so a test can tell "applied with nothing" from
    /// "not applied".
    /// </summary>
    public void ApplyRefreshedChats(List<ChatInfo>? chats) => Applied.Add(chats);
}

/// <summary>A load cycle on a headless engine with real profile files in a temp folder and a scripted server.</summary>
internal sealed class SyncRig : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _subscriptions = [];

    /// <summary>
    /// Without arguments the default save has empty user ids, and the loader gets neither a social
    /// side nor a firebase handler. The handler is passed as a factory because the AsyncProcessor
    /// it is given is only created in here.
    /// </summary>
    public SyncRig(string appVersion = "1.2.3", ISocialSync? social = null, Func<PlayerData>? defaultProfile = null,
        Func<AsyncProcessor, qmx.firebase.FirebaseHandler>? firebase = null)
    {
        Host = new HeadlessHost(0.25f);
        Clock = new HostClock(Host);
        ServerTime.ResetForTests(Clock);
        Api.Configure(BackendSettings.Default);
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Bus = new SignalBus();
        Bus.DeclareSignal<DepositedCurrency>(); // the composition root declares the wallet's signal
        Server = new ScriptedServer(Bus);
        Store = new PlayerDataSaveService(_folder.Path);
        Profile = new Box<PlayerData>();
        ServerData = new Box<ServerData>();
        Social = social;
        var config = new GameConfig { DefaultSave = defaultProfile?.Invoke() ?? NewProfile("", ""), MainSettings = new MainGameSettings() };
        GameConfig = new GameConfigService(new Box<GameConfig> { Value = config }, new Vessa.Tests.Game.Data.TextResources());
        PlayerDataService = new PlayerDataService(Profile, GameConfig, Bus);
        // Focus goes in as a delegate, so a test can change HasFocus after construction and the
        // loader reads the new value the next time it asks.
        Loader = new DataLoader(Server, Async, Bus, Store, PlayerDataService, new PlayerCurrencyService(PlayerDataService, Bus),
            new ServerDataService(ServerData), appVersion, social, hasFocus: () => HasFocus,
            firebaseHandler: firebase?.Invoke(Async));
        Loader.LocalSaved += _ => Saves++;
        _subscriptions.Add(Bus.Subscribe<ServerSyncCompletedSignal>(s => Completed.Add(s.Type)));
        _subscriptions.Add(Bus.Subscribe<ConnectionWithServerSignal>(_ => Connections++));
        _subscriptions.Add(Bus.Subscribe<MaintenanceRequiredSignal>(Maintenance.Add));
        // Text payloads are stored as their bare text, other payloads through ToString, and a
        // missing one as "", so tests can compare plain strings.
        _subscriptions.Add(Bus.Subscribe<LogTelemetrySignal>(s => Telemetry.Add((s.EventName, s.Data is { IsString: true } text ? text.GetText() : s.Data?.ToString() ?? ""))));
        _subscriptions.Add(Bus.Subscribe<AllDataUpdatedSignal>(_ => AllDataUpdated++));
        _subscriptions.Add(Bus.Subscribe<LongLostFocus>(_ => LongLost++));
    }

    public HeadlessHost Host { get; }
    public HostClock Clock { get; }
    public AsyncProcessor Async { get; }
    public SignalBus Bus { get; }
    public ScriptedServer Server { get; }
    public PlayerDataSaveService Store { get; }
    public GameConfigService GameConfig { get; }
    public PlayerDataService PlayerDataService { get; }

    /// <summary>Local profile saves so far.</summary>
    public int Saves { get; private set; }

    /// <summary>While set, a folder stands where the save's temporary twin must be written, so every save fails.</summary>
    public bool FailSaves
    {
        // Read from the disk rather than from a flag. Setting the same value twice is harmless,
        // but clearing it deletes only an empty folder, so nothing may be put inside.
        get => Directory.Exists(Store.DataPathCurrentTmp);
        set
        {
            if (value) Directory.CreateDirectory(Store.DataPathCurrentTmp);
            else if (Directory.Exists(Store.DataPathCurrentTmp)) Directory.Delete(Store.DataPathCurrentTmp);
        }
    }
    /// <summary>
    /// The same box PlayerDataService works on, so a test can look at or replace the current
    /// profile through it. The rig itself puts no profile in.
    /// </summary>
    public Box<PlayerData> Profile { get; }
    public Box<ServerData> ServerData { get; }
    public ISocialSync? Social { get; }
    public DataLoader Loader { get; }
    public string Folder => _folder.Path;
    public bool HasFocus { get; set; } = true;

    public List<DataLoader.SyncType> Completed { get; } = [];
    public int Connections { get; private set; }
    public List<MaintenanceRequiredSignal> Maintenance { get; } = [];
    public List<(string Key, string Data)> Telemetry { get; } = [];
    public int AllDataUpdated { get; private set; }
    public int LongLost { get; private set; }

    public static PlayerData NewProfile(string userId, string fbId, long coins = 0, long timestamp = 0)
    {
        var profile = new PlayerData { UserData = new MeUserData(fbId) { UserId = userId }, DataTimestamp = timestamp };
        profile.Currencies.Coins = coins;
        return profile;
    }

    /// <summary>
    /// A null profile is allowed and builds a reply that carries only the user id and the raids.
    /// The raids are added to the reply's server currencies, not to the profile's coins.
    /// </summary>
    public static ProfileDataJson Reply(PlayerData? profile, string userId = "u-server", params ServerCurrencyEdit[] raids)
    {
        var reply = new ProfileDataJson { UserId = userId, DeepLink = "", ProfileData = profile! };
        reply.ServerData.Currencies.AddRange(raids);
        return reply;
    }

    /// <summary>
    /// The default is 2026-03-01 12:00:00 UTC, the instant HostClock starts from, so it agrees with
    /// an unshifted device at host second zero. Time(1_772_366_460) stands for a server one minute
    /// ahead of that.
    /// </summary>
    public static ServerTimeRefreshData Time(long seconds = 1_772_366_400) => new() { ServerTime = seconds };

    /// <summary>
    /// The static clock is reset so that the next test doesn't read time from this rig's host.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        ServerTime.ResetForTests();
        _folder.Dispose();
    }
}
