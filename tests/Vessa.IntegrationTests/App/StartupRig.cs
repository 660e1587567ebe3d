using System.Diagnostics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.Resources;
using Vessa.App;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;
using Vessa.UI;
using Wired;

namespace Vessa.IntegrationTests.App;

/// <summary>
/// The composed game on a headless host over the shipped content, with the main scene's loading
/// screen and its loader, against a dev back-end. The device registers first (on short frames, so
/// hardly any game time passes); <see cref="Start"/> then starts the services and the first load.
/// Every frame is stepped by hand: game time and the wall clock move only with <see cref="Step"/>.
/// </summary>
internal sealed class StartupRig : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <param name="development">Builds the game as a development build, with its developer tools.</param>
    public StartupRig(string baseUrl, bool development = false)
    {
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.ForSingleHost(baseUrl, TimeSpan.FromSeconds(5)));
        Host = new HeadlessHost(0.05f);
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        ConnectionWindowTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        Paths = new AppPaths(_folder.Path);
        var settings = new Settings(Paths);
        var resources = new BuiltinResources(Paths, templates);
        // The version every request of this test process sends (the device identity is read once per process).
        var environment = ShellEnvironment.ForDesktop(Paths, settings, resources, new AppInfo(null) { Version = "1.4.2", IsDevelopmentBuild = development });
        Root = GameRoot.Compose(Host.Engine, environment, new GameSettings.Settings(), UiParameters.Load(new BuiltinTextResources(resources)));
        Bus = Root.Container.Resolve<SignalBus>();
        Loader = MainSceneTemplate.Build(Root.Canvas.Node);
        var registered = false;
        new DevRegistrationService(Root.Container.Resolve<IServer>(), environment.Credentials).EnsureRegistered(_ => registered = true);
        Assert.True(PumpUntil(() => registered, frameSeconds: 0.001f), "the device did not register");
    }

    public HeadlessHost Host { get; }

    public AppPaths Paths { get; }

    public GameRoot Root { get; }

    public SignalBus Bus { get; }

    public MainSceneLoader Loader { get; }

    public T Get<T>() => Root.Container.Resolve<T>();

    public void Start() => Root.Start();

    /// <summary>Frames of the given length, waiting a little real time after each for replies to come in.</summary>
    public void Step(int frames, float frameSeconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step(1, frameSeconds);
            Thread.Sleep(2);
        }
    }

    /// <summary>Game seconds in frames of a quarter second (a longer frame would be cut to a third of a second).</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds * 4), 0.25f);

    /// <summary>Steps quarter seconds until the wall clock is <paramref name="seconds"/> past the start of the loading sequence.</summary>
    public void UntilSinceLoadStart(double seconds)
    {
        var start = Loader.Timer!.Phases.Count > 0 ? Loader.Timer.LastPhaseEnd : throw new InvalidOperationException("loading has not started");
        while ((Host.WallClock.GetLocalNow().DateTime - start).TotalSeconds < seconds) Step(1, 0.25f);
    }

    public bool PumpUntil(Func<bool> condition, double realSeconds = 20, float frameSeconds = 0.1f)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Host.Step(1, frameSeconds);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    public void Dispose()
    {
        Root.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _folder.Dispose();
    }
}
