using System.Numerics;
using Kiln.Scenes;

namespace Kiln.EventSystems;

/// <summary>
/// The state of one pointer (finger) across frames, handed to every pointer handler. Positions are
/// screen pixels (y up from the bottom left); <see cref="Delta"/> is the movement since the last frame.
/// </summary>
public sealed class PointerEvent : UiEventData
{
    private readonly List<Node> _hovered = [];

    public PointerEvent(EventSystem eventSystem) : base(eventSystem) { }

    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame in screen pixels (y positive scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The node the pointer is over (the topmost raycast hit).</summary>
    public Node? PointerEnter { get; internal set; }

    /// <summary>The node whose down handler took the press (or that will take the click).</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node hit at the press, handler or not.</summary>
    public Node? RawPointerPress { get; internal set; }

    /// <summary>The drag handler the press found, if any.</summary>
    public Node? PointerDrag { get; internal set; }

    public PointerHit PointerCurrentRaycast { get; internal set; }

    public PointerHit PointerPressRaycast { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>A release now would click: cleared when a drag starts.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in a row on the same element (double click: 2).</summary>
    public int ClickCount { get; internal set; }

    public double ClickTime { get; internal set; }

    /// <summary>The element the previous press went to (for counting clicks in a row).</summary>
    public Node? LastPress { get; internal set; }

    /// <summary>A handler of the potential-drag event may clear this to start dragging at the first move.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Nodes the pointer is inside (the hit and its ancestors up to where the enter events stopped).</summary>
    public IReadOnlyList<Node> Hovered => _hovered;

    internal List<Node> HoveredList => _hovered;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} delta {Delta} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} dragging {Dragging}";
}
