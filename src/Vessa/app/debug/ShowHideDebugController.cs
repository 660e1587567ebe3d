/*
 * Pairs a controller with its window to show a debug toggle and pointer coordinates. On each
 * update the controller formats the pointer position and passes a new ViewData to the window,
 * which hands one half to the button and the other to the text view. The button's half carries
 * ToggleEvent, the name under which OnOpen subscribes TogglePanel on the window's dispatcher.
 * Binding, opening and toggling each check for a development build themselves.
 */
using System.Globalization;
using System.Numerics;
using Kiln.App;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.App;

/// <summary>
/// The small window with the button that opens and closes the debug panel and a pointer read-out.
/// Outside a development build it closes itself as soon as its window is bound.
/// </summary>
public class ShowHideDebugController : WiredController<ShowHideDebugWindow.ViewData>
{
    public const string ToggleEvent = "TOGGLE";

    [Inject] private AppInfo _appInfo = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private DebugController _panel = null!;
    [Inject] private EventSystem _events = null!;
    [Inject] private CanvasReference _canvas = null!;
    /// <summary>
    /// Set on the first subscription and not cleared on close, so reopening adds no second handler
    /// that would toggle twice per event.
    /// </summary>
    private bool _subscribed;

    public override UiPrefabType PrefabType => UiPrefabType.ShowHideButton;

    /// <summary>The read-out as last written.</summary>
    public string Text { get; private set; } = string.Empty;

    protected override void OnWindowBound()
    {
        if (!_appInfo.IsDevelopmentBuild) Close();
    }

    public override void Open(object? parameters)
    {
        if (!_appInfo.IsDevelopmentBuild) return;
        base.Open(parameters);
    }

    public override void OnOpen()
    {
        if (!_appInfo.IsDevelopmentBuild)
        {
            Close();
            return;
        }
        // Without a window the flag stays false, so a later OnOpen can still subscribe.
        if (_subscribed || Window == null) return;
        _subscribed = true;
        Window.EventDispatcher.Subscribe(ToggleEvent, TogglePanel);
    }

    public void TogglePanel()
    {
        if (!_appInfo.IsDevelopmentBuild) return;
        // Asks the panel itself, so the toggle stays right when something else opened or closed
        // it.
        if (_panel.IsOpen()) _orchestrator.Close<DebugController>();
        else _orchestrator.Open<DebugController>();
    }

    public override void OnUpdate()
    {
        // With no pointer 0 the read-out shows zeros; a pointer at (10, 20) reads "abs: <10, 20,
        // 0>".
        var raw = _events.TryGetPointer(0, out var pointer) ? new Vector3(pointer.Position, 0) : Vector3.Zero;
        Text = string.Format(CultureInfo.InvariantCulture, "abs: {0}\nnorm: {1}", raw, Normalised());
        Window?.SetState(new ShowHideDebugWindow.ViewData
        {
            ButtonState = new SimpleUiButton.ViewData(ToggleEvent, false),
            TextState = new DebugStatsView.ViewData { Text = Text },
        });
    }

    /// <summary>The pointer in the main canvas's units (its camera's view scaled to the canvas).</summary>
    private Vector2 Normalised() => _canvas._camera.IsAlive() && _canvas._rect != null ? _canvas.PointerPosition() : Vector2.Zero;
}

public class ShowHideDebugWindow : WiredWindow<ShowHideDebugController, ShowHideDebugWindow.ViewData>
{
    public struct ViewData
    {
        public SimpleUiButton.ViewData ButtonState;
        public DebugStatsView.ViewData TextState;
    }

    public SimpleUiButton? _button;
    public DebugStatsView? _stats;

    /// <summary>
    /// Either view may be unset; its half of the state is then skipped.
    /// </summary>
    public override void SetState(ViewData data)
    {
        base.SetState(data);
        _button?.SetState(data.ButtonState);
        _stats?.SetState(data.TextState);
    }
}
