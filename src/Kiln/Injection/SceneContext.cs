using Kiln.App;
using Kiln.Audio;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.Layout;
using Kiln.Rendering;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;

namespace Kiln.Injection;

/// <summary>
/// Joins a container to an engine: the engine, its systems (UI, events, layout, audio) and the
/// backends its host handed in are bound as single instances, components that enter the scene are
/// injected before their creation step, services bound as new components get a node of their own
/// at the scene root, and the container's tickables run in the frame's tick and late-update steps.
/// </summary>
public sealed class SceneContext : IDisposable
{
    private readonly Engine _engine;
    private readonly IDisposable _tickHook;
    private readonly IDisposable _lateTickHook;

    public SceneContext(Engine engine, DiContainer container)
    {
        _engine = engine;
        Container = container;
        Kernel = new LifecycleKernel(container);
        container.Bind<Engine>().FromInstance(engine);
        container.Bind<SceneContext>().FromInstance(this);
        // The engine's own systems and backends, so services inject the very instances the frame runs.
        container.Bind<UiSystem>().FromInstance(engine.Ui);
        container.Bind<EventSystem>().FromInstance(engine.Events);
        container.Bind<LayoutRebuilder>().FromInstance(engine.Layout);
        container.Bind<AudioSystem>().FromInstance(engine.Audio);
        container.Bind<Screen>().FromInstance(engine.Backends.Screen);
        container.Bind<IRenderBackend>().FromInstance(engine.Backends.Renderer);
        container.Bind<IFontFace>().FromInstance(engine.Backends.Font);
        container.Bind<IAudioBackend>().FromInstance(engine.Backends.Audio);
        container.Bind<IInputSource>().FromInstance(engine.Backends.Input);

        engine.Injector = component => container.InjectInto(component);
        container.NewComponentCreator = CreateComponentOnNewNode;
        container.ComponentInjected = value =>
        {
            // Entering the scene after injection, so the creation step sees its services.
            var component = (Component)value;
            engine.Scene.Add(component.Node);
            component.Node.SetActive(true);
        };
        _tickHook = engine.AddHook(FramePhase.Ticks, Kernel.Tick);
        _lateTickHook = engine.AddHook(FramePhase.LateUpdate, Kernel.LateTick);
    }

    public DiContainer Container { get; }

    public LifecycleKernel Kernel { get; }

    /// <summary>Builds the bound services and runs their initialisation; call once the bindings are installed.</summary>
    public void Initialize() => Kernel.Initialize();

    public void Dispose()
    {
        _tickHook.Dispose();
        _lateTickHook.Dispose();
        Kernel.Dispose();
        if (_engine.Injector != null) _engine.Injector = null;
    }

    private static object CreateComponentOnNewNode(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new InjectionException($"{type.Name} is not a component and cannot live on a node");
        var node = new Node(type.Name);
        node.SetActive(false);
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Injected = true; // the container injects it; the scene must not do it again
        node.AddComponent(component);
        return component;
    }
}
