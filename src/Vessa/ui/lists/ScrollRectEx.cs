using Kiln.Controls;
using Kiln.EventSystems;

namespace Vessa.UI;

/// <summary>
/// The game's scroll view. A gesture running mostly along an axis it does not scroll is handed, whole,
/// to the drag handlers of every ancestor, so a strip inside a page lets the page move; it also tells
/// views inside it (bubbles, the armory's column) whether the player is dragging it.
/// </summary>
public class ScrollRectEx : ScrollRect
{
    private bool _routeToParent;

    // Ratio of the hand-over test: one component must be more than this many times the other.
    private readonly float _greaterThan = 2f;

    /// <summary>True from the first drag step of a gesture until it ends; false between begin and first step.</summary>
    public bool IsDragging;

    public override void OnDragCandidate(PointerEvent eventData)
    {
        DoForParents<IDragCandidateHandler>(eventData, HandlerDispatch.DragCandidate);
        base.OnDragCandidate(eventData);
    }

    public override void OnBeginDrag(PointerEvent eventData)
    {
        var d = eventData.Delta;
        var handOver = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y * _greaterThan))
            || (!Vertical && MathF.Abs(d.X * _greaterThan) < MathF.Abs(d.Y));
        _routeToParent = handOver;
        if (handOver) DoForParents<IBeginDragHandler>(eventData, HandlerDispatch.BeginDrag);
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEvent eventData)
    {
        if (_routeToParent) DoForParents<IDragHandler>(eventData, HandlerDispatch.Drag);
        else base.OnDrag(eventData);
        IsDragging = true;
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        if (_routeToParent) DoForParents<IEndDragHandler>(eventData, HandlerDispatch.EndDrag);
        else base.OnEndDrag(eventData);
        _routeToParent = false;
        IsDragging = false;
    }

    // A view disabled mid-drag gets no end of the drag.
    protected override void OnDisable()
    {
        base.OnDisable();
        _routeToParent = false;
        IsDragging = false;
    }

    /// <summary>Every handler on every ancestor up to the root, in component order; it does not stop at the first.</summary>
    private void DoForParents<THandler>(PointerEvent eventData, Action<THandler, UiEventData> call) where THandler : class, IUiEventHandler
    {
        for (var node = Node.Parent; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is THandler handler) call(handler, eventData);
            }
        }
    }
}
