/*
 * Builds the popup system for tests without a display: a headless host, a container with the real
 * orchestrators, and small generic controllers and windows in place of the game's. A request goes
 * from the rig's Open through UiOrchestrator to the popup orchestrator and on to a test
 * controller, whose open, close and report entries land in one shared journal next to those of the
 * audio and shop doubles. Time moves only when the host is stepped, so a test decides when
 * animations end and reports arrive. The constructor's order matters, since services must be bound
 * before what uses them is resolved.
 */
using Kiln.Animation;
using Kiln.App;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.commerce;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.Tests.telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// Both orchestrators over a headless scene on the manual clock: a stand-in main view with the dim
/// background, a template per test kind (see <see cref="Kinds"/>), recording doubles for the audio,
/// the tutorial, the interaction lock and the shop, and a real telemetry queue. Everything the
/// controllers, the signal bus and the doubles report goes into <see cref="Journal"/>, in order.
/// </summary>
internal sealed class PopupRig : IDisposable
{
    /// <summary>
    /// Serves both as the app's data folder and as the root of the built-in resources.
    /// </summary>
    private readonly TempDir _dir = new();

    /// <param name="bindFirst">Binds real controllers and their services ahead of the test kinds (the first controller of a kind is the one opened).</param>
    /// <param name="ownKinds">Kinds whose test controller and template are left out, for real ones.</param>
    public PopupRig(bool mainView = true, Action<PopupRig>? bindFirst = null, IReadOnlyCollection<UiPrefabType>? ownKinds = null)
    {
        // ServerTime is static and may carry values from an earlier test, so it is reset before it
        // is set to the present.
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
        Queue = new EventQueue(new HeldServer(), Async, Bus, new Box<PlayerData> { Value = new PlayerData() }, paths, new AppInfo(null), new SystemInfo(paths));
        Container.Bind<EventQueue>().FromInstance(Queue);
        Templates = new TemplateRegistry();
        Resources = new BuiltinResources(_dir.Path, Templates);
        Container.Bind<BuiltinResources>().FromInstance(Resources);
        Loader = new UIWindowLoader(new KilnResourceLoader(Resources));
        Container.Bind<UIWindowLoader>().FromInstance(Loader);
        Container.Bind<UiPrefabData>().FromInstance(PrefabData);
        Container.Bind<CurrentScreenType>().FromInstance(Current);
        Container.Bind<SectionsState>().FromInstance(Sections);
        Container.Bind<ISectionController>().FromInstance(new SectionController(Sections, Bus, Container));
        Audio = new AudioDouble(Journal);
        Container.Bind<IAudioController>().FromInstance(Audio);
        Container.Bind<ITutorial>().FromInstance(Tutorial);
        Container.Bind<IInteractionMutex>().FromInstance(Mutex);
        Shop = new ShopDouble(Journal);
        Container.Bind<IShopController>().FromInstance(Shop);
        Container.Bind<PopupOrchestrator>().AsSingle();
        // Resolved before any test controller is bound, and bound as single, so the controllers
        // and the UI orchestrator share this instance.
        Popups = Container.Resolve<PopupOrchestrator>();
        Container.Bind<PopupRigJournal>().FromInstance(new PopupRigJournal(Journal));
        // Must stay ahead of BindAll, because Controller takes the first match of a kind. The
        // callback can use the container, bus, templates and Popups; MainView, Canvas and Ui are
        // still null at this point.
        bindFirst?.Invoke(this);
        Kinds.BindAll(Container, ownKinds);
        Container.BindInterfacesAndSelfTo<TouchBlockerController>().AsSingle();
        Container.BindInterfacesAndSelfTo<PopupBackgroundController>().AsSingle();
        WindowTemplates.Register(Templates);
        Kinds.RegisterTemplates(Templates, ownKinds);
        // Splits one signal into two kinds of entry: report for a close, screen for any other
        // change. Tests rely on a report standing before the opens it sets off, as in
        // report:Settings, sound:PopupIn, open:InviteFriends.
        Bus.Subscribe<ScreenChangedSignal>(s => Journal.Add(s.OnClose ? "report:" + s.Type : "screen:" + s.Type));
        if (mainView)
        {
            MainView = Host.Scene.Instantiate(new DelegateTemplate(() => StandInMainView.Build()));
            Canvas = MainView.GetComponent<CanvasReference>();
            PopupRoot = MainView.FindInDescendants(StandInMainView.PopupsName)!;
            // Inactive nodes are searched as well, so the view is found even while the background
            // is down.
            Background = PopupRoot.GetComponentInChildren<PopupBackgroundView>(includeInactive: true)!;
            // The instant sub-popup's window is part of the main view: found by name, never instantiated.
        }
        if (mainView && !OwnsSupport(ownKinds))
        {
            var support = new Node(nameof(UiPrefabType.Support)) { Placement.Fill(60), new Image { Color = new Color(0.8f, 0.9f, 0.8f) } };
            // Made inactive before it joins the scene, so the window is not shown until its
            // controller opens it.
            support.SetActive(false);
            support.SetParent(PopupRoot);
            // The controller is bound as single with its interfaces, so this is the same object
            // that Controller(Support) returns. Its Open needs the window set here.
            Container.Resolve<InstantController>().Window = support.AddComponent<qmx.core.ui.BaseWindowSimple>();
        }
        // Bound before UiOrchestrator is resolved. Without a main view the value is null.
        Container.Bind<CanvasReference>().FromInstance(Canvas!);
        Container.Bind<UiOrchestrator>().AsSingle();
        Ui = Container.Resolve<UiOrchestrator>();
        Popups.Initialize();
        Ui.Initialize();
        if (mainView) Ui.PopupTransform = PopupRoot!.Transform;
        // One frame lets start-up work finish; the journal is then cleared so that tests can
        // compare it from the first entry.
        Host.Step();
        Journal.Clear();
    }

    /// <summary>A test that brings its own support window does without the instant sub-popup, which stands for it.</summary>
    public static bool OwnsSupport(IReadOnlyCollection<UiPrefabType>? ownKinds) => ownKinds != null && ownKinds.Contains(UiPrefabType.Support);

    public HeadlessHost Host { get; }
    public DiContainer Container { get; }
    public SceneContext Context { get; }
    public SignalBus Bus { get; }
    public AsyncProcessor Async { get; }
    public EventQueue Queue { get; }
    public TemplateRegistry Templates { get; }
    public BuiltinResources Resources { get; }
    public UIWindowLoader Loader { get; }
    public UiPrefabData PrefabData { get; } = new();
    public CurrentScreenType Current { get; } = new();
    public SectionsState Sections { get; } = new() { PositionIndex = PagerSections.HomeIndex };
    public AudioDouble Audio { get; }
    public TutorialDouble Tutorial { get; } = new();
    public MutexDouble Mutex { get; } = new();
    public ShopDouble Shop { get; }
    public PopupOrchestrator Popups { get; }
    public UiOrchestrator Ui { get; }
    public Node? MainView { get; }
    public CanvasReference? Canvas { get; }
    public Node? PopupRoot { get; }
    public PopupBackgroundView? Background { get; }
    /// <summary>
    /// Set by its initializer, hence before the constructor body hands it to the doubles. They hold
    /// this very list, so clearing it here clears it for all of them.
    /// </summary>
    public List<string> Journal { get; } = [];

    /// <summary>Key and data of every telemetry event recorded so far.</summary>
    public List<string> Telemetry => Queue.Snapshot().Select(e => e.Key + ":" + (e.Data?.AsString() ?? "-")).ToList();

    /// <summary>
    /// Goes by binding order, so a real controller bound through bindFirst wins over the test one
    /// of the same kind. Throws when the kind has no controller.
    /// </summary>
    public IWiredController Controller(UiPrefabType kind) => Container.ResolveAll<IWiredController>().First(c => c.PrefabType == kind);

    /// <summary>
    /// Works for test kinds only; a kind served by a real controller fails the cast.
    /// </summary>
    public KindProbe Probe(UiPrefabType kind) => (KindProbe)Controller(kind);

    /// <summary>The window object of a kind under the popup root, once it was instantiated.</summary>
    public Node? WindowNode(UiPrefabType kind) => PopupRoot!.FindInDescendants(kind.ToString());

    public void Open(UiPrefabType kind, object? parameters = null) => Ui.Open(kind, parameters);

    /// <summary>
    /// Takes the route of the game's own closes, through the UI orchestrator, and does not wait for
    /// the report.
    /// </summary>
    public void Close(UiPrefabType kind) => Ui.CloseController(Controller(kind));

    /// <summary>Steps until every window whose close started has reported (a frame or two, or the 0.1 s animation).</summary>
    public void Settle() => Host.Step(12);

    /// <summary>The journal without the screen-change announcements, for tests about opens and reports.</summary>
    public List<string> Moves => Journal.Where(e => !e.StartsWith("screen:", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        // The scene goes first, then the queue, and the folder after the queue that was given
        // paths in it. Resetting ServerTime last leaves no static time behind for the next test.
        Context.Dispose();
        Queue.Dispose();
        _dir.Dispose();
        ServerTime.ResetForTests();
    }
}

/// <summary>What every test controller can say about itself.</summary>
internal interface KindProbe : IWiredController
{
    object? LastParameters { get; }

    /// <summary>A close was asked of the open window and it has not hidden yet (its close animation plays).</summary>
    bool Closing { get; }

    /// <summary>A close was asked of the open window and its close report has not come.</summary>
    bool AwaitingReport { get; }
}

internal interface IKind
{
    /// <summary>
    /// Static, so the generic controller and window can read their kind from the type argument
    /// without an instance.
    /// </summary>
    static abstract UiPrefabType Kind { get; }

    /// <summary>Closing plays the window's 0.1 s animation.</summary>
    static virtual bool Animated => false;
}

/// <summary>One controller class and one window class per test kind, as the game has.</summary>
internal sealed class KindController<T> : WiredController<KindWindow<T>.ViewData>, KindProbe where T : IKind
{
    /// <summary>
    /// Filled by the container. The wrapper type gives the journal a binding of its own, instead of
    /// binding a plain list of strings.
    /// </summary>
    [Inject] private PopupRigJournal _journal = null!;
    [Inject] private SignalBus _bus = null!;

    public override UiPrefabType PrefabType => T.Kind;

    public object? LastParameters { get; private set; }

    public bool Closing { get; private set; }

    public bool AwaitingReport { get; private set; }

    public override void Open(object? parameters)
    {
        LastParameters = parameters;
        // Showing a window that plays its close animation cancels the close: no report follows.
        Closing = AwaitingReport = false;
        base.Open(parameters);
    }

    /// <summary>
    /// Calls through the interface land here, and the inner Close is the inherited method, so this
    /// does not call itself. The flags are set first because a close may hide the window and report
    /// before it returns, and setting them afterwards would leave them stuck. A close of a window
    /// that is not open sets nothing, as no hiding is to be waited for.
    /// </summary>
    void IWiredController.Close()
    {
        if (IsOpen()) Closing = AwaitingReport = true;
        Close();
    }

    /// <summary>
    /// Clears the flag only for a close report of its own kind. The subscription is made when the
    /// window is bound, which precedes any close that could set the flag.
    /// </summary>
    protected override void OnWindowBound() => _bus.Subscribe<ScreenChangedSignal>(s =>
    {
        if (s.OnClose && s.Type == T.Kind) AwaitingReport = false;
    });

    public override void OnOpen() => _journal.Add("open:" + T.Kind);

    public override void OnClose()
    {
        // The window is hidden now but AwaitingReport stays set, because the report is a separate,
        // later step.
        Closing = false;
        _journal.Add("close:" + T.Kind);
    }
}

/// <summary>A sub-popup whose window hides and reports at once, inside its close.</summary>
internal sealed class InstantController : KindProbe
{
    [Inject] private PopupRigJournal _journal = null!;
    [Inject] private SignalBus _bus = null!;

    /// <summary>
    /// Assigned by the rig after the main view is built; null when there is no main view.
    /// </summary>
    public qmx.core.ui.BaseWindowSimple? Window { get; set; }

    public UiPrefabType PrefabType => UiPrefabType.Support;

    public object? LastParameters { get; private set; }

    /// <summary>
    /// The whole close happens inside Close, so no caller can see it half done; the same goes for
    /// the report below.
    /// </summary>
    public bool Closing => false;

    public bool AwaitingReport => false;

    public void Open(object? parameters)
    {
        LastParameters = parameters;
        Window!.SetActive(true);
        _journal.Add("open:Support");
    }

    public void Close()
    {
        // Read before hiding, otherwise it would be false each time and close:Support would never
        // be journaled.
        var open = IsOpen();
        Window?.SetActive(false);
        if (open) _journal.Add("close:Support");
        // Fired even if the window was hidden already, so a waiting orchestrator gets its report
        // in either case. It runs inside Close, so the next popup may open before Close returns.
        _bus.Fire(new ScreenChangedSignal(UiPrefabType.Support, true));
    }

    public bool ShouldUpdate() => IsOpen();

    public void OnUpdate() { }

    public bool IsOpen() => Window != null && Window.IsActive();

    public bool TryGetTransform([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RectTransform? transform)
    {
        transform = Window?.Transform;
        return transform != null;
    }

    public void SetCanUnload(bool state) { }

    /// <summary>
    /// Keeps the window from being unloaded: it belongs to the main view and could not be loaded
    /// again from a template.
    /// </summary>
    public bool CanUnload(DateTime now) => false;

    public void UnbindWindow() { }
}

/// <summary>
/// Controller and window name each other as type arguments, so each kind gets its own closed pair
/// of types and the container can tell them apart.
/// </summary>
internal sealed class KindWindow<T> : WiredWindow<KindController<T>, KindWindow<T>.ViewData> where T : IKind
{
    public struct ViewData { }
}

/// <summary>The rig's journal as the controllers get it from the container.</summary>
internal sealed class PopupRigJournal(List<string> journal)
{
    public void Add(string entry) => journal.Add(entry);
}

/// <summary>
/// Turns enum values into types. Each nested class is a marker that picks a kind, and the table
/// below makes its binding and its template. A new test kind needs a marker and an entry in the
/// table, plus a place in one of the two arrays if the random test is to use it.
/// </summary>
internal static class Kinds
{
    public sealed class Settings : IKind { public static UiPrefabType Kind => UiPrefabType.Settings; }
    public sealed class InviteFriends : IKind { public static UiPrefabType Kind => UiPrefabType.InviteFriends; }
    public sealed class Quit : IKind { public static UiPrefabType Kind => UiPrefabType.Quit; }
    /// <summary>
    /// Replaces the interface's default of false, so Build gives this window a close animation and
    /// its report takes several frames.
    /// </summary>
    public sealed class MenuWindow : IKind { public static UiPrefabType Kind => UiPrefabType.MenuWindow; static bool IKind.Animated => true; }
    public sealed class LevelUpCongrats : IKind { public static UiPrefabType Kind => UiPrefabType.LevelUpCongrats; }
    public sealed class GunPreview : IKind { public static UiPrefabType Kind => UiPrefabType.GunPreview; static bool IKind.Animated => true; }
    public sealed class Map : IKind { public static UiPrefabType Kind => UiPrefabType.Map; }
    public sealed class InfoPanel : IKind { public static UiPrefabType Kind => UiPrefabType.InfoPanel; }
    public sealed class OutOfCoins : IKind { public static UiPrefabType Kind => UiPrefabType.OutOfCoins; static bool IKind.Animated => true; }
    public sealed class Home : IKind { public static UiPrefabType Kind => UiPrefabType.Home; }
    public sealed class Shop : IKind { public static UiPrefabType Kind => UiPrefabType.Shop; }
    /// <summary>
    /// The class name differs from the kind. Node name, journal entries and template path all
    /// follow the kind, Sections.
    /// </summary>
    public sealed class SectionsPager : IKind { public static UiPrefabType Kind => UiPrefabType.Sections; }
    public sealed class Header : IKind { public static UiPrefabType Kind => UiPrefabType.Header; }
    public sealed class LogIn : IKind { public static UiPrefabType Kind => UiPrefabType.LogIn; }
    public sealed class ConnectionDropped : IKind { public static UiPrefabType Kind => UiPrefabType.ConnectionDropped; }
    public sealed class MaintenanceRequired : IKind { public static UiPrefabType Kind => UiPrefabType.MaintenanceRequired; }
    // A controller with no template anywhere.
    public sealed class DailyBattleResults : IKind { public static UiPrefabType Kind => UiPrefabType.DailyBattleResults; }

    /// <summary>
    /// One row per marker. The template is null for DailyBattleResults, which leaves it with a
    /// controller that has nothing to show.
    /// </summary>
    private static readonly List<(UiPrefabType Kind, Action<DiContainer> Bind, Func<Template>? Template)> All =
    [
        Entry<Settings>(), Entry<InviteFriends>(), Entry<Quit>(), Entry<MenuWindow>(), Entry<LevelUpCongrats>(), Entry<GunPreview>(),
        Entry<Map>(), Entry<InfoPanel>(), Entry<OutOfCoins>(), Entry<Home>(), Entry<Shop>(), Entry<SectionsPager>(),
        Entry<Header>(), Entry<LogIn>(), Entry<ConnectionDropped>(), Entry<MaintenanceRequired>(), Entry<DailyBattleResults>(template: false),
    ];

    /// <summary>
    /// Kinds that go to the popup slot. Home, Shop, Sections, Header, LogIn and ConnectionDropped
    /// are bound as well but stand in neither array, so the random test does not open them.
    /// </summary>
    public static readonly UiPrefabType[] PopupKinds = [UiPrefabType.Settings, UiPrefabType.InviteFriends, UiPrefabType.Quit, UiPrefabType.MenuWindow, UiPrefabType.LevelUpCongrats, UiPrefabType.GunPreview, UiPrefabType.MaintenanceRequired, UiPrefabType.DailyBattleResults];

    /// <summary>
    /// Support has no row in the table above; its controller is InstantController, bound separately
    /// in BindAll.
    /// </summary>
    public static readonly UiPrefabType[] SubPopupKinds = [UiPrefabType.Map, UiPrefabType.InfoPanel, UiPrefabType.OutOfCoins, UiPrefabType.Support];

    public static void BindAll(DiContainer container, IReadOnlyCollection<UiPrefabType>? skip = null)
    {
        foreach (var entry in All)
        {
            if (skip == null || !skip.Contains(entry.Kind)) entry.Bind(container);
        }
        if (!PopupRig.OwnsSupport(skip)) container.BindInterfacesAndSelfTo<InstantController>().AsSingle();
    }

    public static void RegisterTemplates(TemplateRegistry registry, IReadOnlyCollection<UiPrefabType>? skip = null)
    {
        foreach (var entry in All)
        {
            // Skipped kinds must be skipped here as in BindAll, or a real controller would be
            // given the test window.
            if (entry.Template != null && (skip == null || !skip.Contains(entry.Kind))) registry.Register(WindowTemplates.PathOf(entry.Kind), entry.Template);
        }
    }

    /// <summary>
    /// Only stores delegates. Nothing is bound or built until BindAll and RegisterTemplates run
    /// them, so one static table can serve every rig.
    /// </summary>
    private static (UiPrefabType, Action<DiContainer>, Func<Template>?) Entry<T>(bool template = true) where T : IKind =>
        (T.Kind, c => c.BindInterfacesAndSelfTo<KindController<T>>().AsSingle(), template ? () => new DelegateTemplate(Build<T>) : null);

    /// <summary>A full-screen flat panel, stored inactive; animated kinds close with the 0.1 s animation.</summary>
    private static Node Build<T>() where T : IKind
    {
        var window = new KindWindow<T>();
        // The node is named after the kind, which is how WindowNode finds it under the popup root.
        var root = new Node(T.Kind.ToString()) { Placement.Fill(40), new Image { Color = new Color(0.9f, 0.9f, 0.95f) }, window };
        if (T.Animated)
        {
            var controller = new AnimatorController("Popup");
            // The trigger has to exist under the name the window base class uses, as that is what
            // starts the close animation.
            controller.AddParameter(WiredWindow<KindController<T>, KindWindow<T>.ViewData>.CloseTrigger, AnimatorParameterType.Trigger);
            // The same animator is both referenced by the window and added to the node: the first
            // lets the window trigger it, the second makes it part of the scene.
            window.SubAnimator = new Animator { Controller = controller };
            root.Add(window.SubAnimator);
        }
        // Stored inactive so that instantiating the window does not show it before its controller
        // opens it.
        root.SetActive(false);
        return root;
    }
}

/// <summary>
/// Writes to the rig's journal, so sounds and theme changes can be compared in order with opens and
/// closes. The delay of a sound is not recorded.
/// </summary>
internal sealed class AudioDouble(List<string> journal) : IAudioController
{
    public void PlaySound(string soundType, float delay) => journal.Add("sound:" + soundType);

    public void TuneDownThemeSound() => journal.Add("theme:down");

    public void TuneUpThemeSound() => journal.Add("theme:up");

    public void ChangeSoundState(bool on) => journal.Add("sfx:" + (on ? "on" : "off"));

    public void ChangeMusicState(bool on) => journal.Add("music:" + (on ? "on" : "off"));
}

internal sealed class TutorialDouble : ITutorial
{
    /// <summary>
    /// Completed by default and input not blocked, so the tutorial stays out of the way unless a
    /// test changes these.
    /// </summary>
    public bool Completed = true;
    public bool InputBlocked { get; set; }

    public bool IsTutorialCompleted() => Completed;

    public bool IsInputBlocked() => InputBlocked;
}

internal sealed class MutexDouble : IInteractionMutex
{
    /// <summary>
    /// False by default; a test sets it to act as though an interaction were in progress.
    /// </summary>
    public bool Locked { get; set; }

    public bool IsLocked() => Locked;
}

/// <summary>
/// Records which shop call was made and with what, as in shop:first followed by the reason and the
/// focus type, and does nothing else.
/// </summary>
internal sealed class ShopDouble(List<string> journal) : IShopController
{
    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type) => journal.Add($"shop:focus:{item}:{reason.Reason}:{type}");

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type) => journal.Add($"shop:first:{reason.Reason}:{type}");

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal) => journal.Add("shop:target:" + signal.Context.Target.Type);
}
