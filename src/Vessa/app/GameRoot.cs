using Kiln.Injection;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;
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
    private GameRoot(DiContainer project, SceneContext scene)
    {
        Project = project;
        Scene = scene;
    }

    public DiContainer Project { get; }

    public SceneContext Scene { get; }

    public DiContainer Container => Scene.Container;

    /// <param name="displayRefreshRate">The display's refresh rate when the host knows it, else 0.</param>
    public static GameRoot Compose(Engine engine, ShellEnvironment environment, GameSettings.Settings settings, UiParameters uiParameters,
        CanvasReference? canvas = null, int displayRefreshRate = 0, params IInstaller[] extra)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(environment);
        Logging.Enabled = environment.AppInfo.IsDevelopmentBuild;

        var project = new DiContainer();
        project.Install(new ShellEnvironmentInstaller(environment));
        project.Install(new ProjectInstaller(environment.Paths, settings, uiParameters));

        var context = new SceneContext(engine, new DiContainer(project));
        var container = context.Container;
        var stagehand = new StagehandInstaller { Canvas = canvas ?? CreateMainCanvas(engine) };
        container.Install(stagehand);
        container.Install(new ShellSeamsInstaller());
        foreach (var installer in extra) container.Install(installer);

        // The lifecycle component is the scene's own object: it gets its services once they are bound.
        container.InjectInto(stagehand.LifecycleProvider);
        container.Resolve<GameSettings>().DisplayRefreshRate = displayRefreshRate;
        container.Resolve<EarlyInitializabler>().EarlyInitialize();
        context.Initialize();
        return new GameRoot(project, context);
    }

    public CanvasReference Canvas => Container.Resolve<CanvasReference>();

    public void Dispose() => Scene.Dispose();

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
