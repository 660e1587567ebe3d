/*
 * Builds the rewarded and interstitial advert services over a simulated SDK, and records what they
 * send out: telemetry, deposits, milestones and screen steps. The SDK answers on worker threads in
 * real time while the services advance with the headless host's frames, so a test has to alternate
 * stepping and waiting through the pump and settle methods. Tests call the start method first when
 * they need loaded adverts, then act on a service and read the recorded lists. The hand-answered
 * overlay replaces the automatic viewer when a test must decide how and when an advert ends.
 */
using Kiln.Signals;
using Kiln.Testing;
using Platform;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Telemetry;
using Vessa.Tests.net.sync;
using Vessa.Wallet;

namespace Vessa.Tests.commerce.ads;

/// <summary>Both advert services and the start over the simulated mediation, with a headless frame loop and hand-set clocks.</summary>
internal sealed class AdvertRig : IDisposable
{
    public readonly HeadlessHost Host = new(0.1f);
    public readonly AsyncProcessor Async;
    public readonly SignalBus Bus = new();
    public readonly Box<PlayerData> Profile = new() { Value = SyncRig.NewProfile("U1", "") };
    public readonly PlayerDataService Profiles;
    public readonly PlayerCurrencyService Currency;
    public readonly SimulatedAdvertSdk Sdk;
    public readonly RecordingScreen Screen = new();
    public readonly AdRewardedService Rewarded;
    public readonly AdInterstitialService Interstitial;
    public readonly List<(string Key, string Data)> Telemetry = [];
    public readonly List<CurrencyOperation> Deposits = [];
    public readonly List<string> Milestones = [];
    /// <summary>
    /// The rewarded service gets this through a callback, so a test can replace it or set it to
    /// null after construction.
    /// </summary>
    public AimingDifficultyData? Difficulty = new() { AdCoinReward = 250 };
    /// <summary>
    /// Both clocks stand still until a test assigns them, and the services read them through
    /// lambdas, so a new value counts from the next read. Keeping server and device time apart lets
    /// a test move one without the other.
    /// </summary>
    public DateTime ServerNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime DeviceNow = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public int ThreadOfLastStep;
    private readonly List<IDisposable> _subscriptions = [];

    public AdvertRig(SimulatedAdvertSettings? settings = null, IAdvertOverlay? overlay = null)
    {
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        // The signals are declared before the services are built and before the subscriptions
        // below are made.
        Bus.DeclareSignal<DepositedCurrency>();
        Bus.DeclareSignal<LogTelemetrySignal>();
        var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { DefaultSave = SyncRig.NewProfile("", ""), MainSettings = new MainGameSettings() } },
            new Vessa.Tests.Game.Data.TextResources());
        Profiles = new PlayerDataService(Profile, config, Bus);
        Currency = new PlayerCurrencyService(Profiles, Bus);
        // Telemetry data is flattened to plain text: missing data becomes an empty string, a
        // string value loses its JSON quotes, and anything else is kept as its JSON text.
        _subscriptions.Add(Bus.Subscribe<LogTelemetrySignal>(s => Telemetry.Add((s.EventName, s.Data is null ? "" : s.Data.IsString ? s.Data.GetText() : s.Data.ToString()))));
        _subscriptions.Add(Bus.Subscribe<DepositedCurrency>(s => Deposits.Add(s.Operation)));
        // Zero delays and no consent region let adverts load and finish as soon as the worker
        // threads run. A test that passes its own settings replaces all of these together, not one
        // by one.
        Sdk = new SimulatedAdvertSdk(settings ?? new SimulatedAdvertSettings
        {
            InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero, Countdown = TimeSpan.Zero, ConsentDialogState = AdvertConsentDialogState.DoesNotApply,
        }) { Overlay = overlay };
        var units = new AdvertUnits("key", "0123456789abcdef", "fedcba9876543210");
        // The interstitial service comes first because the rewarded service takes it as a
        // constructor argument.
        Interstitial = new AdInterstitialService(Sdk, units, Async, Bus, Profiles, Screen, serverNow: () => ServerNow, deviceNow: () => DeviceNow);
        Rewarded = new AdRewardedService(Sdk, units, Async, Bus, Profiles, Screen, Currency, _ => Difficulty, Interstitial, Milestones.Add,
            serverNow: () => ServerNow, deviceNow: () => DeviceNow);
    }

    public PlayerData Player => Profile.Value!;

    /// <summary>Starts the mediation and waits until both formats have an advert loaded.</summary>
    public AdvertRig Started()
    {
        // The SDK must report itself initialized before either format is requested, hence the
        // separate wait.
        Sdk.InitializeSdk();
        Pump(() => Sdk.IsInitialized);
        Rewarded.RequestNewRewardedAd();
        Interstitial.RequestNewInterstitialAd();
        Pump(() => Rewarded.Status == AdStatus.Ready && Interstitial.Status == AdStatus.Ready);
        return this;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; the mediation answers from worker threads in real time.</summary>
    public void Pump(Func<bool> condition, double seconds = 10)
    {
        // The limit is real time, not the rig's clocks, which do not move by themselves. The
        // condition is tested before the first step, so one that already holds runs no frame at
        // all.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("advert rig: condition not met");
            Host.Step();
            // The short sleep gives the SDK's worker threads time to answer between frames.
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames for a while of real time, so events that should not come have had the chance.</summary>
    public void Settle(int milliseconds = 150)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        while (DateTime.UtcNow < until)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public List<string> Keys() => Telemetry.Select(t => t.Key).ToList();

    public void Dispose()
    {
        // The services go before the subscriptions, so signals fired while they shut down are
        // still recorded.
        Rewarded.Dispose();
        Interstitial.Dispose();
        foreach (var s in _subscriptions) s.Dispose();
    }

    internal sealed class RecordingScreen : IAdvertScreen
    {
        /// <summary>
        /// Blocker and theme calls share one list, so a test can check their order relative to each
        /// other.
        /// </summary>
        public readonly List<string> Steps = [];
        public bool BlockerOpen;

        public void OpenBlocker() { BlockerOpen = true; Steps.Add("blocker+"); }
        public void CloseBlocker() { BlockerOpen = false; Steps.Add("blocker-"); }
        public bool BlockerActiveOrQueued() => BlockerOpen;
        public void StopTheme() => Steps.Add("theme-");
        public void PlayHomeTheme() => Steps.Add("theme+");
    }
}

/// <summary>An overlay the test answers by hand, on its own thread like the engine's would be.</summary>
internal sealed class HandOverlay : IAdvertOverlay
{
    /// <summary>
    /// Holds the callback of the advert on show, or null when there is none. It is written and read
    /// from different threads, hence the volatile and interlocked access.
    /// </summary>
    private Action<AdvertViewerChoice>? _done;

    public bool Presented => Volatile.Read(ref _done) != null;

    public void Present(AdvertFormat format, TimeSpan countdown, Action<AdvertViewerChoice> done) => Volatile.Write(ref _done, done);

    public void Answer(AdvertViewerChoice choice)
    {
        // Taking the callback and clearing it in one step means each presentation is answered at
        // most once; a second answer throws.
        var done = Interlocked.Exchange(ref _done, null) ?? throw new InvalidOperationException("no advert presented");
        new Thread(() => done(choice)).Start();
    }
}
