/*
 * Wires a popup demo by hand: Build fills one container, builds the node tree, then resolves and
 * starts the two orchestrators. A click inside the settings popup travels from its button through
 * the window's event dispatcher to the bound controller, which calls UiOrchestrator or
 * AlertService. The page's own buttons skip that route and run delegates supplied by Build. Those
 * delegates and the pager share the local variable ui, which is null until all bindings exist, so
 * they read it when clicked, not when created.
 */
using System.Numerics;
using Kiln.App;
using Kiln.Controls;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Text;
using Kiln.UI;
using qmx.core.commerce;
using qmx.core.persistance;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The window framework on screen: a page with a "Settings" button in a stand-in main view. The
/// button opens the settings popup over the dim background; its "Invite" button asks for the invite
/// popup, which waits in the popup queue; a tap on the dim background closes settings, and the
/// invite popup opens when settings has reported its close. Escape is the back key. Each popup
/// shown is written to the output ("popup shown: ...").
/// </summary>
public sealed class WindowsDemo : IDemo
{
    public static readonly Rgba32 PageColor = new(70, 130, 90);
    public static readonly Rgba32 SettingsColor = new(210, 130, 60);
    public static readonly Rgba32 InviteColor = new(90, 120, 220);
    /// <summary>
    /// The two event names are the only link between a popup's buttons and its controller:
    /// SettingsWindow dispatches them and SettingsController subscribes to them. Both sides must
    /// use the same constant, or the click is raised and nobody acts on it.
    /// </summary>
    public const string InviteEvent = "INVITE";
    public const string AlertEvent = "ALERT";

    public string Name => "windows";

    /// <summary>
    /// The order matters here: shared services and templates are bound first, then the view is
    /// instantiated because CanvasReference is taken from it, and UiOrchestrator is bound last. The
    /// Resolve calls in this method's own flow follow the final Bind, so the objects they create
    /// can find every registration made above.
    /// </summary>
    public void Build(DemoContext context)
    {
        var container = new DiContainer();
        // The context is created for what its constructor does with the engine and the container;
        // nothing below needs the object itself.
        _ = new SceneContext(context.Engine, container);
        var bus = SignalBusInstaller.Install(container);
        var asyncNode = context.Engine.Scene.Add(new Node("AsyncProcessor"));
        var async = asyncNode.AddComponent<AsyncProcessor>();
        container.Bind<AsyncProcessor>().FromInstance(async);
        // No profile is loaded here, so the telemetry queue keeps nothing and sends nothing.
        container.Bind<EventQueue>().FromInstance(new EventQueue(new DemoNoServer(), async, bus, new Box<PlayerData>(), context.Paths, new AppInfo(null), new SystemInfo(context.Paths)));
        // Templates are looked up by path, so the two demo popups are registered under the path
        // that PathOf gives for their kind. Each registration holds a delegate, which means the
        // node tree is built when the template is used and not at this point.
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        templates.Register(WindowTemplates.PathOf(UiPrefabType.Settings), () => new DelegateTemplate(() => Popup<SettingsWindow>(UiPrefabType.Settings, SettingsColor, 440, 300, "Settings", "Invite", "Alert")));
        templates.Register(WindowTemplates.PathOf(UiPrefabType.InviteFriends), () => new DelegateTemplate(() => Popup<InviteWindow>(UiPrefabType.InviteFriends, InviteColor, 360, 460, "Invite friends", null, null)));
        // One BuiltinResources object serves both the direct binding and the window loader, so the
        // templates registered above are what the loader has to draw on.
        var resources = new BuiltinResources(context.Paths.PersistentDataPath, templates);
        container.Bind<BuiltinResources>().FromInstance(resources);
        container.Bind<UIWindowLoader>().FromInstance(new UIWindowLoader(new KilnResourceLoader(resources)));
        container.Bind<UiPrefabData>().AsSingle();
        container.Bind<CurrentScreenType>().AsSingle();
        // Starts on the same index that WindowsDemoPager.Build makes visible. SectionsController
        // copies PositionIndex to the pager on each update, so a different start value here would
        // switch the page as soon as it ran.
        container.Bind<SectionsState>().FromInstance(new SectionsState { PositionIndex = PagerSections.HomeIndex });
        // A single object stands behind all five interfaces, so any state it holds is common to
        // them.
        var services = new DemoStandIns();
        container.Bind<ISectionController>().FromInstance(services);
        container.Bind<ITutorial>().FromInstance(services);
        container.Bind<IInteractionMutex>().FromInstance(services);
        container.Bind<IAudioController>().FromInstance(services);
        container.Bind<IShopController>().FromInstance(services);
        // Bound under the concrete type as well as the interfaces, because Build asks for
        // PopupOrchestrator by its class further down.
        container.BindInterfacesAndSelfTo<PopupOrchestrator>().AsSingle();
        container.BindInterfacesAndSelfTo<PopupBackgroundController>().AsSingle();
        container.BindInterfacesAndSelfTo<TouchBlockerController>().AsSingle();
        container.BindInterfacesAndSelfTo<SettingsController>().AsSingle();
        container.BindInterfacesAndSelfTo<InviteController>().AsSingle();
        container.BindInterfacesAndSelfTo<AlertController>().AsSingle();
        container.BindInterfacesAndSelfTo<WindowsDemoPager.SectionsController>().AsSingle();
        container.Bind<AlertService>().AsSingle();

        // Declared before the view because the click handlers inside the template capture the
        // variable itself. They see the orchestrator once it is assigned below; a click before
        // that finds null and does nothing.
        UiOrchestrator? ui = null;
        var view = context.Engine.Scene.Instantiate(new DelegateTemplate(() =>
        {
            // AlertService is resolved inside the handler, at the click, since the container has
            // no canvas or orchestrator binding yet while this tree is being built.
            var home = Page(() => ui?.Open(UiPrefabType.Settings), () => container.Resolve<AlertService>().NotEnoughCoins());
            var root = StandInMainView.Build(WindowsDemoPager.Build(home, () => ui));
            // Last in the main view: alerts draw over every window.
            root.Add(AlertTemplates.Build());
            root.Add(DemoUi.PhoneScaler());
            return root;
        }));
        // The view's root node must carry a CanvasReference component; it can only be bound now
        // that the tree exists.
        container.Bind<CanvasReference>().FromInstance(view.GetComponent<CanvasReference>()!);
        container.Bind<UiOrchestrator>().AsSingle();
        var popups = container.Resolve<PopupOrchestrator>();
        ui = container.Resolve<UiOrchestrator>();
        popups.Initialize();
        ui.Initialize();
        // Gives the orchestrator the node in the main view that is meant to hold popups. The
        // lookup goes by StandInMainView.PopupsName, so that node must keep this name.
        ui.PopupTransform = view.FindChild(StandInMainView.PopupsName)!.Transform;
        // Signals sent for a close are skipped, and so are screen changes while no popup is up,
        // such as a plain move between sections. What remains is written with the popup current at
        // that moment.
        bus.Subscribe<ScreenChangedSignal>(s =>
        {
            if (!s.OnClose && popups.HasPopup()) Console.WriteLine("popup shown: " + popups.CurrentPopup);
        });
    }

    /// <summary>
    /// Takes plain delegates so the page needs no knowledge of the container or the orchestrator.
    /// The buttons are created ahead of the node initializer because their listeners have to be
    /// attached through a variable. Labels turn RaycastTarget off, leaving the image beneath as the
    /// target for a tap on the text.
    /// </summary>
    private static Node Page(Action openSettings, Action raiseAlert)
    {
        var button = new Button();
        button.OnClick.AddListener(() => openSettings());
        var alert = new Button();
        alert.OnClick.AddListener(() => raiseAlert());
        return new Node("Page")
        {
            Placement.Fill(),
            new Image { Color = PageColor },
            new Node("Title")
            {
                Placement.FromTopLeft(20, 60, 500, 60),
                new Label { Text = "Home", FontSize = 40, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
            },
            new Node("Settings")
            {
                Placement.FromTopLeft(170, 800, 200, 80),
                new Image { Color = new Color(0.95f, 0.95f, 0.9f) },
                button,
                new Node("Label") { Placement.Fill(), new Label { Text = "Settings", FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.1f, 0.1f, 0.2f), RaycastTarget = false } },
            },
            new Node("Alert")
            {
                Placement.FromTopLeft(400, 720, 120, 60),
                new Image { Color = new Color(0.95f, 0.95f, 0.9f) },
                alert,
                new Node("Label") { Placement.Fill(), new Label { Text = "Alert", FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.1f, 0.1f, 0.2f), RaycastTarget = false } },
            },
        };
    }

    /// <summary>A centred panel with a title and, on request, a button that sends <see cref="InviteEvent"/> to its window.</summary>
    private static Node Popup<TWindow>(UiPrefabType kind, Rgba32 color, float width, float height, string title, string? buttonText, string? alertText)
        where TWindow : Component, new()
    {
        // The window component is created through the new() constraint, and the node takes the
        // name of its kind. Buttons added below get no listener here; the window finds them by
        // their node names, "Invite" and "Alert", and attaches its own.
        var root = new Node(kind.ToString())
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height)),
            new Image { Color = color },
            new TWindow(),
            new Node("Title")
            {
                Placement.FromTopLeft(0, 20, width, 50),
                new Label { Text = title, FontSize = 32, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
            },
        };
        // Positions are counted from the panel's size. For the 440 by 300 settings panel the
        // button starts at x = 440 / 2 - 90 = 130 and y = 300 - 110 = 190, so it is centred and
        // ends 40 above the bottom edge.
        if (buttonText != null)
        {
            root.Add(new Node("Invite")
            {
                Placement.FromTopLeft(width / 2 - 90, height - 110, 180, 70),
                new Image { Color = new Color(0.95f, 0.95f, 0.9f) },
                new Button(),
                new Node("Label") { Placement.Fill(), new Label { Text = buttonText, FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.1f, 0.1f, 0.2f), RaycastTarget = false } },
            });
        }
        // Sits above the other button: with height 300 it spans y = 110 to 170, leaving a gap of
        // 20 before the one at 190.
        if (alertText != null)
        {
            root.Add(new Node("Alert")
            {
                Placement.FromTopLeft(width / 2 - 90, height - 190, 180, 60),
                new Image { Color = new Color(0.95f, 0.95f, 0.9f) },
                new Button(),
                new Node("Label") { Placement.Fill(), new Label { Text = alertText, FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = new Color(0.1f, 0.1f, 0.2f), RaycastTarget = false } },
            });
        }
        // Handed out inactive, so a freshly built popup stays hidden until it is activated.
        root.SetActive(false);
        return root;
    }

    private sealed class SettingsController : WiredController<SettingsWindow.ViewData>
    {
        [Inject] private UiOrchestrator _ui = null!;

        public override UiPrefabType PrefabType => UiPrefabType.Settings;

        [Inject] private AlertService _alerts = null!;

        /// <summary>
        /// Runs once there is a Window to subscribe on, which is why the handlers are not attached
        /// in a constructor. The invite request only calls Open; this controller does not close its
        /// own popup first.
        /// </summary>
        protected override void OnWindowBound()
        {
            Window!.EventDispatcher.Subscribe(InviteEvent, () => _ui.Open(UiPrefabType.InviteFriends));
            Window.EventDispatcher.Subscribe(AlertEvent, _alerts.NotEnoughCoins);
        }
    }

    private sealed class SettingsWindow : WiredWindow<SettingsController, SettingsWindow.ViewData>
    {
        public struct ViewData { }

        /// <summary>
        /// Turns button clicks into named events. Popup leaves out a button whose text is null, and
        /// the null-conditional chain then simply attaches nothing.
        /// </summary>
        protected override void OnWindowCreated()
        {
            base.OnWindowCreated();
            Node.FindChild("Invite")?.GetComponent<Button>()?.OnClick.AddListener(() => EventDispatcher.Dispatch(new UIEventArgs(null, null, InviteEvent)));
            Node.FindChild("Alert")?.GetComponent<Button>()?.OnClick.AddListener(() => EventDispatcher.Dispatch(new UIEventArgs(null, null, AlertEvent)));
        }
    }

    /// <summary>
    /// Needs only to name its kind, as the invite popup is built without buttons and has no events
    /// to handle.
    /// </summary>
    private sealed class InviteController : WiredController<InviteWindow.ViewData>
    {
        public override UiPrefabType PrefabType => UiPrefabType.InviteFriends;
    }

    private sealed class InviteWindow : WiredWindow<InviteController, InviteWindow.ViewData>
    {
        public struct ViewData { }
    }
}
