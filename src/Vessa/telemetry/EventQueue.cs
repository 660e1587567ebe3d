using System.Collections;
using System.Globalization;
using System.Text;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.pools;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Wallet;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Time;

namespace Vessa.Telemetry;

/// <summary>
/// The telemetry queue. Events are recorded with a snapshot of the player's balances and the server
/// time, kept in memory, and every five seconds sent as one batch by PUT to the statistics server.
/// The batch in flight is also kept in the backlog file, read back at the next start, so a batch
/// that failed or was cut off by a crash is sent later (without payloads, which the file does not keep).
/// At most one batch is in flight; a failed batch goes back to the queue behind newer events.
/// Sending and the callbacks run on the main thread; <see cref="Enqueue(string, JsonNode?)"/> is safe from any thread.
/// </summary>
public class EventQueue : IInitializable, IDisposable,
    IRequestCompletedHandler<Dictionary<string, string>>, IRequestErrorHandler<Dictionary<string, string>>
{
    public const string BacklogFileName = "/events.json";
    public const string CorruptSuffix = ".corrupt";
    public const string FailedTelemetryKey = "failed-telemetry";
    public const string FailedTelemetryFormat = "Was unable to send telemetry events: {0}";
    public const string DefaultAbGroup = "default";
    public const string MissingUserId = "error";

    private readonly IServer _server;
    private readonly AsyncProcessor _async;
    private readonly SignalBus _signals;
    private readonly IBox<PlayerData> _profile;
    private readonly List<TelemetryGameEvent> _queue = [];
    private readonly object _queueLock = new();
    private readonly float _delayInSeconds = 5f;
    private bool _requestInProgress;

    private readonly AppInfo _appInfo;
    private readonly SystemInfo _systemInfo;
    private readonly string _dataFolder;
    private readonly List<IDisposable> _subscriptions = [];
    private Routine? _sendLoop;

    /// <param name="profile">The holder of the current profile; an empty holder means there is none.</param>
    public EventQueue(IServer server, AsyncProcessor async, SignalBus signals, IBox<PlayerData> profile, AppPaths paths, AppInfo appInfo, SystemInfo systemInfo)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _profile = profile ?? throw new ArgumentNullException(nameof(profile));
        _appInfo = appInfo ?? throw new ArgumentNullException(nameof(appInfo));
        _systemInfo = systemInfo ?? throw new ArgumentNullException(nameof(systemInfo));
        _dataFolder = (paths ?? throw new ArgumentNullException(nameof(paths))).PersistentDataPath;
        LocalStoragePath = _dataFolder + BacklogFileName;
        _signals.DeclareSignal<LogTelemetrySignal>();
        _signals.DeclareSignal<SendEventQueueSignal>();
        _signals.DeclareSignal<ApplicationPausingSignal>();
    }

    /// <summary>Server time up to which play time was counted; the application lifecycle stamps it.</summary>
    public DateTime TimeOfLastGameplayUpdate { get; set; }

    /// <summary>Path of the backlog file.</summary>
    public string LocalStoragePath { get; private set; }

    /// <summary>Whether a batch is in flight.</summary>
    public bool RequestInProgress => _requestInProgress;

    /// <summary>Events recorded and not yet handed to a request.</summary>
    public int Count
    {
        get { lock (_queueLock) return _queue.Count; }
    }

    /// <summary>Copies of the events waiting, oldest first.</summary>
    public List<TelemetryGameEvent> Snapshot()
    {
        lock (_queueLock) return [.. _queue];
    }

    /// <summary>Subscribes to the signals, reads the backlog and starts the five-second send loop. Once.</summary>
    public virtual void Initialize()
    {
        if (_subscriptions.Count > 0) return;
        _subscriptions.Add(_signals.Subscribe<ApplicationPausingSignal>(OnApplicationPausing));
        _subscriptions.Add(_signals.Subscribe<LogTelemetrySignal>(OnLogTelemetry));
        _subscriptions.Add(_signals.Subscribe<SendEventQueueSignal>(_ => SendAll()));
        LocalStoragePath = _dataFolder + BacklogFileName;
        LoadBacklog();
        _sendLoop = _async.StartRoutine(SendLoop());
    }

    /// <summary>Records an event with a balance snapshot; dropped while there is no profile or the server clock is unknown.</summary>
    public void Enqueue(string key, JsonNode? extraData)
    {
        var profile = _profile.Value;
        if (profile == null || !ServerTime.Initialized) return;
        var currencies = profile.Currencies;
        var item = new TelemetryGameEvent
        {
            Key = key ?? string.Empty,
            ArenaLevel = profile.GameCache?.Level ?? 0,
            Coins = Balance(currencies, CurrencyType.Coins),
            Bullets = Balance(currencies, CurrencyType.Bullets),
            Experience = Balance(currencies, CurrencyType.Experience),
            Stars = Balance(currencies, CurrencyType.Stars),
            Time = new DateTimeOffset(DateTime.SpecifyKind(ServerTime.Now, DateTimeKind.Utc)).ToUnixTimeSeconds(),
            Data = extraData,
        };
        Enqueue(item);
    }

    public void Enqueue(TelemetryGameEvent item)
    {
        ArgumentNullException.ThrowIfNull(item);
        lock (_queueLock) _queue.Add(item);
    }

    public void EnqueueMany(IEnumerable<TelemetryGameEvent> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        lock (_queueLock)
        {
            foreach (var item in items)
            {
                if (item != null) _queue.Add(item);
            }
        }
    }

    /// <summary>Sends everything queued as one batch, unless a batch is in flight or nothing is queued.</summary>
    public void SendAll()
    {
        if (_requestInProgress) return;
        List<TelemetryGameEvent> batch;
        lock (_queueLock)
        {
            if (_queue.Count == 0) return;
            batch = new List<TelemetryGameEvent>(_queue.Count);
            batch.AddRange(_queue);
            _queue.Clear();
        }

        WriteBacklog(batch);
        _requestInProgress = true;
        try
        {
            var request = new GameEventRequest(new GameEventData(BuildPlayerInfo(), batch, _appInfo, _systemInfo), this, this,
                new GameEventData.Serializer(() => _systemInfo.UtcOffset));
            _server.Send(Api.Telemetry, request, false);
        }
        catch (Exception e)
        {
            // The batch never left: it goes back to the queue, as after a failed send.
            Log.Exception(e, "EventQueue.SendAll");
            _requestInProgress = false;
            Requeue(batch);
        }
    }

    /// <summary>Adds the play time since the last stamp to the profile's statistics and stamps again.</summary>
    public void UpdatePlayTime()
    {
        var now = ServerTime.Now;
        if (TimeOfLastGameplayUpdate == default)
        {
            // Never stamped: counting from year one would add millennia of play.
            TimeOfLastGameplayUpdate = now;
            return;
        }
        var seconds = (long)(now - TimeOfLastGameplayUpdate).TotalSeconds;
        var stats = _profile.Value?.GameStats;
        if (seconds < 1 || stats == null) return;
        stats.TotalPlaySeconds = long.MaxValue - stats.TotalPlaySeconds < seconds ? long.MaxValue : stats.TotalPlaySeconds + seconds;
        TimeOfLastGameplayUpdate = now;
    }

    public virtual void OnRequestCompleted(RequestAddress address, Dictionary<string, string> result)
    {
        _requestInProgress = false;
        DeleteBacklog();
    }

    public virtual void OnRequestError(RequestAddress address, ServerRequest<Dictionary<string, string>> request, long errorCode, string errorMessage)
    {
        Log.Error("Failed to send some events: " + errorCode.ToString(CultureInfo.InvariantCulture) + " " + errorMessage);
        _requestInProgress = false;
        if (request is GameEventRequest batch)
        {
            Log.Info("Requeuing " + batch.Events.Events.Count.ToString(CultureInfo.InvariantCulture) + " requests");
            Requeue(batch.Events.Events);
        }
        // The backlog file stays: the next send rewrites it with these events and the newer ones.
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        _async.StopRoutine(_sendLoop);
        _sendLoop = null;
        GC.SuppressFinalize(this);
    }

    private void OnLogTelemetry(LogTelemetrySignal signal) => Enqueue(signal.EventName, signal.Data);

    private void OnApplicationPausing(ApplicationPausingSignal signal)
    {
        if (signal.Pausing) SendAll();
    }

    private IEnumerator SendLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(_delayInSeconds);
            try { SendAll(); }
            catch (Exception e) { Log.Exception(e, "EventQueue send loop"); }
        }
    }

    private void Requeue(List<TelemetryGameEvent> events)
    {
        lock (_queueLock) _queue.AddRange(events);
    }

    private TelemetryPlayerInfo BuildPlayerInfo()
    {
        var profile = _profile.Value;
        if (profile == null) return new TelemetryPlayerInfo { HasFB = false, MPID = null, ABGroup = null };
        var groups = profile.GameStats?.TestGroups;
        var info = new TelemetryPlayerInfo { ABGroup = groups is { Count: > 0 } ? groups[0] : DefaultAbGroup };
        if (profile.UserData != null)
        {
            info.HasFB = profile.UserData.LoggedIn;
            info.MPID = profile.UserData.UserId;
        }
        else
        {
            info.HasFB = false;
            info.MPID = MissingUserId;
        }
        return info;
    }

    private static long Balance(Currencies? currencies, CurrencyType type) => currencies == null ? 0 : CurrencyLedger.GetCount(currencies, type);

    // ---- backlog file ----

    /// <summary>
    /// Replaces the backlog with this batch through a verified temporary twin, so a crash mid-write
    /// leaves the previous backlog rather than none. A failed write is logged; the batch still goes out.
    /// </summary>
    private void WriteBacklog(List<TelemetryGameEvent> batch)
    {
        try
        {
            var text = JsonUtility.ToJson(new NativeCollectionHolder<TelemetryGameEvent>(batch.ToArray()));
            AtomicFile.WriteAllBytes(LocalStoragePath, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"EventQueue :: could not write the telemetry backlog {LocalStoragePath}: {e.Message}");
        }
    }

    private void DeleteBacklog()
    {
        try { File.Delete(LocalStoragePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void LoadBacklog()
    {
        var events = ListPool<TelemetryGameEvent>.Allocate();
        try
        {
            ReadBacklog(events);
            // Other threads may already be queueing events.
            lock (_queueLock) _queue.AddRange(events);
            if (events.Count > 0)
                Enqueue(FailedTelemetryKey, new JsonNode(string.Format(CultureInfo.InvariantCulture, FailedTelemetryFormat, events.Count)));
        }
        finally
        {
            ListPool<TelemetryGameEvent>.Free(events);
        }
    }

    /// <summary>
    /// Adds the backlog's events. A file that cannot be parsed is moved aside (kept for a developer)
    /// and the queue starts clean; one that cannot be read now is left for the next start.
    /// </summary>
    private void ReadBacklog(List<TelemetryGameEvent> events)
    {
        // A twin left by an interrupted write; the backlog itself is still the previous good one.
        try { File.Delete(AtomicFile.TempPathFor(LocalStoragePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        if (!File.Exists(LocalStoragePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(LocalStoragePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"EventQueue :: could not read the telemetry backlog {LocalStoragePath}: {e.Message}");
            return;
        }

        TelemetryGameEvent?[] entries;
        try
        {
            entries = JsonUtility.FromJson<NativeCollectionHolder<TelemetryGameEvent>>(text).Entries ?? [];
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException or FormatException)
        {
            var aside = KeepAside();
            Log.Warning(aside == null
                ? $"EventQueue :: the telemetry backlog {LocalStoragePath} is unreadable ({e.Message}); starting with an empty queue."
                : $"EventQueue :: the telemetry backlog {LocalStoragePath} is unreadable ({e.Message}); starting with an empty queue, the file is kept as {aside}.");
            return;
        }
        foreach (var entry in entries)
        {
            if (entry == null) continue;
            entry.Key ??= string.Empty;
            events.Add(entry);
        }
    }

    /// <summary>Moves the unreadable backlog under a name no earlier one uses; null when it cannot be moved.</summary>
    private string? KeepAside()
    {
        var aside = AtomicFile.KeepAside(LocalStoragePath, CorruptSuffix, out var problem);
        if (aside == null) Log.Warning($"EventQueue :: could not move {LocalStoragePath} aside: {problem}");
        return aside;
    }
}
