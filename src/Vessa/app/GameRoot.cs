using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.strategy.localization;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The running game's composition: a project container with the host's environment and the settings
/// records, a scene container with the main scene's bindings and the seams, then early
/// initialisation and the container's initialise pass, in that order.
/// </summary>
public sealed class GameRoot : IDisposable
{
    private readonly ApplicationLifecycle _lifecycle;
    private readonly int _displayRefreshRate;

    private GameRoot(DiContainer project, SceneContext scene, ApplicationLifecycle lifecycle, int displayRefreshRate)
    {
        Project = project;
        Scene = scene;
        _lifecycle = lifecycle;
        _displayRefreshRate = displayRefreshRate;
    }

    public bool Started { get; private set; }

    /// <summary>
    /// Starts the bound services: the lifecycle component, early
    /// initialisation, then the container's initialise pass (which starts the first load). Once.
    /// </summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        var container = Container;
        // The lifecycle component is the scene's own object: it gets its services once they are bound.
        container.InjectInto(_lifecycle);
        container.Resolve<GameSettings>().DisplayRefreshRate = _displayRefreshRate;
        container.Resolve<EarlyInitializabler>().EarlyInitialize();
        Scene.Initialize();
    }

    public DiContainer Project { get; }

    public SceneContext Scene { get; }

    public DiContainer Container => Scene.Container;

    /// <summary>Binds everything; nothing runs until <see cref="Start"/>.</summary>
    /// <param name="displayRefreshRate">The display's refresh rate when the host knows it, else 0.</param>
    public static GameRoot Compose(Engine engine, ShellEnvironment environment, GameSettings.Settings settings, UiParameters uiParameters,
        CanvasReference? canvas = null, int displayRefreshRate = 0, params IInstaller[] extra)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(environment);
        Logging.Enabled = environment.AppInfo.IsDevelopmentBuild;
        WireTexts(engine, environment);

        var project = new DiContainer();
        project.Install(new ShellEnvironmentInstaller(environment));
        project.Install(new ProjectInstaller(environment.Paths, settings, uiParameters));

        var context = new SceneContext(engine, new DiContainer(project));
        var container = context.Container;
        var stagehand = new StagehandInstaller { Canvas = canvas ?? CreateMainCanvas(engine) };
        container.Install(stagehand);
        container.Install(new ShellSeamsInstaller());
        foreach (var installer in extra) container.Install(installer);

        return new GameRoot(project, context, stagehand.LifecycleProvider, displayRefreshRate);
    }

    public CanvasReference Canvas => Container.Resolve<CanvasReference>();

    public void Dispose()
    {
        Scene.Dispose();
        FormatSources.ResetToDefaults();
    }

    /// <summary>
    /// Texts and local dates of the formatting helpers and windows: the table of the device's language
    /// (development builds remember keys it lacks) and the engine's wall clock.
    /// </summary>
    private static void WireTexts(Engine engine, ShellEnvironment environment)
    {
        Localization.Configure(environment.Resources, environment.SystemInfo.SystemLanguageName, environment.AppInfo.IsDevelopmentBuild);
        FormatSources.Localize = static key => Localization.Instance.GetValue(key);
        FormatSources.LocalNow = () => DateTime.SpecifyKind(engine.WallClock.GetLocalNow().DateTime, DateTimeKind.Local);
    }

    /// <summary>A root canvas scaled to the reference resolution, for a scene that brings none.</summary>
    public static CanvasReference CreateMainCanvas(Engine engine)
    {
        var node = new Node("MainCanvas");
        node.AddComponent(new Canvas());
        node.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = ReferenceResolution });
        var reference = new CanvasReference { _rect = node.Transform };
        node.AddComponent(reference);
        engine.Scene.Add(node);
        return reference;
    }

    /// <summary>The portrait layout the screens are drawn for.</summary>
    public static readonly System.Numerics.Vector2 ReferenceResolution = new(540, 960);
}
