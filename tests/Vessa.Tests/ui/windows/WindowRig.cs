using Kiln.Animation;
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.ui;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.Tests.telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// A headless scene joined to a container, with the services a window and its controller need: the
/// main-thread hand-off, a real telemetry queue (a profile and a known server clock, so events are
/// kept), the signal bus and the probe controller. Everything the controller and the bus report goes
/// into one journal, in order.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    private readonly TempDir _dir = new();

    public WindowRig()
    {
        ServerTime.ResetForTests();
        ServerTime.Update(DateTime.UtcNow);
        Host = new HeadlessHost();
        Container = new DiContainer();
        Context = new SceneContext(Host.Engine, Container);
        Bus = SignalBusInstaller.Install(Container);
        Bus.DeclareSignal<ScreenChangedSignal>();
        Async = Host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
        Container.Bind<AsyncProcessor>().FromInstance(Async);
        var paths = new AppPaths(_dir.Path);
        var profile = new Box<PlayerData> { Value = new PlayerData() };
        Queue = new EventQueue(new HeldServer(), Async, Bus, profile, paths, new AppInfo(null), new SystemInfo(paths));
        Container.Bind<EventQueue>().FromInstance(Queue);
        Templates = new TemplateRegistry();
        Resources = new BuiltinResources(_dir.Path, Templates);
        Container.Bind<BuiltinResources>().FromInstance(Resources);
        Container.Bind<ProbeController>().AsSingle();
        Controller = Container.Resolve<ProbeController>();
        Bus.Subscribe<ScreenChangedSignal>(s => Journal.Add(s.OnClose ? "report:" + s.Type : "screen:" + s.Type));
        Parent = Host.CreateNode("Windows");
    }

    public HeadlessHost Host { get; }
    public DiContainer Container { get; }
    public SceneContext Context { get; }
    public SignalBus Bus { get; }
    public AsyncProcessor Async { get; }
    public EventQueue Queue { get; }
    public TemplateRegistry Templates { get; }
    public BuiltinResources Resources { get; }
    public ProbeController Controller { get; }
    public Node Parent { get; }
    public List<string> Journal => Controller.Journal;

    /// <summary>Key and name of every telemetry event recorded so far.</summary>
    public List<string> Telemetry => Queue.Snapshot().Select(e => e.Key + ":" + (e.Data?.AsString() ?? "-")).ToList();

    /// <summary>Instantiates a window built by <paramref name="build"/> (by default the plain probe template) under the parent.</summary>
    public ProbeWindow Instantiate(Func<Node>? build = null)
    {
        var node = Host.Scene.Instantiate(new DelegateTemplate(build ?? (() => ProbeTemplate.Build())), Parent);
        return node.GetComponent<ProbeWindow>()!;
    }

    /// <summary>A probe window instantiated and opened, the frame after opening stepped and the journal cleared.</summary>
    public ProbeWindow Opened(Func<Node>? build = null)
    {
        var window = Instantiate(build);
        Controller.Open(null);
        Host.Step();
        Journal.Clear();
        return window;
    }

    public void Dispose()
    {
        Context.Dispose();
        Queue.Dispose();
        _dir.Dispose();
        ServerTime.ResetForTests();
    }
}

internal sealed class ProbeController : WiredController<ProbeWindow.ViewData>
{
    public List<string> Journal { get; } = [];

    public override UiPrefabType PrefabType => UiPrefabType.Map;

    public AWiredWindow<ProbeWindow.ViewData>? BoundWindow => Window;

    public DateTime? UnloadTime => UnloadAt;

    protected override void OnWindowBound() => Journal.Add("bound");

    public override void OnOpen() => Journal.Add("open");

    public override void OnUpdate() => Journal.Add("update");

    public override void OnClose() => Journal.Add("close");
}

internal sealed class ProbeWindow : WiredWindow<ProbeController, ProbeWindow.ViewData>
{
    public struct ViewData { }

    public bool UpdatesOn => UpdateEnabled;

    /// <summary>Reaches the protected spawner for tests.</summary>
    public bool Spawn(ItemView.Data state, RectTransform parent, ref ItemView? view, int childIndex) =>
        SetSpawnableState(state, ItemView.TemplatePath, parent, ref view, childIndex);
}

/// <summary>A view that journals its set-up and updates under its node's name.</summary>
internal sealed class ItemView : UIView<ItemView.Data>
{
    public const string TemplatePath = "Views/Item";

    public struct Data : IViewData
    {
        public int Value;
        public bool Disabled { get; set; }
    }

    public IUIWindow? SetUpWith { get; private set; }

    public int Renders { get; private set; }

    public override void Render() => Renders++;

    protected override void DoSetUp(IUIWindow? window) => SetUpWith = window;
}

/// <summary>A plain element that journals what its window asks of it.</summary>
internal sealed class ElementProbe : Behaviour, IWindowElement
{
    public List<string>? Journal;
    public string Label = string.Empty;
    public IUIWindow? Window;

    public void SetUp(IUIWindow? window)
    {
        Window = window;
        Journal?.Add("setup:" + Label);
    }

    public void Update() => Journal?.Add("update:" + Label);

    public void Unload(IUIWindow? window) { }
}

internal static class ProbeTemplate
{
    /// <summary>The root stored inactive, as window templates are; with an animator and a canvas on request.</summary>
    public static Node Build(bool animator = false, bool canvas = false)
    {
        var root = new Node(nameof(UiPrefabType.Map));
        root.SetActive(false);
        var window = root.AddComponent<ProbeWindow>();
        if (animator)
        {
            var controller = new AnimatorController("Window");
            controller.AddParameter(WiredWindow<ProbeController, ProbeWindow.ViewData>.CloseTrigger, AnimatorParameterType.Trigger);
            window.SubAnimator = root.AddComponent<Animator>();
            window.SubAnimator.Controller = controller;
        }
        if (canvas) window.Canvas = root.AddComponent<Canvas>();
        return root;
    }
}
