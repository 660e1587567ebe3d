using System.Collections;
using Kiln.Diagnostics;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.commerce;
using qmx.core.extensions;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Telemetry;
using Wired;

namespace Vessa.UI;

/// <summary>
/// The one service through which the game opens and closes windows, by controller type or by kind.
/// It finds a window's object by its kind's name (under <see cref="PopupTransform"/>, then under the
/// main canvas) or instantiates the kind's template once, hands popups and sub-popups to the
/// <see cref="PopupOrchestrator"/> and opens every other window itself; it keeps the active section
/// and the kind on screen, moves the section pager, answers the back key once per frame and opens
/// the connection-dropped and maintenance windows on their signals. Main thread only.
/// </summary>
public class UiOrchestrator : IInitializable, IAssetLifetimeManager
{
    public const string SectionEventKey = "section";
    public const string SwitchScenesSound = "SwitchScenes";

    private readonly IReadOnlyList<IWiredController> _controllers;
    private readonly DiContainer _container;
    private readonly CanvasReference? _canvas;
    private readonly SignalBus _signal;
    private readonly CurrentScreenType _current;
    private readonly SectionsState _sectionsState;
    private readonly UiPrefabData _prefabData;
    private readonly ISectionController _sectionController;
    private readonly AsyncProcessor _async;
    private readonly IInteractionMutex _mutex;
    private readonly EventQueue _eventQueue;
    private readonly ITutorial _tutorial;
    private readonly IAudioController _audioController;
    private readonly PopupOrchestrator _popupOrchestrator;
    private readonly IShopController _shop;
    private readonly UIWindowLoader _uIWindowLoader;
    private readonly EventSystem _events;

    // The last open (true) or close (false) request per kind.
    private readonly Dictionary<UiPrefabType, bool> _openPrefabs = new();

    public UiOrchestrator(
        List<IWiredController> controllers, DiContainer container, CanvasReference? canvas, SignalBus signal,
        CurrentScreenType current, SectionsState sectionsState, UiPrefabData prefabData, ISectionController sectionController,
        AsyncProcessor async, IInteractionMutex mutex, EventQueue eventQueue, ITutorial tutorial, IAudioController audioController,
        PopupOrchestrator popupOrchestrator, IShopController shop, UIWindowLoader uIWindowLoader, EventSystem events)
    {
        _controllers = controllers;
        _container = container;
        _canvas = canvas;
        _signal = signal;
        _current = current;
        _sectionsState = sectionsState;
        _prefabData = prefabData;
        _sectionController = sectionController;
        _async = async;
        _mutex = mutex;
        _eventQueue = eventQueue;
        _tutorial = tutorial;
        _audioController = audioController;
        _popupOrchestrator = popupOrchestrator;
        _shop = shop;
        _uIWindowLoader = uIWindowLoader;
        _events = events;
        _signal.DeclareSignal<ScreenChangedSignal>();
        _signal.DeclareSignal<GoingToSectionSignal>();
        _signal.DeclareSignal<OnSectionScrollDoneSignal>();
        _signal.DeclareSignal<FocusOnCommerceTarget>();
        _signal.DeclareSignal<ConnectionDroppedSignal>();
        _signal.DeclareSignal<MaintenanceRequiredSignal>();
    }

    /// <summary>Where windows are instantiated and first looked for; set once the main view exists.</summary>
    public RectTransform? PopupTransform { get; set; }

    public void Open<TController>(object? parameters = null) where TController : IWiredController
    {
        if (!_container.TryResolve<TController>(out var controller) || controller == null)
        {
            Logging.LogMethod("Tried to open controller with invalid type: " + typeof(TController).FullName);
            return;
        }
        OpenController(controller, parameters);
    }

    public void Open(UiPrefabType type, object? parameters = null)
    {
        if (type == UiPrefabType.None)
        {
            Log.Error("Tried to open controller with no type, something clearly wrong");
            return;
        }
        var controller = _controllers.GetByType(type);
        if (controller == null)
        {
            Log.Error("Tried to open controller that doesn't exist, something clearly wrong");
            return;
        }
        OpenController(controller, parameters);
    }

    public void Close<TController>() where TController : IWiredController
    {
        if (_container.TryResolve<TController>(out var controller)) CloseController(controller);
    }

    /// <summary>Closes the second controller's window, then opens the first one's.</summary>
    public void OpenAndClose<TOpen, TClose>(object? parameters = null)
        where TOpen : IWiredController
        where TClose : IWiredController
    {
        _container.TryResolve<TOpen>(out var open);
        _container.TryResolve<TClose>(out var close);
        CloseController(close);
        OpenController(open, parameters);
    }

    /// <summary>The same by window kinds, for a screen whose controller type the caller does not know.</summary>
    public void OpenAndClose(UiPrefabType open, UiPrefabType close, object? parameters = null)
    {
        CloseController(_controllers.GetByType(close));
        if (_controllers.GetByType(open) is { } controller) OpenController(controller, parameters);
        else Log.Error($"Tried to open {open}, which has no controller");
    }

    public void CloseController(IWiredController? controller)
    {
        if (controller == null) return;
        var kind = controller.PrefabType;
        _openPrefabs[kind] = false;
        if (!controller.IsOpen())
        {
            // Handed over but never shown, or closed by other means: forget the request.
            _popupOrchestrator.ClearPopup(kind);
            _current.Type = _prefabData.CurrentActiveSection;
            return;
        }
        if (_popupOrchestrator.IsPopup(kind) || _popupOrchestrator.IsSubPopup(kind))
        {
            // Open but in no slot: its close already started (its animation plays). Closing it
            // through the popup queue again would empty the slot of the window shown since.
            if (HoldsAnother(controller)) controller.Close();
            else _popupOrchestrator.Close(controller);
            _current.Type = _prefabData.CurrentActiveSection;
        }
        else controller.Close();
        _signal.Fire(new ScreenChangedSignal(UiPrefabType.None, false));
    }

    /// <summary>
    /// Moves the pager to section <paramref name="index"/> (0 to 4; any other index is ignored and the
    /// callback not called). <paramref name="changeType"/> and <paramref name="from"/> are not consulted.
    /// </summary>
    public void GoToSection(int index, SectionChangeType changeType, UiPrefabType from, Action? changedSection = null)
    {
        // Past the last section the pager index would point nowhere and the section become None.
        if ((uint)index >= (uint)PagerSections.Count) return;
        _audioController.PlaySound(SwitchScenesSound, 0f);
        _signal.Fire(new GoingToSectionSignal(true, Math.Abs(_sectionsState.PositionIndex - index)));
        // A blocking tutorial step holds the pager where it is; the first placement (none yet) still
        // happens, or the step that waits on that section would never show.
        if (_tutorial.IsInputBlocked() && _sectionsState.PositionIndex >= 0)
        {
            changedSection?.Invoke();
            return;
        }
        if (index == _sectionsState.PositionIndex)
        {
            changedSection?.Invoke();
            SectionChanged();
            return;
        }
        _sectionsState.PositionIndex = index;
        if (_sectionController.ScreenAtIndex(index) == UiPrefabType.Shop)
            _shop.FocusOn(ShopGroupItem.Bullets, IapReason.ClickedOnHeader(), ShopScrollView.FocusType.autoFocus);
        _shop.FocusOnFirst(IapReason.ClickedOnHeader(), ShopScrollView.FocusType.autoFocus);
        _eventQueue.Enqueue(SectionEventKey, new JsonNode(_sectionController.ScreenAtIndex(_sectionsState.PositionIndex).ToString()));
        SectionChanged();
        changedSection?.Invoke();
    }

    /// <summary>Adopts the section the pager shows as the active section and the current screen.</summary>
    public void SectionChanged()
    {
        var kind = _sectionController.ScreenAtIndex(_sectionsState.PositionIndex);
        _prefabData.CurrentActiveSection = kind;
        _current.Type = kind;
        _signal.Fire(new ScreenChangedSignal(UiPrefabType.None, false));
    }

    /// <summary>True once the popup root and the main canvas both exist.</summary>
    public bool IsAvailable() => PopupTransform != null && PopupTransform.Node.IsAlive() && _canvas.IsAlive();

    /// <summary>The last request made here for <paramref name="type"/> (a queued popup counts as open); false when none.</summary>
    public bool IsControllerOpen(UiPrefabType type) => _openPrefabs.TryGetValue(type, out var open) && open;

    /// <summary>Some controller of the kind is composed, so opening the kind can show something.</summary>
    public bool HasController(UiPrefabType type) => _controllers.GetByType(type) != null;

    public bool PopupActiveOrQueued(UiPrefabType type) => _popupOrchestrator.ActiveOrQueued(type);

    public bool IsScreenClear() => _popupOrchestrator.IsClear();

    public void RemoveActivePopup() => _popupOrchestrator.ClearAll();

    public void Initialize()
    {
        _signal.Subscribe<ConnectionDroppedSignal>(OnConnectionDropped);
        _signal.Subscribe<MaintenanceRequiredSignal>(OnMaintenanceRequired);
        _signal.Subscribe<OnSectionScrollDoneSignal>(_ => SectionChanged());
        _signal.Subscribe<FocusOnCommerceTarget>(OnFocusOnShopIap);
        _async.StartRoutine(ListenToButton());
    }

    public int GetUnloadableCount(DateTime timeNow)
    {
        var count = 0;
        for (var i = 0; i < _controllers.Count; i++)
        {
            if (_controllers[i].CanUnload(timeNow)) count++;
        }
        return count;
    }

    public void ProcessUnloading(DateTime timeNow)
    {
        if (!_canvas.IsAlive()) return;
        for (var i = _controllers.Count - 1; i >= 0; i--)
        {
            var controller = _controllers[i];
            if (!controller.CanUnload(timeNow)) continue;
            var kind = controller.PrefabType;
            var window = _canvas!.Node.FindInHeirarchy(kind.ToString());
            if (window == null) continue;
            controller.UnbindWindow();
            _uIWindowLoader.ReturnReference(kind, null);
            KilnObject.Destroy(window);
        }
    }

    private void OpenController(IWiredController? controller, object? parameters)
    {
        if (controller == null || !IsAvailable()) return;
        var kind = controller.PrefabType;
        var name = kind.ToString();
        var window = FindWindow(PopupTransform!.Node, name) ?? FindWindow(_canvas!.Node, name);
        if (window != null)
        {
            _openPrefabs[kind] = true;
            var open = window.TryGetComponent<BaseWindowSimple>(out var simple) ? simple.IsActive() : window.ActiveSelf;
            if (open) return;
        }
        else
        {
            if (!_uIWindowLoader.GetOrLoadSync(kind, out var template))
            {
                // Opened without a window the controller would have nothing to show, and a popup
                // would hold the queue forever.
                Log.Error($"UiOrchestrator.OpenController :: no window and no template for {name}, not opened");
                return;
            }
            _openPrefabs[kind] = true;
            controller.SetCanUnload(false);
            var node = PopupTransform.Node.Scene!.Instantiate(template.Prefab, PopupTransform.Node);
            node.Name = name;
            node.SetActive(false);
        }
        if (_popupOrchestrator.IsPopup(kind) || _popupOrchestrator.IsSubPopup(kind))
        {
            _popupOrchestrator.AddPopup(new ShowData(controller, parameters));
            return;
        }
        controller.Open(parameters);
        if (_prefabData.UndefinedPrefabs.Contains(kind)) return;
        if (_prefabData.Sections.Contains(kind)) _prefabData.CurrentActiveSection = kind;
        else if (!_prefabData.SubPopups.Contains(kind)) Log.Error(name + " is not a section or a popup or a subpopup. Investigate?");
        if (kind == UiPrefabType.Sections)
        {
            SectionChanged();
            return;
        }
        _current.Type = kind;
        _signal.Fire(new ScreenChangedSignal(UiPrefabType.None, false));
    }

    /// <summary>The slot of the controller's class holds a different controller.</summary>
    private bool HoldsAnother(IWiredController controller)
    {
        var held = _popupOrchestrator.IsSubPopup(controller.PrefabType) ? _popupOrchestrator.CurrentSubController : _popupOrchestrator.CurrentController;
        return held != null && !ReferenceEquals(held, controller);
    }

    private static Node? FindWindow(Node root, string name) =>
        root.FindInHeirarchy(node => node.Name == name && node.GetComponent<IUIWindow>() != null);

    private void OnConnectionDropped(ConnectionDroppedSignal signal) => Open(UiPrefabType.ConnectionDropped);

    private void OnMaintenanceRequired(MaintenanceRequiredSignal signal) => Open(UiPrefabType.MaintenanceRequired, signal.Parameters);

    private void OnFocusOnShopIap(FocusOnCommerceTarget signal)
    {
        _popupOrchestrator.ClearAll();
        GoToSection(0, SectionChangeType.Other, UiPrefabType.None);
        _shop.OnFocusOnCommerceTarget(signal);
    }

    /// <summary>The back key, examined once per frame; after acting it looks away for a frame or two.</summary>
    private IEnumerator ListenToButton()
    {
        while (true)
        {
            if (!_events.BackKeyPressed)
            {
                yield return null;
                continue;
            }
            var skipped = 1;
            if (_tutorial.IsTutorialCompleted() && !_mutex.IsLocked())
            {
                _events.UseBackKey();
                Logging.LogMethod("Curent Popup is " + _popupOrchestrator.CurrentPopup);
                if (_popupOrchestrator.HasAnyPopupUp())
                {
                    _popupOrchestrator.CloseCurrent(true);
                    skipped = 2;
                }
                else if (_prefabData.CurrentActiveSection == UiPrefabType.AttackContainer) skipped = 2;
                else if (_sectionsState.PositionIndex == PagerSections.HomeIndex) Open(UiPrefabType.Quit);
                else GoToSection(PagerSections.HomeIndex, SectionChangeType.Other, UiPrefabType.None);
            }
            yield return null;
            for (var i = 0; i < skipped; i++) yield return null;
        }
    }
}
