using Kiln.Diagnostics;

namespace Platform;

/// <summary>
/// An advert mediation on this machine. Loads become ready after a delay, the faults of its settings
/// can be switched on while it runs, and showing hands the advert to an overlay (or, without one,
/// plays it to the end after the countdown). Every event is raised from a worker thread, as a real
/// mediation's are.
/// </summary>
public sealed class SimulatedAdvertSdk : IAdvertSdk
{
    public const string Version = "sim-1.0";
    public const string DebuggerLine = "Mediation debugger is not available in the simulated mediation";
    public const string RewardLabel = "Reward";

    private readonly object _gate = new();
    private readonly HashSet<(AdvertFormat, string)> _ready = [];
    private bool _initialized;
    private bool? _consent;

    public SimulatedAdvertSdk(SimulatedAdvertSettings? settings = null) => Settings = settings ?? new SimulatedAdvertSettings();

    /// <summary>Read at every request, so faults can be switched while the game runs.</summary>
    public SimulatedAdvertSettings Settings { get; set; }

    /// <summary>Draws the advert; without one an advert plays to the end after the countdown.</summary>
    public IAdvertOverlay? Overlay { get; set; }

    public string? SdkKey { get; private set; }

    public string? UserId { get; private set; }

    public bool IsInitialized
    {
        get { lock (_gate) return _initialized; }
    }

    public string SdkVersion => Version;

    public bool HasUserConsent
    {
        get
        {
            lock (_gate)
            {
                _consent ??= ReadConsent();
                return _consent.Value;
            }
        }
    }

    public event Action<AdvertConsentDialogState>? SdkInitialized;
    public event Action<AdvertFormat, string>? Loaded;
    public event Action<AdvertFormat, string, int>? LoadFailed;
    public event Action<AdvertFormat, string, int>? FailedToDisplay;
    public event Action<AdvertFormat, string>? Displayed;
    public event Action<AdvertFormat, string>? Clicked;
    public event Action<AdvertFormat, string>? Hidden;
    public event Action<string, string, int>? ReceivedReward;

    // The simulation needs no key; it keeps it only so a start without one can be seen.
    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void InitializeSdk()
    {
        var settings = Settings;
        Later(settings.InitializeDelay, () =>
        {
            lock (_gate) _initialized = true;
            SdkInitialized?.Invoke(settings.ConsentDialogState);
        });
    }

    public void SetHasUserConsent(bool consent)
    {
        lock (_gate)
        {
            _consent = consent;
            var file = Settings.ConsentFile;
            if (file == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            File.WriteAllText(file, consent ? "true" : "false");
        }
    }

    public void SetUserId(string userId) => UserId = userId;

    public void ShowMediationDebugger() => Log.Info(DebuggerLine);

    public void Load(AdvertFormat format, string unitId)
    {
        var settings = Settings;
        Later(settings.LoadDelay, () =>
        {
            var code = settings.NoFill ? SimulatedAdvertSettings.NoFillCode : settings.LoadErrorCode;
            if (code != 0)
            {
                LoadFailed?.Invoke(format, unitId, code);
                return;
            }
            lock (_gate) _ready.Add((format, unitId));
            Loaded?.Invoke(format, unitId);
        });
    }

    public bool IsReady(AdvertFormat format, string unitId)
    {
        lock (_gate) return _ready.Contains((format, unitId));
    }

    public void Show(AdvertFormat format, string unitId)
    {
        bool ready;
        lock (_gate) ready = _ready.Remove((format, unitId));
        var settings = Settings;
        var failure = !ready ? -1 : settings.DisplayErrorCode;
        if (failure != 0)
        {
            Later(TimeSpan.Zero, () => FailedToDisplay?.Invoke(format, unitId, failure));
            return;
        }
        Later(TimeSpan.Zero, () =>
        {
            Displayed?.Invoke(format, unitId);
            var overlay = Overlay;
            if (overlay == null) Later(settings.Countdown, () => End(format, unitId, AdvertViewerChoice.Finished));
            else overlay.Present(format, settings.Countdown, choice => Later(TimeSpan.Zero, () => End(format, unitId, choice)));
        });
    }

    /// <summary>The viewer tapped the playing advert.</summary>
    public void Click(AdvertFormat format, string unitId) => Later(TimeSpan.Zero, () => Clicked?.Invoke(format, unitId));

    private void End(AdvertFormat format, string unitId, AdvertViewerChoice choice)
    {
        if (choice == AdvertViewerChoice.Finished && format == AdvertFormat.Rewarded) ReceivedReward?.Invoke(unitId, RewardLabel, 1);
        Hidden?.Invoke(format, unitId);
    }

    private bool ReadConsent()
    {
        var file = Settings.ConsentFile;
        try
        {
            return file != null && File.Exists(file) && File.ReadAllText(file).Trim() == "true";
        }
        catch (IOException e)
        {
            Log.Warning($"advert consent file unreadable, taken as no consent: {e.Message}");
            return false;
        }
    }

    private static void Later(TimeSpan delay, Action step) => _ = Task.Run(async () =>
    {
        if (delay > TimeSpan.Zero) await Task.Delay(delay).ConfigureAwait(false);
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "simulated advert event");
        }
    });
}
