using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.saveio;
using Vessa.App;
using Vessa.Data;
using Vessa.Net.Transport;
using Vessa.Telemetry;
using qmx.firebase;
using Vessa.Wallet;
using Kiln.Diagnostics;

namespace Vessa.Net;

/// <summary>
/// Owns the life of the player profile: loads it from the device (or takes the default profile),
/// asks the server for its time, chooses between the server's and the device's copy after every full
/// download, applies the balance changes the server reports once, uploads the profile, and saves it
/// on the device and to the server periodically and on pause. The only writer of the profile holder.
///
/// One busy flag keeps synchronisations from overlapping. Every exchange started under the flag ends
/// in <see cref="FinalizeRefresh"/>, whatever its outcome, which runs pending work or frees the flag;
/// a late reply of an exchange the watchdog gave up on cannot free a flag taken since. Failed time and
/// profile downloads are retried by one loop per kind with a growing delay. Main thread only.
/// </summary>
public sealed partial class DataLoader : Kiln.Injection.IInitializable, IEarlyInitializable
{
    public enum SyncType
    {
        TimeOnly = 0,
        Small = 1,
        Full = 2,
    }

    public enum LoadingType
    {
        Cache = 0,
        ServerFirstLoad = 1,
        ServerRefresh = 2,
    }

    public static readonly TimeSpan AutoSaveIntervalServer = TimeSpan.FromSeconds(120);
    public static readonly TimeSpan AutoSaveIntervalLocal = TimeSpan.FromSeconds(20);

    internal const string RequestTypeHeader = "X-Sorvel-RequestType";

    /// <summary>Above this, a server energy edit is taken as a server fault and capped.</summary>
    internal const int MaxEnergyEdit = 100_000;

    private readonly IServer _server;
    private readonly AsyncProcessor _async;
    private readonly SignalBus _signalBus;
    private readonly PlayerDataSaveService _playerDataSaveService;
    private readonly PlayerDataService _playerDataService;
    private readonly PlayerCurrencyService _playerCurrencyService;
    private readonly ServerDataService _serverDataService;
    private readonly string _appVersion;
    private readonly ISocialSync _social;
    private readonly IProfileSyncHooks _hooks;
    private readonly FirebaseHandler? _firebaseHandler;
    private readonly Func<bool> _hasFocus;

    public bool SyncPeriodically = true;
    public bool SyncOnNextPause = true;
    public bool SyncOnNextResume = true;

    private long _refreshing;
    private DateTime _lastRefreshingSet = DateTime.MinValue;
    private bool _savePending;
    private bool _syncPending;
    private SyncType _pendingSyncType = SyncType.TimeOnly;

    // The exchange that holds the flag: its number, and whether its reply is still awaited.
    private int _exchangeCounter;
    private int _flagHolder;
    private bool _holderAwaitsReply;

    private readonly SyncRetry _timeRetry;
    private readonly SyncRetry _fullRetry;
    private IDisposable? _loadCompletedSubscription;

    public DataLoader(IServer server, AsyncProcessor async, SignalBus signalBus, PlayerDataSaveService playerDataSaveService,
        PlayerDataService playerDataService, PlayerCurrencyService playerCurrencyService, ServerDataService serverDataService, string appVersion,
        ISocialSync? social = null, IProfileSyncHooks? hooks = null, Func<bool>? hasFocus = null,
        FirebaseHandler? firebaseHandler = null)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _playerDataSaveService = playerDataSaveService ?? throw new ArgumentNullException(nameof(playerDataSaveService));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _serverDataService = serverDataService ?? throw new ArgumentNullException(nameof(serverDataService));
        _playerCurrencyService = playerCurrencyService ?? throw new ArgumentNullException(nameof(playerCurrencyService));
        _appVersion = appVersion ?? string.Empty;
        _social = social ?? NoSocialSync.Instance;
        _hooks = hooks ?? NoProfileSyncHooks.Instance;
        _hasFocus = hasFocus ?? (static () => true);
        _firebaseHandler = firebaseHandler;
        _timeRetry = new SyncRetry(async, RetryTime);
        _fullRetry = new SyncRetry(async, () => Sync(SyncType.Full, true));

        _signalBus.DeclareSignal<ServerSyncCompletedSignal>();
        _signalBus.DeclareSignal<ConnectionWithServerSignal>();
        _signalBus.DeclareSignal<AllDataUpdatedSignal>();
        _signalBus.DeclareSignal<LongLostFocus>();
        _signalBus.DeclareSignal<ServerResponseSignal>();
        _signalBus.DeclareSignal<MaintenanceRequiredSignal>();
        _signalBus.DeclareSignal<ConnectionDroppedSignal>();
        _signalBus.DeclareSignal<LogTelemetrySignal>();
    }

    /// <summary>The steps told after every load which kind of load it was; each gets its own instance from the container.</summary>
    [Kiln.Injection.Inject(Optional = true)]
    public List<IVerifyData>? Verifiers { get; set; }

    private bool _serverLoaded;

    /// <summary>Whether a synchronisation or server save holds the busy flag.</summary>
    public bool IsRefreshing => Interlocked.Read(ref _refreshing) == 1;

    internal bool SavePending => _savePending;
    internal bool SyncPending => _syncPending;
    internal SyncType PendingSyncType => _pendingSyncType;
    internal SyncRetry TimeRetry => _timeRetry;
    internal SyncRetry FullRetry => _fullRetry;

    // ---- start-up ----

    /// <summary>Listens for the app-services SDK and starts the periodic save loop.</summary>
    public void EarlyInitialize()
    {
        if (_firebaseHandler != null) _firebaseHandler.OnReady += OnFirebaseReady;
        StartPeriodicSave();
    }

    /// <summary>The version check runs once per process, on the first successful server-time reply.</summary>
    public void Initialize()
    {
        _loadCompletedSubscription ??= _signalBus.SubscribeOnce<ServerResponseSignal>(
            _ => OnLoadCompleted(), signal => signal.Success && signal.Address.Equals(Api.ServerTimeUrl));
    }

    /// <summary>
    /// The device's profile (or the default one) becomes current, then the server is asked for its
    /// time, through the busy flag so that it never runs beside another exchange.
    /// </summary>
    public void LoadGame()
    {
        var result = _playerDataSaveService.LoadPlayerData(out var loaded);
        if (result && loaded != null)
        {
            _playerDataService.SetPlayerData(loaded);
            NotifyDataLoaded(LoadingType.Cache, loaded.GameStats.LastTimeRemoteDataVerified);
        }
        // A reload that cannot read the device copy keeps the profile in play rather than resetting it to the default.
        else if (!GetCurrentPlayerData(out _)) _playerDataService.SetPlayerData(_playerDataService.GetDefaultPlayerData(out var fresh) ? fresh : null!);
        else ReportLoadError(result);
        Sync(SyncType.TimeOnly, true);
    }

    public void OnLoadCompleted()
    {
        var minimum = _server.MinApplicationVersion;
        if (_appVersion.TryParseVersionNumber(out var version) && version < minimum)
        {
            Enqueue("server-update-version", new JsonNode(minimum));
            _signalBus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.GameUpdate, default)));
            var userId = GetCurrentPlayerData(out var profile) ? profile.UserData?.UserId : null;
            Log.Error("Old version, update game : " + version + " || " + minimum + " || " + userId);
            return;
        }
        _signalBus.Fire(new ConnectionWithServerSignal());
    }

    /// <summary>The app-services SDK is ready: the crash reporter learns who the player is.</summary>
    public void OnFirebaseReady(bool ready)
    {
        if (_firebaseHandler != null) _firebaseHandler.OnReady -= OnFirebaseReady;
        if (!ready) return;
        if (GetCurrentPlayerData(out var profile) && !string.IsNullOrEmpty(profile.UserData?.UserId))
        {
            Log.Info("Should set up crash on early " + profile.UserData.UserId);
            _firebaseHandler?.CrashReporter.SetUserId(profile.UserData.UserId);
        }
        else
        {
            Log.Error("User Id was null... :/");
        }
    }

    // ---- the busy flag ----

    /// <summary>A synchronisation unless one is running; when busy it is recorded (replacing an earlier one) if asked.</summary>
    public void Sync(SyncType type, bool rescheduleIfBusy)
    {
        if (TryTakeFlag())
        {
            _syncPending = false;
            Send(type, underFlag: true);
        }
        else if (rescheduleIfBusy)
        {
            _syncPending = true;
            _pendingSyncType = type;
        }
    }

    /// <summary>A save (local, then upload) unless a synchronisation is running; recorded when busy if asked.</summary>
    public void Save(bool rescheduleIfBusy)
    {
        if (TryTakeFlag())
        {
            _savePending = false;
            SaveGame(underFlag: true);
        }
        else if (rescheduleIfBusy)
        {
            _savePending = true;
        }
    }

    /// <summary>
    /// A time retry that fires while a full download waits behind the flag must not replace it (the
    /// pending slot holds one sync); it waits for its next turn instead.
    /// </summary>
    private void RetryTime()
    {
        if (IsRefreshing && _syncPending && _pendingSyncType == SyncType.Full) _timeRetry.Schedule();
        else Sync(SyncType.TimeOnly, true);
    }

    public void SyncUnsafe(SyncType type)
    {
        _syncPending = false;
        LoadFromServer(type);
    }

    public void SaveUnsafe()
    {
        _savePending = false;
        SaveGame();
    }

    /// <summary>
    /// The one end of every exchange that holds the flag: a pending save goes first, then a pending
    /// sync (the flag stays taken for them); with nothing pending the flag is freed.
    /// </summary>
    public void FinalizeRefresh()
    {
        _holderAwaitsReply = false;
        // Pending work runs under the flag even when this was called with the flag already free.
        if (_savePending || _syncPending) Interlocked.Exchange(ref _refreshing, 1);
        if (_savePending)
        {
            _savePending = false;
            SaveGame(underFlag: true);
        }
        else if (_syncPending)
        {
            _syncPending = false;
            Send(_pendingSyncType, underFlag: true);
        }
        else
        {
            _flagHolder = 0;
            Interlocked.Exchange(ref _refreshing, 0);
        }
    }

    private bool TryTakeFlag()
    {
        if (Interlocked.CompareExchange(ref _refreshing, 1, 0) != 0) return false;
        _lastRefreshingSet = DeviceNow;
        return true;
    }

    /// <summary>
    /// Frees a flag held too long. A holder still waiting for its reply is given until the request
    /// time-out has surely passed, so a slow server never gets a second, overlapping exchange.
    /// </summary>
    internal void Watchdog()
    {
        if (!IsRefreshing) return;
        var held = DeviceNow - _lastRefreshingSet;
        if (held < TimeSpan.Zero)
        {
            // The device clock went back: the count restarts rather than waiting for the clock to catch up.
            _lastRefreshingSet = DeviceNow;
            return;
        }
        var limit = _holderAwaitsReply ? Api.RequestTimeout + TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(5);
        if (held <= limit) return;
        if (_holderAwaitsReply) Log.Warning($"DataLoader: no reply after {held.TotalSeconds:0} s; freeing the busy flag");
        // The exchange given up on must not end whatever holds the flag next.
        _flagHolder = 0;
        FinalizeRefresh();
    }

    /// <summary>The device's time beneath the server clock: the save schedule and the watchdog must not jump when a reply moves the server clock.</summary>
    private static DateTime DeviceNow => ServerTime.DeviceClock.GetUtcNow().UtcDateTime;

    // ---- requests ----

    /// <summary>Sends the request of the type without the busy flag.</summary>
    public void LoadFromServer(SyncType syncType) => Send(syncType, underFlag: false);

    private void Send(SyncType type, bool underFlag)
    {
        var exchange = underFlag ? TakeHolderNumber() : 0;
        switch (type)
        {
            case SyncType.Full:
                var headers = new Dictionary<string, string> { [RequestTypeHeader] = "1" };
                var full = new Exchange<ProfileDataJson>(this, exchange, type);
                SendRequest(Api.PlayerProfileUrl, new NativeJsonRequest<ProfileDataJson>(null, full, full, headers), exchange);
                break;
            case SyncType.TimeOnly:
                var time = new Exchange<ServerTimeRefreshData>(this, exchange, type);
                SendRequest(Api.ServerTimeUrl, new NativeJsonRequest<ServerTimeRefreshData>(null, time, time), exchange);
                break;
            default:
                // Nothing to ask the server; the exchange is over at once.
                if (underFlag) EndExchange(exchange);
                break;
        }
    }

    private int TakeHolderNumber()
    {
        _flagHolder = ++_exchangeCounter;
        _lastRefreshingSet = DeviceNow;
        return _flagHolder;
    }

    private void SendRequest<T>(RequestAddress address, ServerRequest<T> request, int exchange)
    {
        if (exchange != 0) _holderAwaitsReply = true;
        _server.Send(address, request, logTelemetry: true);
    }

    /// <summary>Ends an exchange: only the one holding the flag may pass it on or free it.</summary>
    private void EndExchange(int exchange)
    {
        if (exchange == 0 || exchange != _flagHolder || !IsRefreshing) return;
        FinalizeRefresh();
    }

    private void OnProfileCompleted(int exchange, ProfileDataJson reply)
    {
        _fullRetry.Succeeded();
        var applied = false;
        try
        {
            if (reply == null) return;
            if (_firebaseHandler is { Initialized: true } firebase && !string.IsNullOrEmpty(reply.UserId))
            {
                Log.Info("Should set up crash " + reply.UserId);
                firebase.CrashReporter.SetUserId(reply.UserId);
            }
            if (reply.NoData) return;
            InitializeFull(reply);
            applied = true;
        }
        finally
        {
            EndExchange(exchange);
        }
        if (applied) OnSyncCompleted(SyncType.Full);
    }

    private void OnTimeCompleted(int exchange, ServerTimeRefreshData reply)
    {
        _timeRetry.Succeeded();
        try
        {
            // The reply header has set the clock already; a body without a usable time must not undo that.
            if (reply != null && reply.ServerTime > 0) ServerTime.Update(reply.GetDateTime());
            else Log.Warning("DataLoader: server-time reply without a time");
        }
        finally
        {
            EndExchange(exchange);
        }
        OnSyncCompleted(SyncType.TimeOnly);
    }

    private void OnUploadCompleted(int exchange, ProfilePutResponse reply)
    {
        try
        {
            _hooks.SetEntitledToFirebaseReward(reply.NewUserCreated);
            if (reply.NewUserCreated && GetCurrentPlayerData(out var profile) && !string.IsNullOrEmpty(reply.UserId))
            {
                profile.UserData ??= new MeUserData(null);
                profile.UserData.UserId = reply.UserId;
                // Reload only what was just saved: a failed save must not bring back an older file.
                if (SaveLocal(out _)) LoadGame();
                else Log.Error("DataLoader: the new user id could not be saved; it stays in memory");
            }
        }
        finally
        {
            EndExchange(exchange);
        }
    }

    private void OnExchangeError(int exchange, SyncType? kind, long errorCode)
    {
        try
        {
            var retry = kind switch
            {
                SyncType.Full => _fullRetry,
                SyncType.TimeOnly => _timeRetry,
                _ => null,
            };
            // A refusal (423 among them) will not change by asking again; the connection-dropped
            // window asks the player instead.
            if (retry != null && errorCode is not (>= 400 and <= 499)) retry.Schedule();
        }
        finally
        {
            EndExchange(exchange);
        }
    }

    /// <summary>Tells every verifier of a load; one that fails is logged and the others still run.</summary>
    private void NotifyDataLoaded(LoadingType type, DateTime previousTimeRemoteVerified)
    {
        if (Verifiers == null) return;
        foreach (var verifier in Verifiers)
        {
            try { verifier.DataLoaded(type, previousTimeRemoteVerified); }
            catch (Exception e) { Log.Exception(e, $"DataLoaded of {verifier.GetType().Name}"); }
        }
    }

    /// <summary>Announces a finished synchronisation of the type.</summary>
    public void OnSyncCompleted(SyncType type) => _signalBus.Fire(new ServerSyncCompletedSignal(type));

    /// <summary>Announces that the server refuses this player; the connection-dropped window opens.</summary>
    public void LoginForbidden() => _signalBus.Fire(new ConnectionDroppedSignal());

    public void DisableNextSyncOnResume() => SyncOnNextResume = false;

    public void DisableNextSyncOnPause() => SyncOnNextPause = false;

    private void Enqueue(string key, JsonNode? data) => _signalBus.Fire(new LogTelemetrySignal(key, data));

    /// <summary>The handler of one request: knows which exchange it belongs to, so a late reply cannot end another.</summary>
    private sealed class Exchange<T> : IRequestCompletedHandler<T>, IRequestErrorHandler<T>
    {
        private readonly DataLoader _owner;
        private readonly int _number;
        private readonly SyncType? _kind;

        public Exchange(DataLoader owner, int number, SyncType? kind)
        {
            _owner = owner;
            _number = number;
            _kind = kind;
        }

        public void OnRequestCompleted(RequestAddress address, T result)
        {
            switch (result)
            {
                case ProfileDataJson profile:
                    _owner.OnProfileCompleted(_number, profile);
                    break;
                case ServerTimeRefreshData time:
                    _owner.OnTimeCompleted(_number, time);
                    break;
                case ProfilePutResponse upload:
                    _owner.OnUploadCompleted(_number, upload);
                    break;
                default:
                    _owner.EndExchange(_number);
                    break;
            }
        }

        public void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage)
        {
            Log.Warning($"DataLoader: {address} failed ({errorCode}): {errorMessage}");
            _owner.OnExchangeError(_number, _kind, errorCode);
        }
    }
}
