/*
 * Measures headless frames of a scene with one open window per UiPrefabType value.
 * WindowRelayScene builds the container, the services and, for each kind, a controller and window
 * pair closed over its own tag type. The controllers count their OnUpdate calls, and the scene
 * adds these up in Updates, which ReportAllocations reads before and after its frames to show that
 * updates were relayed. A scene owns a temporary folder and an event queue, so whoever creates one
 * must dispose it.
 */
using BenchmarkDotNet.Attributes;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Injection;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Bench.UI;

/// <summary>
/// One frame of 42 bound, open, idle windows, one per window kind, each relaying its per-frame
/// update to its own controller.
/// </summary>
[MemoryDiagnoser]
public class WindowRelayBench
{
    private WindowRelayScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new WindowRelayScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Host.Step();

    /// <summary>
    /// Steady-state allocation per frame measured on the thread:
    /// `dotnet run -c Release --project bench/Vessa.Bench -- --window-alloc`.
    /// </summary>
    public static void ReportAllocations(int frames = 10_000)
    {
        using var scene = new WindowRelayScene();
        // Lets start-up work settle before either counter is read.
        scene.Host.Step(1000);
        var updatesBefore = scene.Updates;
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One update per window and frame would give 42 × 10,000 = 420,000 with the default count;
        // another number means the run did not measure what the text says.
        var relayed = scene.Updates - updatesBefore;
        Console.WriteLine($"42 open windows: {relayed} controller updates over {frames} frames, {bytes} bytes = {(double)bytes / frames:0.###} bytes/frame");
    }
}

/// <summary>The scene of the window bench: a container, the window services and 42 opened windows.</summary>
internal sealed class WindowRelayScene : IDisposable
{
    /// <summary>
    /// The GUID gives each scene a folder of its own, so two scenes never share files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vessa-bench-" + Guid.NewGuid().ToString("N"));
    private readonly SceneContext _context;
    private readonly EventQueue _queue;
    /// <summary>
    /// The controllers are closed generic types that differ by tag, so they are kept through the
    /// non-generic interface that exposes their counts.
    /// </summary>
    private readonly List<IRelayCount> _controllers = [];

    public WindowRelayScene()
    {
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost();
        var container = new DiContainer();
        _context = new SceneContext(Host.Engine, container);
        var bus = SignalBusInstaller.Install(container);
        bus.DeclareSignal<ScreenChangedSignal>();
        var async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        container.Bind<AsyncProcessor>().FromInstance(async);
        var paths = new AppPaths(_folder);
        _queue = new EventQueue(new NoServer(), async, bus, new Box<PlayerData>(), paths, new AppInfo(null), new SystemInfo(paths));
        container.Bind<EventQueue>().FromInstance(_queue);

        var parent = Host.CreateNode("Windows");
        // Grows by one level per kind: First, then Next<First>, then Next<Next<First>>. Each step
        // is a new type, which yields distinct controller and window classes without declaring one
        // per kind.
        Type tag = typeof(First);
        foreach (var kind in Enum.GetValues<UiPrefabType>())
        {
            // One controller class per window, as in the game: a distinct tag type per kind.
            var controllerType = typeof(RelayController<>).MakeGenericType(tag);
            // Bound under the same closed type that RelayWindow names as its controller for this
            // tag; both must use the same tag or the pair would not match.
            container.Bind(controllerType).AsSingle();
            var controller = (IWiredController)container.Resolve(controllerType);
            ((IRelayKind)controller).Kind = kind;
            var windowType = typeof(RelayWindow<>).MakeGenericType(tag);
            Host.Scene.Instantiate(new DelegateTemplate(() =>
            {
                var root = new Node(kind.ToString());
                // Switched off before the window component is added, and still off when the
                // template returns it; Open is called only after Instantiate.
                root.SetActive(false);
                // The closed window type is known only at run time, so it is created by
                // reflection, which needs a public parameterless constructor.
                root.AddComponent((Component)Activator.CreateInstance(windowType)!);
                return root;
            }), parent);
            controller.Open(null);
            _controllers.Add((IRelayCount)controller);
            tag = typeof(Next<>).MakeGenericType(tag);
        }
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public long Updates
    {
        get
        {
            long total = 0;
            foreach (var controller in _controllers) total += controller.Updates;
            return total;
        }
    }

    public void Dispose()
    {
        // The context and the queue go first, since the queue was given paths inside the folder
        // deleted last. An IOException only leaves a temporary folder behind and must not fail the
        // bench.
        _context.Dispose();
        _queue.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// First and Next are used only as type arguments; no instance is created.
    /// </summary>
    private sealed class First;

    private sealed class Next<T>;

    /// <summary>
    /// Drops every request without calling back, so the queue can be built and run with no network.
    /// </summary>
    private sealed class NoServer : IServer
    {
        public bool InMaintenance => false;
        public long MinApplicationVersion => 0;
        public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) { }
        public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) { }
    }
}

/// <summary>
/// Lets the scene set the kind on a controller whose tag type it knows only at run time.
/// </summary>
internal interface IRelayKind
{
    UiPrefabType Kind { set; }
}

internal interface IRelayCount
{
    long Updates { get; }
}

/// <summary>
/// Has no fields; it only fills the state parameter of the controller and window base classes.
/// </summary>
internal struct RelayState;

internal sealed class RelayController<TTag> : WiredController<RelayState>, IRelayKind, IRelayCount
{
    /// <summary>
    /// Holds the enum's zero value until Kind is set, so the scene sets it before it creates and
    /// opens the window.
    /// </summary>
    private UiPrefabType _kind;

    public UiPrefabType Kind { set => _kind = value; }

    public long Updates { get; private set; }

    public override UiPrefabType PrefabType => _kind;

    public override void OnUpdate() => Updates++;
}

internal sealed class RelayWindow<TTag> : WiredWindow<RelayController<TTag>, RelayState>;
