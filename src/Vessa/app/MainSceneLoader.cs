/*
 * Drives one start of the main scene as a coroutine that polls flags set by signal handlers.
 * OnCreate loads the local configuration and subscribes before OnStart launches LoadingSequence,
 * so an early server answer is already recorded when the wait begins. ServerWait then loops once a
 * frame until the connection signal sets _refreshCompleted, and refreshes the slow-network notice,
 * the retry dialog and the bar as it goes. The nested LoadingTimer collects phase lengths, which
 * TimeOut or Report turns into telemetry text. The handlers stay subscribed until OnDestroy, past
 * the end of the sequence, so they have to cope with scene objects that are already gone.
 */
using System.Collections;
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Time;
using Kiln.UI;
using qmx.core.commerce;
using qmx.core.extensions;
using qmx.core.saveio;
using qmx.core.ui;
using scene.userInterface;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// Takes the main scene from the loading screen to the main view: loads the built-in configuration,
/// waits for the first answer of the server (with the slow-network notice, the no-network dialog and
/// its retry countdown, or the maintenance view), reserves disk space, times each loading phase for
/// telemetry, makes the main view, fires <see cref="MainSceneReadySignal"/> and
/// <see cref="MainViewLoadedSignal"/>, starts resolving pending purchases and removes the loading screen.
/// </summary>
public sealed class MainSceneLoader : Behaviour
{
    public const int ReserveBytes = 1_000_000;
    public const float TimeoutSeconds = 60f;
    public static readonly TimeSpan SlowNetworkPeriod = TimeSpan.FromSeconds(10);
    public const int StartWaitSeconds = 4;
    public const int MaxWaitSeconds = 10;
    public const int RetryStepSeconds = 2;

    /// <summary>
    /// The phase names go into the telemetry text through LoadingTimer.ToString, so renaming one
    /// changes what is reported.
    /// </summary>
    public const string PhaseServer = "SERVER";
    public const string PhaseResources = "RESOURCES";
    public const string PhaseSceneLoad = "SCENE_LOAD";
    public const string WasMinimized = "WAS_MINIMIZED";
    public const string MainViewPath = MainViewTemplate.ResourcePath;

    public const string RetryKey = "Retry";
    public const string RetryingText = "...";
    public const string CountdownFormat = "{0:00}:{1:00}";

    public const string MemoryReserveFailedEvent = "memory-reserve-failed";
    public const string LongServerResponseEvent = "LoadingLongServerResponseTime";
    public const string NetworkUnavailableEvent = "LoadingNetworkUnavailable";
    public const string LoadAssetsEvent = "LoadingLoadAssets";
    public const string ResourceTimeoutEvent = "game-load-resource-timeout";
    public const string LoadTimeoutEvent = "game-load-timeout";
    public const string GameLoadedEvent = "game-loaded";
    public const string LoadingFinishedEvent = "LoadingFinished";

    // ---- scene data ----
    public Node? _noNetworkDialog;
    public ButtonDelegate? _retryButton;
    public Image? _timerImage;
    public Label? _timerText;
    public Sprite? _countdownSprite;
    public Sprite? _retrySprite;
    public Label? _playerIdText;
    public Node? _slowNetwork;
    public MaintenanceRequiredView? _maintenance;
    public ButtonDelegate? _updateButton;
    public Node? _gameLoadingScreen;
    public RectTransform? _gameContainer;
    public QMXCanvasScaler? _qmxCanvasScaler;
    public CanvasHelper? _canvasHelper;

    /// <summary>Shows how far loading has come; optional.</summary>
    public LoadingBarView? _loadingBar;

    [Inject] private SignalBus _signals = null!;
    [Inject] private CheckNetworkStateService _netService = null!;
    [Inject] private IInAppController _inAppController = null!;
    [Inject] private CoroutineRunner _coroutineRunner = null!;
    [Inject] private EventQueue _eventQueue = null!;
    [Inject] private MaintenanceRequiredController _maintenanceRequiredController = null!;
    [Inject] private PlayerDataService _playerDataService = null!;
    [Inject] private GameConfigService _gameConfigService = null!;
    [Inject] private UiOrchestrator _uiOrchestrator = null!;
    [Inject] private BuiltinResources _resources = null!;
    [Inject(Optional = true)] private EngineLogFile? _logFile = null;

    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Goes from false to true once and is not reset; it is the one condition the loop in
    /// ServerWait tests.
    /// </summary>
    private bool _refreshCompleted;
    private bool _networkAvailable = true;
    /// <summary>
    /// Latched when the countdown runs out and cleared only by OnRetry, so the button stays usable
    /// until it is pressed.
    /// </summary>
    private bool _tryAgainAvailable;
    private DateTime _lastRetry = DateTime.UtcNow;
    private int _currentWaitTime = StartWaitSeconds;
    private readonly MaintenanceRequiredView.ViewData _maintenanceViewData = new(MaintenanceType.ServerMaintenance, null);

    /// <summary>The phase timer of this start; made when the loading sequence starts.</summary>
    public LoadingTimer? Timer { get; private set; }

    /// <summary>Resources that failed to preload. This client preloads nothing during loading, so it stays empty.</summary>
    public IReadOnlyList<string> FailedPreloads { get; } = [];

    public bool NetworkAvailable => _networkAvailable;

    public bool TryAgainAvailable => _tryAgainAvailable;

    public int CurrentWaitTime => _currentWaitTime;

    /// <summary>The main view once made.</summary>
    public Node? MainView { get; private set; }

    /// <summary>The last step has run: the loading screen is gone.</summary>
    public bool Finished { get; private set; }

    private DateTime LocalNow => (Engine?.WallClock ?? TimeProvider.System).GetLocalNow().DateTime;

    private DateTime UtcNow => (Engine?.WallClock ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    protected override void OnCreate()
    {
        _lastRetry = UtcNow;
        _gameConfigService.SetLocalConfig(out _);
        // The console stays quiet from here; the log file in the data folder keeps every line.
        _logFile?.Open();
        Log.Enabled = false;
        _subscriptions.Add(_signals.Subscribe<ConnectionWithServerSignal>(_ => OnFirstLoadCompleted()));
        _subscriptions.Add(_signals.Subscribe<NetworkStateUpdatedSignal>(OnNetworkStateChanged));
        _subscriptions.Add(_signals.Subscribe<MaintenanceRequiredSignal>(OnMaintenanceRequired));
        _retryButton?.AddListener(OnRetry);
        _updateButton?.AddListener(_maintenanceRequiredController.OnUpdatePressed);
    }

    protected override void OnEnable() => _playerIdText.TrySetText(string.Empty);

    /// <summary>
    /// Runs on the injected runner and not on this component, so LoadingSequence has to check for
    /// itself, after the long wait, that the loader is still alive.
    /// </summary>
    protected override void OnStart() => _coroutineRunner.StartRoutine(LoadingSequence());

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Only a loss of focus counts, and only once the timer exists. The mark is never taken
        // back: the phase lengths would include time in the background, so Report sends
        // WAS_MINIMIZED in their place.
        if (hasFocus || Timer == null) return;
        Logging.LogMethod("FOCUS LOST");
        Timer.LostFocus = true;
    }

    protected override void OnDestroy()
    {
        // Without this the bus would go on calling the handlers of a destroyed loader.
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    /// <summary>Restarts the countdown, 2 s longer each time up to 10 s; the probe repeats on its own.</summary>
    public void OnRetry()
    {
        // The first countdown lasts 4 s, and presses then give 6, 8, 10 and 10 again. Nothing here
        // lowers the wait when the network returns, so a later outage goes on from the last
        // length.
        _currentWaitTime = Math.Clamp(_currentWaitTime + RetryStepSeconds, StartWaitSeconds, MaxWaitSeconds);
        _tryAgainAvailable = false;
        _lastRetry = UtcNow;
    }

    private void OnFirstLoadCompleted()
    {
        _refreshCompleted = true;
        if (_playerDataService.GetPlayerData(out var profile) && profile.UserData?.UserId is { } id) _playerIdText.TrySetText(id);
    }

    private void OnNetworkStateChanged(NetworkStateUpdatedSignal signal)
    {
        // Repeated signals stop here. Past this point the state has flipped: the dialog follows
        // it, and the slow notice is hidden either way until ServerWait shows it again at the end
        // of a period.
        if (signal.NetworkAvailable == _networkAvailable) return;
        _networkAvailable = signal.NetworkAvailable;
        _noNetworkDialog.TrySetActive(!_networkAvailable);
        _slowNetwork.TrySetActive(false);
    }

    private void OnMaintenanceRequired(MaintenanceRequiredSignal signal)
    {
        if (!_maintenance.IsAlive()) return;
        _maintenance!.Node.SetActive(true);
        _maintenance.SetState(_maintenanceRequiredController.GetMaintenanceView(_maintenanceViewData, signal.Parameters));
    }

    // ---- the loading sequence ----

    private IEnumerator LoadingSequence()
    {
        Timer = new LoadingTimer(LocalNow);
        // A failed reservation is only reported; loading goes on without the reserved space.
        if (!SaveFileOperations.TryReserveMemory(ProjectInstaller.ReservePath, ReserveBytes, out var reserveError))
            _eventQueue.Enqueue(MemoryReserveFailedEvent, new JsonNode(reserveError));
        // Started without being yielded, so the 60 s watch runs beside the phases instead of
        // holding them up.
        StartRoutine(TimeOut(TimeoutSeconds));
        Timer.RegisterPhaseStart(PhaseServer, LocalNow);
        SetProgress(0.1f);
        yield return StartRoutine(ServerWait());
        // The wait has no upper limit, so the loader may be gone by now; going on would touch
        // destroyed objects.
        if (!this.IsAlive()) yield break;

        _eventQueue.Enqueue(LoadAssetsEvent, null);
        Timer.RegisterPhaseStart(PhaseResources, LocalNow);
        SetProgress(0.8f);
        if (FailedPreloads.Count > 0)
        {
            var names = string.Concat(FailedPreloads.Select(static name => name + ","));
            Log.Error("FAILED TO PRELOAD RESOURCES " + names);
            _eventQueue.Enqueue(ResourceTimeoutEvent, new JsonNode(names));
        }
        Timer.RegisterPhaseStart(PhaseSceneLoad, LocalNow);
        SetProgress(0.9f);
        yield return null;
        yield return null;

        // Not yielded, and on the injected runner: a store that is slow or never ready does not
        // delay the main view.
        _coroutineRunner.StartRoutine(ResolvePendingPurchases());
        // The order matters to listeners: at this signal MainView is still null, and
        // MainViewLoadedSignal follows one frame after the view is made.
        _signals.Fire(new MainSceneReadySignal());
        MakeMainView();
        SetProgress(1f);
        yield return null;

        _signals.Fire(new MainViewLoadedSignal());
        Report();
        _eventQueue.Enqueue(LoadingFinishedEvent, null);
        if (_gameLoadingScreen.IsAlive()) Destroy(_gameLoadingScreen!);
        Finished = true;
    }

    /// <summary>The main view under the game container, and what its helper hands to the layout code.</summary>
    private void MakeMainView()
    {
        // Without the template MainView stays null, yet the sequence carries on: the bar fills,
        // MainViewLoadedSignal is fired and the loading screen goes. Listeners therefore cannot
        // assume that a view exists.
        if (!_resources.TryLoad<Template>(MainViewPath, out var template))
        {
            Log.Error($"MainSceneLoader :: no template at {MainViewPath}; the main view is not made");
            return;
        }
        var scene = Node.Scene!;
        // A missing or destroyed container gives a null parent, and the view is then instantiated
        // without one.
        var parent = _gameContainer != null && _gameContainer.Node.IsAlive() ? _gameContainer.Node : null;
        MainView = scene.Instantiate(template, parent);
        var helper = MainView.GetComponent<MainViewHelper>();
        if (helper == null) return;
        _uiOrchestrator.PopupTransform = helper.PopupTransform;
        _qmxCanvasScaler?.Apply(helper.Sections);
        _canvasHelper?.Apply(helper.Transforms);
    }

    private void Report()
    {
        if (Timer == null) return;
        if (Timer.LostFocus)
        {
            _eventQueue.Enqueue(GameLoadedEvent, new JsonNode(WasMinimized));
            Logging.LogMethod("GAME_LOADED: " + WasMinimized);
            return;
        }
        // This also works after TimeOut has closed the timer: LastPhaseEnd has not moved since the
        // last phase began, so a second Done writes the longer length over the first instead of
        // adding to it. A start of over 60 s can thus send both the timeout event and this one.
        Timer.Done(LocalNow);
        var text = Timer.ToString();
        _eventQueue.Enqueue(GameLoadedEvent, new JsonNode(text));
        Logging.LogMethod("GAME_LOADED: " + text);
    }

    /// <summary>Only reports: loading goes on however long it takes.</summary>
    private IEnumerator TimeOut(float seconds)
    {
        yield return Wait.Seconds(seconds);
        // Once Report has closed the timer there is nothing left to say. A timeout during the
        // server wait gives about "[SERVER:60]", and later phases are still recorded after it.
        if (Timer == null || Timer.IsDone) yield break;
        Timer.Done(LocalNow);
        var text = Timer.ToString();
        _eventQueue.Enqueue(LoadTimeoutEvent, new JsonNode(text));
        Logging.LogMethod("GAME_LOAD_TIMEOUT: " + text);
    }

    private IEnumerator ServerWait()
    {
        // start marks the current slow-network period and moves on; waitStart stays at the
        // beginning and feeds the bar. The bar reads 0.1 at 0 s, about 0.48 at 5 s and about 0.62
        // at 10 s, and approaches 0.7, which is below the 0.8 set next.
        var start = LocalNow;
        var slowSent = false;
        var unavailableSent = false;
        var waitStart = start;
        while (!_refreshCompleted)
        {
            var now = LocalNow;
            if (start + SlowNetworkPeriod < now)
            {
                // Comes round once per period, so a notice hidden by a network change can return.
                // The no-network dialog takes precedence over it.
                if (!(_noNetworkDialog.IsAlive() && _noNetworkDialog!.ActiveSelf)) _slowNetwork.TrySetActive(true);
                if (!slowSent)
                {
                    slowSent = true;
                    // Sent for the first period only, while start has not moved yet, so the event
                    // carries the time the wait began.
                    _eventQueue.Enqueue(LongServerResponseEvent, new JsonNode(start.ToString(CultureInfo.InvariantCulture)));
                }
                start = now;
            }
            if (!_networkAvailable)
            {
                if (!unavailableSent)
                {
                    unavailableSent = true;
                    _eventQueue.Enqueue(NetworkUnavailableEvent, null);
                }
                UpdateNoNetworkDialog();
            }
            // The bar creeps on while the server is awaited, never reaching the next phase's mark.
            SetProgress(0.1f + 0.6f * (1f - MathF.Exp(-(float)(now - waitStart).TotalSeconds / 5f)));
            yield return null;
        }
    }

    /// <summary>Waits, without limit, until the store's billing and inventory are both ready.</summary>
    private IEnumerator ResolvePendingPurchases()
    {
        while (true)
        {
            // Read before the yield and acted on after it, so even a store that is ready at once
            // is resolved one frame later.
            var ready = _inAppController.BillingStatus == IAPBillingInitialization.Success
                && _inAppController.InventoryStatus == IAPInventoryInitialization.Success;
            yield return null;
            if (!ready) continue;
            _inAppController.ResolvePendingTransactions();
            yield break;
        }
    }

    private void UpdateNoNetworkDialog()
    {
        // Counts from _lastRetry, which OnCreate and OnRetry set. With a wait of 4 s and 1.5 s
        // gone, 2.5 s remain and the text is 00:02. The flag outlasts this value: should the clock
        // be set back, the button still reads as retry.
        var remaining = TimeSpan.FromSeconds(_currentWaitTime) - (UtcNow - _lastRetry);
        string text;
        if (remaining <= TimeSpan.Zero)
        {
            _tryAgainAvailable = true;
            text = FormatSources.Localize(RetryKey);
        }
        else if (_tryAgainAvailable) text = FormatSources.Localize(RetryKey);
        else if (_netService.Retrying) text = RetryingText;
        else text = string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)remaining.TotalMinutes, remaining.Seconds);
        if (_retryButton.IsAlive()) _retryButton!.Enabled = _tryAgainAvailable;
        _timerImage.TrySetSprite(_tryAgainAvailable ? _retrySprite : _countdownSprite);
        _timerText.TrySetText(text);
    }

    /// <summary>
    /// Takes a fraction from 0 to 1 and does not clamp it; without a live bar the call does
    /// nothing.
    /// </summary>
    private void SetProgress(float fill)
    {
        if (_loadingBar.IsAlive()) _loadingBar!.SetState(new LoadingBarView.ViewData(fill));
    }

    /// <summary>The phases of one start with their durations, closed as the next one begins.</summary>
    public sealed class LoadingTimer(DateTime start)
    {
        /// <summary>Where the last phase began (local clock).</summary>
        public DateTime LastPhaseEnd { get; set; } = start;

        public List<LoadingPhase> Phases { get; } = [];

        public bool IsDone { get; set; }

        public bool LostFocus { get; set; }

        public bool IsFinished => IsDone;

        public void RegisterPhaseStart(string name, DateTime now)
        {
            // Must come first: it closes the phase that is still last in the list, measured from
            // the old LastPhaseEnd. If SERVER starts at 0 s and RESOURCES at 3.25 s, SERVER gets
            // 3.25 and LastPhaseEnd then moves on.
            UpdateLastPhase(now);
            Phases.Add(new LoadingPhase(name, 0));
            LastPhaseEnd = now;
        }

        /// <summary>The last phase lasts until <paramref name="now"/>; where the phase began stays.</summary>
        public void UpdateLastPhase(DateTime now)
        {
            if (Phases.Count == 0) return;
            // LoadingPhase is a value type, so the changed copy has to be stored back into the
            // list.
            Phases[^1] = Phases[^1] with { TimeInSeconds = (now - LastPhaseEnd).TotalSeconds };
        }

        public void Done(DateTime now)
        {
            UpdateLastPhase(now);
            IsDone = true;
        }

        /// <summary>"[SERVER:3.25, RESOURCES:0, SCENE_LOAD:0.04]": the same text on every device.</summary>
        public override string ToString() =>
            "[" + string.Join(", ", Phases.Select(static p => p.Name + ":" + p.TimeInSeconds.ToString("0.##", CultureInfo.InvariantCulture))) + "]";
    }

    public readonly record struct LoadingPhase(string Name, double TimeInSeconds);
}
