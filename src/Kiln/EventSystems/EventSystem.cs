using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kiln.Input;
using Kiln.UI;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.EventSystems;

/// <summary>
/// Turns pointer and key input into events on UI nodes, once per frame in the input step.
/// <para>
/// Frame order: the input step runs before the frame's updates, so it hit-tests against the graphics
/// of the previous frame's draw step (<see cref="UiSystem.DrawnGraphics"/>): what the player saw when
/// they touched. Positions are taken from the transforms as they are at the input step, which are the
/// drawn ones unless code moved them after drawing.
/// </para>
/// <para>
/// Hit test: the drawn graphics front to back (reverse draw order); a graphic counts when it is a
/// raycast target, its canvas groups block raycasts, its masks' clip contains the point and the
/// point is inside it. The topmost hit is the pointer's target; a graphic without handlers (a
/// blocker) still stops the pointer.
/// </para>
/// <para>
/// Per pointer: enter and exit on the hit and its ancestors; down bubbles to the nearest handler up
/// the tree; the nearest drag handler gets initialize-potential-drag at the press, begin-drag once
/// the pointer has moved <see cref="PixelDragThreshold"/> pixels from the press, one drag event per
/// frame with that frame's delta while it moves, and end-drag at the release. Once a drag starts
/// the press can no longer click (and a pressed element that is not the dragged one gets its up
/// event at once). Up goes to the pressed element; click only when the release is over the element
/// that took the press. The wheel goes to the nearest scroll handler under the pointer.
/// </para>
/// <para>
/// Selection: a press that lands outside the selected element (and its select handlers) deselects
/// it; selectable controls select themselves on press. The selected element gets an update event
/// every frame.
/// </para>
/// </summary>
public sealed class EventSystem
{
    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly List<PointerHit> _hits = [];
    private readonly HashSet<int> _seen = [];
    private readonly List<int> _stale = [];
    private Node? _selected;
    private bool _selecting;
    private UiEventData? _baseData;
    private int _backKeyUsedFrame = -1;

    internal EventSystem(Engine engine, UiSystem ui, IInputSource input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Engine = engine;
        Ui = ui;
        InputSource = input;
    }

    public Engine Engine { get; }

    public UiSystem Ui { get; }

    /// <summary>The platform's input, handed in by the host.</summary>
    public IInputSource InputSource { get; }

    /// <summary>Input that replaces <see cref="InputSource"/> while set (scripts, automation).</summary>
    public IInputSource? InputOverride { get; set; }

    public IInputSource CurrentInput => InputOverride ?? InputSource;

    /// <summary>Off: input is still read, but no events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>When off, only the first touch of a frame is delivered; further fingers are ignored.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Screen pixels one wheel notch scrolls.</summary>
    public float WheelPixelsPerNotch { get; set; } = 40f;

    /// <summary>Two presses on one element within this many seconds count as a double click.</summary>
    public float MultiClickSeconds { get; set; } = 0.3f;

    public Node? CurrentSelected => _selected.IsAlive() ? _selected : null;

    /// <summary>True while a selection change is being delivered (a nested change is refused).</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The back key (Escape on desktop) went down this frame and no control used it.</summary>
    public bool BackKeyPressed => CurrentInput.GetKeyDown(Key.Escape) && _backKeyUsedFrame != Engine.Time.FrameCount;

    /// <summary>A control took this frame's back key (a text field leaving its edit): windows must not close on it.</summary>
    public void UseBackKey() => _backKeyUsedFrame = Engine.Time.FrameCount;

    /// <summary>The state of a pointer the system has seen (finger 0 is the mouse on desktop).</summary>
    public bool TryGetPointer(int pointerId, [NotNullWhen(true)] out PointerEvent? data) => _pointers.TryGetValue(pointerId, out data);

    /// <summary>True when the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUi(int pointerId = 0) => _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter != null;

    /// <summary>Changes the selection: the old element gets deselect, the new one select.</summary>
    public void SetSelected(Node? node)
    {
        if (_selecting)
        {
            Log.Warning($"EventSystem.SetSelected :: already selecting; '{node?.Name}' is not selected");
            return;
        }
        var current = CurrentSelected;
        if (ReferenceEquals(current, node)) return;
        _selecting = true;
        try
        {
            var data = BaseData();
            if (current != null) HandlerDispatch.Execute(current, data, HandlerDispatch.Deselect);
            _selected = node;
            if (node != null) HandlerDispatch.Execute(node, data, HandlerDispatch.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Every graphic under a screen point in the last drawn frame, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<PointerHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var drawn = Ui.DrawnGraphics;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var d = drawn[i];
            var graphic = d.Graphic;
            if (!graphic.RaycastTarget || !d.BlocksRaycasts || !graphic.IsAlive() || !graphic.IsActiveAndEnabled) continue;
            if (!d.ClipContains(screenPoint)) continue;
            var camera = d.Canvas.WorldCamera ?? d.Canvas.RootCanvas.WorldCamera;
            if (!graphic.Raycast(screenPoint, camera)) continue;
            results.Add(new PointerHit(graphic, d.Canvas, d.Depth, screenPoint));
        }
    }

    /// <summary>The topmost graphic under a screen point in the last drawn frame.</summary>
    public bool Raycast(Vector2 screenPoint, out PointerHit top)
    {
        RaycastAll(screenPoint, _hits);
        top = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return top.Graphic != null;
    }

    internal void RunInput()
    {
        var time = Engine.Time;
        InputSource.Update(time);
        if (InputOverride is { } over && !ReferenceEquals(over, InputSource)) over.Update(time);
        Process();
    }

    /// <summary>Delivers the current input state once (the input step calls it every frame).</summary>
    public void Process()
    {
        if (!Enabled) return;
        var input = CurrentInput;
        SendUpdateSelected();

        _seen.Clear();
        var touches = MultiTouchEnabled ? input.TouchCount : Math.Min(input.TouchCount, 1);
        for (var i = 0; i < touches; i++)
        {
            var touch = input.GetTouch(i);
            if (!_seen.Add(touch.FingerId)) continue;
            ProcessTouch(touch, input);
        }

        var hovering = input.TryGetHoverPosition(out var hover);
        if (hovering && !_seen.Contains(0))
        {
            _seen.Add(0);
            ProcessHover(hover);
        }

        // Pointers the input no longer reports: a press is released where it was, hover ends.
        _stale.Clear();
        foreach (var (id, data) in _pointers)
        {
            if (!_seen.Contains(id)) _stale.Add(id);
        }
        foreach (var id in _stale)
        {
            var data = _pointers[id];
            data.Delta = Vector2.Zero;
            if (data.IsPressed) ProcessRelease(data, data.PointerEnter, false);
            else HandleEnterExit(data, null);
            _pointers.Remove(id);
        }

        if (input.ScrollDelta != Vector2.Zero && _pointers.TryGetValue(0, out var pointer)) ProcessScroll(pointer, input.ScrollDelta);
    }

    private PointerEvent GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEvent(this) { PointerId = id };
            _pointers[id] = data;
        }
        return data!;
    }

    private Node? HitAt(PointerEvent data)
    {
        Raycast(data.Position, out var hit);
        data.PointerCurrentRaycast = hit;
        return hit.Node;
    }

    private void ProcessTouch(Touch touch, IInputSource input)
    {
        var data = GetPointer(touch.FingerId, out var created);
        data.Reset();
        data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.ScrollDelta = Vector2.Zero;
        var current = HitAt(data);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (data.IsPressed) ProcessRelease(data, current, true); // a lost release: end the old press first
                ProcessPress(data, current);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (data.IsPressed) ProcessRelease(data, current, input.TryGetHoverPosition(out _));
                else HandleEnterExit(data, input.TryGetHoverPosition(out _) ? current : null);
                break;
            default:
                if (!data.IsPressed)
                {
                    // A finger we never saw go down (input swapped mid-gesture): treat as a fresh press.
                    ProcessPress(data, current);
                    break;
                }
                HandleEnterExit(data, current);
                ProcessDrag(data);
                break;
        }
    }

    private void ProcessHover(Vector2 position)
    {
        var data = GetPointer(0, out var created);
        data.Reset();
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = Vector2.Zero;
        if (data.IsPressed)
        {
            // The input stopped reporting the held pointer: release it where it is.
            ProcessRelease(data, HitAt(data), true);
            return;
        }
        HandleEnterExit(data, HitAt(data));
    }

    private void ProcessPress(PointerEvent data, Node? current)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.IsPressed = true;

        DeselectIfSelectionChanged(current);
        if (!ReferenceEquals(data.PointerEnter, current)) HandleEnterExit(data, current);

        var pressed = HandlerDispatch.ExecuteHierarchy(current, data, HandlerDispatch.PointerDown)
                      ?? HandlerDispatch.GetEventHandler<IPointerClickHandler>(current);
        var time = Engine.Time.UnscaledTime;
        data.ClickCount = pressed != null && ReferenceEquals(pressed, data.LastPress) && time - data.ClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = time;
        data.PointerPress = pressed;
        data.RawPointerPress = current;

        data.PointerDrag = HandlerDispatch.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag != null) HandlerDispatch.Execute(data.PointerDrag, data, HandlerDispatch.DragCandidate);
    }

    private void ProcessRelease(PointerEvent data, Node? current, bool keepHover)
    {
        var pressed = data.PointerPress;
        HandlerDispatch.Execute(pressed, data, HandlerDispatch.PointerUp);
        var clickHandler = HandlerDispatch.GetEventHandler<IPointerClickHandler>(current);
        if (pressed != null && ReferenceEquals(pressed, clickHandler) && data.EligibleForClick)
            HandlerDispatch.Execute(pressed, data, HandlerDispatch.PointerClick);
        if (data.PointerDrag != null && data.Dragging) HandlerDispatch.Execute(data.PointerDrag, data, HandlerDispatch.EndDrag);

        data.LastPress = pressed;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
        data.IsPressed = false;

        // A mouse keeps hovering after the release; a lifted finger leaves everything.
        HandleEnterExit(data, keepHover ? current : null);
    }

    private void ProcessDrag(PointerEvent data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving) return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            HandlerDispatch.Execute(data.PointerDrag, data, HandlerDispatch.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            HandlerDispatch.Execute(data.PointerPress, data, HandlerDispatch.PointerUp);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        data.EligibleForClick = false;
        HandlerDispatch.Execute(data.PointerDrag, data, HandlerDispatch.Drag);
    }

    private bool ShouldStartDrag(PointerEvent data)
    {
        if (!data.UseDragThreshold) return true;
        var threshold = (float)PixelDragThreshold;
        return (data.Position - data.PressPosition).LengthSquared() >= threshold * threshold;
    }

    private void ProcessScroll(PointerEvent data, Vector2 notches)
    {
        data.ScrollDelta = notches * WheelPixelsPerNotch;
        var current = data.PointerEnter ?? HitAt(data);
        HandlerDispatch.ExecuteHierarchy(current, data, HandlerDispatch.Scroll);
        data.ScrollDelta = Vector2.Zero;
    }

    private void HandleEnterExit(PointerEvent data, Node? target)
    {
        var hovered = data.HoveredList;
        if (target == null || data.PointerEnter == null)
        {
            // Deepest first, as entered elements are kept.
            var leaving = hovered.ToArray();
            hovered.Clear();
            foreach (var node in leaving) HandlerDispatch.Execute(node, data, HandlerDispatch.PointerExit);
            if (target == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, target)) return;

        // Worked out from what was entered, not from the old element's parents: it may have been
        // moved or destroyed since, and its old ancestors must neither be entered twice nor stay entered.
        for (var i = 0; i < hovered.Count;)
        {
            var node = hovered[i];
            if (target.IsChildOf(node))
            {
                i++;
                continue;
            }
            hovered.RemoveAt(i);
            HandlerDispatch.Execute(node, data, HandlerDispatch.PointerExit);
        }
        data.PointerEnter = target;
        var at = 0;
        for (var t = target; t != null && !hovered.Contains(t); t = t.Parent)
        {
            HandlerDispatch.Execute(t, data, HandlerDispatch.PointerEnter);
            hovered.Insert(at++, t);
        }
    }

    private void DeselectIfSelectionChanged(Node? pressed)
    {
        var handler = HandlerDispatch.GetEventHandler<ISelectHandler>(pressed);
        if (!ReferenceEquals(handler, CurrentSelected)) SetSelected(null);
    }

    private void SendUpdateSelected()
    {
        if (_selected == null) return;
        if (!_selected.IsAlive() || !_selected.ActiveInHierarchy)
        {
            // A selected element that went away is deselected (its handler may already be gone).
            var gone = _selected;
            _selected = null;
            HandlerDispatch.Execute(gone, BaseData(), HandlerDispatch.Deselect);
            return;
        }
        HandlerDispatch.Execute(_selected, BaseData(), HandlerDispatch.SelectedUpdate);
    }

    private UiEventData BaseData()
    {
        var data = _baseData ??= new UiEventData(this);
        data.Reset();
        return data;
    }
}
