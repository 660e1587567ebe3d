using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// The recycling a pooled list and a carousel share: a fixed pool of views, of which a view that a
/// move pushes out of the frame on one side goes to the other end and takes the next record there.
/// Moves only record what to do in <see cref="LayoutSetup"/>; the subclass places the views once per
/// frame. Geometry works on boxes in the frame's local space; edge gaps are ordered right, bottom,
/// left, top. A vertical strip runs downward, a horizontal one rightward.
/// </summary>
public abstract class UIRecyclingGroupViewBase<T> : Behaviour
{
    /// <summary>The layout the next will-render pass carries out.</summary>
    public sealed class RenderSetup
    {
        /// <summary>A layout pass is pending.</summary>
        public bool Active;

        /// <summary>Displacement of the next pass; also the per-frame inertia.</summary>
        public Vector2 Delta;

        public Direction Dir = Direction.StartEnd;

        /// <summary>The last movement ran out of records to recycle.</summary>
        public bool Halted;

        public bool IsForward;

        private Vector2 _margin;
        private readonly MarginCalculator marginCalculator = new();

        /// <summary>The views to place, in display order; the first anchors the chain.</summary>
        public List<UIView> Views = [];

        /// <summary>Index into <see cref="Views"/> of the view to centre under <see cref="Direction.Middle"/>.</summary>
        public int FocusElement;

        /// <summary>
        /// Sign of the padding step at the reference edge, set with the margin by the move that chose
        /// it (+1 after a focus), so that a later move of the same frame cannot flip it.
        /// </summary>
        internal float PaddingSign = 1f;

        /// <summary>Views recycled since the last pass; a move's neighbour among them is not yet placed.</summary>
        internal bool HasPendingRecycle;

        /// <summary>Recomputed from the rectangle at every read while one is held.</summary>
        public Vector2 Margin
        {
            get
            {
                if (marginCalculator.Rect == null) return _margin;
                _margin = marginCalculator.GetMargin();
                return _margin;
            }
        }

        public void SetMargin(Vector2 margin)
        {
            _margin = margin;
            marginCalculator.Rect = null;
        }

        public void SetMargin(RectTransform rectTransform, ScrollDirection scrollDirection, Direction direction)
        {
            marginCalculator.Rect = rectTransform;
            marginCalculator.ScrollDirection = scrollDirection;
            marginCalculator.Direction = direction;
        }

        /// <summary>The edge of a rectangle that a focused layout aligns to.</summary>
        private sealed class MarginCalculator
        {
            public Direction Direction;
            public ScrollDirection ScrollDirection;
            public RectTransform? Rect;

            public Vector2 GetMargin()
            {
                var box = Rect!.TryGetBounds();
                var c = new Vector2(box.Center.X, box.Center.Y);
                var e = new Vector2(box.Extents.X, box.Extents.Y);
                var vertical = ScrollDirection == ScrollDirection.Vertical;
                return Direction switch
                {
                    Direction.StartEnd => vertical ? c + e : c - e,
                    Direction.EndStart => vertical ? c - e : c + e,
                    Direction.Middle => c,
                    _ => Vector2.Zero,
                };
            }
        }
    }

    public readonly float[] Buffer = new float[4];

    public readonly RenderSetup LayoutSetup = new();

    /// <summary>Index of the record of <c>Views[0]</c>; a list's is negative after a centred focus near its start.</summary>
    public int Offset;

    /// <summary>1 (y) for a vertical strip, 0 (x) for a horizontal one.</summary>
    public int ScrollIndex;

    public PooledScrollSettings Settings = new();

    /// <summary>The visible window of the strip.</summary>
    public RectTransform? Viewport;

    /// <summary>The pool in display order, index 0 at the start end.</summary>
    public List<UIView>? Views;

    /// <summary>The records the pool shows.</summary>
    protected abstract List<T>? Records { get; }

    /// <summary>Where the views are measured and recycled: the viewport unless a subclass has a wider frame.</summary>
    protected virtual RectTransform Frame => Viewport!;

    protected bool IsVertical => Settings.Direction != ScrollDirection.Horizontal;

    /// <summary>Binds a record to a view and renders it.</summary>
    protected abstract bool SetStateToView(T state, UIView view);

    protected int GetActiveViewCount()
    {
        var views = Views;
        var count = 0;
        for (var i = 0; views != null && i < views.Count; i++)
        {
            if (views[i].IsActive()) count++;
        }
        return count;
    }

    // ---- movement ----

    /// <summary>Records a displacement and recycles the views it pushes out; false when no view is shown.</summary>
    public bool Move(Vector2 delta)
    {
        if (GetActiveViewCount() == 0) return false;
        LayoutSetup.Halted = MovementCalculation(delta);
        LayoutSetup.Delta = delta;
        return true;
    }

    /// <summary>
    /// Recycles the views the displacement pushes out of the frame and, for the first recycling move of
    /// a frame, where the layout pass chains them; true when the move ran out of records to recycle.
    /// </summary>
    protected bool MovementCalculation(Vector2 delta)
    {
        var views = Views!;
        var vertical = IsVertical;
        var forward = vertical ? delta.Y > 0f : delta.X < 0f;
        LayoutSetup.Halted = false;
        LayoutSetup.IsForward = forward;
        var n = views.Count;
        var activeBefore = GetActiveViewCount();
        var recycled = 0;
        var result = true;
        while (recycled < n)
        {
            var view = forward ? views[0] : views[n - 1];
            if (BoundsVisible(GetElementBoundsWithin(view).Move(delta), forward))
            {
                result = false;
                break;
            }
            if (!(forward ? SetLast(view) : SetFirst(view))) break;
            recycled++;
        }
        if (recycled == n) return false;
        LayoutSetup.Active = true;
        // Only a move that recycled chooses where the recycled views go, and only the first of a
        // frame: a later move's neighbour may itself be a view recycled this frame and not yet placed.
        if (recycled > 0 && !LayoutSetup.HasPendingRecycle)
        {
            var box = activeBefore < Records!.Count ? GetElementBoundsWithin(views[forward ? n - recycled - 1 : recycled]) : FrameBounds;
            var far = (!forward && vertical) || (forward && !vertical);
            var edge = far ? box.Center + box.Extents : box.Center - box.Extents;
            LayoutSetup.SetMargin(new Vector2(edge.X, edge.Y));
            LayoutSetup.Dir = forward ? Direction.StartEnd : Direction.EndStart;
            // By direction, not by the displacement's sign: a zero move counts as backward and
            // must still leave the padding between the recycled views and their neighbour.
            LayoutSetup.PaddingSign = forward == vertical ? 1f : -1f;
            LayoutSetup.HasPendingRecycle = true;
        }
        return result;
    }

    /// <summary>Moves the first view to the end, bound to the next record; false at the end of the list.</summary>
    protected bool SetLast(UIView view)
    {
        var views = Views!;
        var states = Records!;
        var n = views.Count;
        if (Offset + n >= states.Count) return false;
        var oldOffset = Offset;
        Offset++;
        view.Node.SetAsLastSibling();
        views.Remove(view);
        views.Add(view);
        SetStateToView(states[oldOffset + n], view);
        // The new record lies within the list, so the view shows even if it was a hidden placeholder.
        if (!view.IsActive()) view.SetActive(true);
        LayoutSetup.Views.Add(view);
        return true;
    }

    /// <summary>Moves the last view to the front, bound to the previous record; false at the start.</summary>
    protected bool SetFirst(UIView view)
    {
        var views = Views!;
        if (Offset - 1 < 0) return false;
        Offset--;
        view.Node.SetAsFirstSibling();
        views.Remove(view);
        views.Insert(0, view);
        SetStateToView(Records![Offset], view);
        if (!view.IsActive()) view.SetActive(true);
        LayoutSetup.Views.Insert(0, view);
        return true;
    }

    /// <summary>Whether the box, or the padding after it, still reaches into the frame on the side it leaves by.</summary>
    protected bool BoundsVisible(Bounds element, bool forward)
    {
        element.DeltaWithin(FrameBounds, Buffer);
        var gap = IsVertical ? Buffer[forward ? 3 : 1] : Buffer[forward ? 2 : 0];
        return gap + element.Size[ScrollIndex] + Settings.Padding > 0f;
    }

    // ---- geometry ----

    protected Bounds GetElementBoundsWithin(UIView view) => view.Transform.TryGetBoundsRelative(Frame);

    protected Bounds ViewportBounds => Viewport!.TryGetBounds();

    protected Bounds FrameBounds => Frame.TryGetBounds();

    /// <summary>Moves one view along the scroll axis; the other component is ignored.</summary>
    protected void MoveBy(UIView view, Vector2 delta) => MoveAlongAxis(view, delta[ScrollIndex]);

    protected void MoveAlongAxis(UIView view, float d)
    {
        if (d == 0f) return;
        var rect = view.Transform;
        var position = rect.AnchoredPosition;
        if (ScrollIndex == 0) position.X += d;
        else position.Y += d;
        rect.AnchoredPosition = position;
    }
}
