using Kiln.Controls;
using Kiln.EventSystems;

namespace Vessa.UI;

/// <summary>The game's scroll view: tells views inside it (bubbles) whether the player is dragging it.</summary>
public class ScrollRectEx : ScrollRect
{
    /// <summary>True from a drag step this view moved itself until the drag ends; false before the first drag.</summary>
    public bool IsDragging;

    public override void OnDrag(PointerEvent eventData)
    {
        base.OnDrag(eventData);
        if (Dragging && IsActiveAndEnabled && Content != null) IsDragging = true;
    }

    public override void OnEndDrag(PointerEvent eventData)
    {
        base.OnEndDrag(eventData);
        IsDragging = false;
    }

    // A view disabled mid-drag gets no end of the drag.
    protected override void OnDisable()
    {
        base.OnDisable();
        IsDragging = false;
    }
}
