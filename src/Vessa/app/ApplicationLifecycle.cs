using Kiln.Injection;
using Kiln.Json;
using Kiln.Runtime;
using Kiln.Signals;
using Vessa.Net;
using Vessa.Telemetry;

namespace Vessa.App;

/// <summary>
/// The app's focus and low-memory events: the first focus starts the first load of the profile;
/// once that load has reached the server, every focus change fires <see cref="ApplicationPausingSignal"/>
/// and then tells the data loader. Focus changes go to telemetry ("app-focused"), low memory as
/// "memory-warning", and a return after more than 15 minutes away counts a session for attribution.
/// </summary>
public sealed class ApplicationLifecycle : IInitializable, IDisposable
{
    public const string FocusEvent = "app-focused";
    public const string LowMemoryEvent = "memory-warning";
    public const string SessionMilestone = "sessionsperday";

    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(15);

    private SignalBus _signals = null!;
    private EventQueue _events = null!;
    private DataLoader _dataLoader = null!;
    private IAttributionMilestones _adjustTelemetryService = null!;
    private ApplicationEvents? _application;
    private TimeProvider _clock = TimeProvider.System;
    private DateTime? _timeOfLastPause;
    private bool _wasEverFocused;
    private bool _firstLoadInFlight;
    private readonly List<IDisposable> _subscriptions = [];

    /// <summary>Set when <see cref="ConnectionWithServerSignal"/> has arrived.</summary>
    public bool ServerFirstLoadWasFired { get; private set; }

    /// <summary>Times the first load was started (a failed one may be started again).</summary>
    public int FirstLoadStarts { get; private set; }

    [Inject]
    public void Construct(SignalBus signals, EventQueue events, DataLoader dataLoader, IAttributionMilestones adjustTelemetryService, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Construct(signals, events, dataLoader, adjustTelemetryService, engine.Application, engine.WallClock);
    }

    /// <param name="clock">The device's local clock, which the 15-minute rule measures on.</param>
    public void Construct(SignalBus signals, EventQueue events, DataLoader dataLoader, IAttributionMilestones adjustTelemetryService,
        ApplicationEvents application, TimeProvider clock)
    {
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _events = events ?? throw new ArgumentNullException(nameof(events));
        _dataLoader = dataLoader ?? throw new ArgumentNullException(nameof(dataLoader));
        _adjustTelemetryService = adjustTelemetryService ?? throw new ArgumentNullException(nameof(adjustTelemetryService));
        _clock = clock ?? TimeProvider.System;
        _signals.DeclareSignal<ConnectionWithServerSignal>();
        _signals.DeclareSignal<ServerResponseSignal>();
        _signals.DeclareSignal<ApplicationPausingSignal>();
        _subscriptions.Add(_signals.Subscribe<ConnectionWithServerSignal>(_ => OnFirstLoadCompleted()));
        _subscriptions.Add(_signals.Subscribe<ServerResponseSignal>(OnServerResponse));
        _application = application;
        if (application != null)
        {
            application.FocusChanged += OnApplicationFocus;
            application.LowMemory += OnLowMemory;
        }
    }

    private DateTime Now => _clock.GetLocalNow().DateTime;

    /// <summary>With no focus event yet, the start behaves as a focus gain.</summary>
    public void Initialize()
    {
        if (!_wasEverFocused) OnApplicationFocus(true);
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            _wasEverFocused = true;
            _events.TimeOfLastGameplayUpdate = ServerTime.Now;
            if (_timeOfLastPause is { } paused && (Now - paused).TotalMinutes > SessionGap.TotalMinutes)
                _adjustTelemetryService.Log(SessionMilestone);
        }
        else _events.UpdatePlayTime();

        // The first gain always starts the first load: a reply before it (the device's registration)
        // may have set the server clock already.
        if (!hasFocus || (ServerTime.Initialized && FirstLoadStarts > 0))
        {
            _events.Enqueue(FocusEvent, new JsonNode(hasFocus ? "True" : "False"));
            if (ServerFirstLoadWasFired) FireOnPauseSignal(!hasFocus);
            if (!hasFocus && _dataLoader.SyncOnNextResume) ServerTime.Invalidate();
            return;
        }

        // Focus gained before the server clock is known: the first load. One at a time; a gain
        // after a failed one starts it again.
        if (_firstLoadInFlight) return;
        _firstLoadInFlight = true;
        FirstLoadStarts++;
        _timeOfLastPause = Now;
        _dataLoader.LoadGame();
    }

    public void OnLowMemory() => _events.Enqueue(LowMemoryEvent, null);

    public void FireOnPauseSignal(bool pausing)
    {
        TimeSpan? sinceLastPause = null;
        if (pausing) _timeOfLastPause = Now;
        else
        {
            sinceLastPause = _timeOfLastPause is { } paused ? Now - paused : TimeSpan.MaxValue;
            _timeOfLastPause = null;
        }
        _signals.Fire(new ApplicationPausingSignal(pausing, sinceLastPause));
        _dataLoader.OnApplicationPausing(pausing, sinceLastPause);
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        if (_application != null)
        {
            _application.FocusChanged -= OnApplicationFocus;
            _application.LowMemory -= OnLowMemory;
            _application = null;
        }
    }

    private void OnFirstLoadCompleted()
    {
        ServerFirstLoadWasFired = true;
        _firstLoadInFlight = false;
        _events.TimeOfLastGameplayUpdate = ServerTime.Now;
    }

    private void OnServerResponse(ServerResponseSignal signal)
    {
        // The first load ends with the server-time answer; a failure lets the next focus gain retry.
        if (_firstLoadInFlight && !signal.Success && signal.Address.Equals(Api.ServerTimeUrl)) _firstLoadInFlight = false;
    }
}
