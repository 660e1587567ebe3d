/*
 * Scrolls a long list of records through a small fixed set of views. SetUp has to run first: it
 * creates the record list, without which SetState returns at once, and it measures the views.
 * SetState copies and binds the records; drags, the glide in LateStep and the inverse start then
 * go through Move, where Pooling may shorten the step and recycle views through SetLast and
 * SetFirst before the column is shifted. View i in Views shows record Offset + i, so recycling
 * changes the list order, the sibling order, the position and Offset together.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.EventSystems;
using Kiln.Mathematics;
using Kiln.Scenes;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// The pool model of the two older lists: a column of the views under <see cref="Content"/>, moved by
/// drags and a decaying glide; a view that leaves the recycling band on one side moves to the other end
/// and takes the record there. Steps are vertical; both ends stop hard. Only these lists derive from it.
/// </summary>
public abstract class PooledColumnViewBase<T> : Behaviour, IGroupView<T>, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float InertiaThreshold = 0.5f;
    private const float InertiaMaxSpeed = 100f;

    public float Padding;
    public float SpeedClampFactor = 25f;
    /// <summary>
    /// Width of the recycling band beyond each viewport edge, in view heights. SetUp replaces it
    /// with a value worked out from the pool.
    /// </summary>
    public float PoolingOffset = 1.5f;
    public float DecelerationTime = 0.25f;
    public bool EnableScrollOverlay;
    public float ScrollOverlayMinValue = 2f;
    public ScrollDirection Direction = ScrollDirection.Vertical;
    public bool Inverse;
    public List<UIView>? Views;
    public RectTransform? Viewport;
    public RectTransform? Content;

    protected int Offset;
    /// <summary>
    /// Edge distances filled by DeltaWithin. As used here, [1] is how far a view's bottom edge lies
    /// above the viewport's bottom and [3] how far its top lies below the viewport's top; negative
    /// means beyond that edge. BufferFirst is also scratch space for visibility tests, which
    /// overwrite it.
    /// </summary>
    protected readonly float[] BufferFirst = new float[4];
    protected readonly float[] BufferLast = new float[4];
    protected bool Active;
    protected bool IsDragging;
    /// <summary>
    /// The last drag step, which LateStep then damps towards zero after the release.
    /// </summary>
    protected Vector2 MovementDelta;
    protected int ScrollIndex;
    protected Vector2 Velocity;
    protected List<T>? States;
    protected bool PoolingEnabled;
    protected int ElementsFitCount;
    protected bool _routeToParent;

    private protected PooledColumnViewBase() { }

    public bool IsDirty { get; private set; }

    /// <summary>Index of the record bound to the top view.</summary>
    public int CurrentOffset => Offset;

    protected Bounds ViewportBounds => Viewport!.TryGetBounds();

    // ---- group view and window element ----

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        Active = state;
        if (IsDirty) Render();
        Node.SetActive(state);
    }

    public virtual void Render() { }

    public virtual void Update() { }

    public virtual void Unload(IUIWindow? window) { }

    /// <summary>
    /// Lays the pool out downward from its first view at the first view's pitch. Every view needs a
    /// positive height: the recycling pass advances by it.
    /// </summary>
    public virtual void SetUp(IUIWindow? window)
    {
        States = [];
        ScrollIndex = Direction == ScrollDirection.Horizontal ? 0 : 1;
        if (!Content.IsAliveTransform()) return;
        if (Views.IsNullOrEmpty()) Views = Content!.Node.GetComponentsInChildren<UIView>();
        var views = Views!;
        if (views.Count == 0) return;
        float? pitch = null;
        var position = Vector3.Zero;
        foreach (var view in views)
        {
            if (view == null) continue;
            var height = view.Transform.TryGetBoundsRelative(Viewport!).Size[ScrollIndex];
            if (!(height > 0)) throw new InvalidOperationException($"{GetType().Name} :: SetUp :: pooled view {view.Name} has no height");
            if (pitch == null)
            {
                pitch = height;
                position = view.Transform.LocalPosition;
                continue;
            }
            // Only the first view's height sets the spacing: with height 100, Padding 10 and the
            // first view at 0, the next go to -110 and -220.
            position -= new Vector3(0, pitch.Value + Padding, 0);
            view.Transform.LocalPosition = position;
        }
        var h1 = views[0].Transform.TryGetBoundsRelative(Viewport!).Size[ScrollIndex];
        var v = ViewportBounds.Size[ScrollIndex];
        ElementsFitCount = (int)(v / h1);
        // Half of the pool's surplus over the viewport, so spare views are split evenly between
        // the two sides: 8 views of 100 in a viewport of 500 give (800 - 500) * 0.5 / 100 = 1.5.
        PoolingOffset = (h1 * views.Count - v) * 0.5f / h1;
        Offset = 0;
    }

    void IGroupView<T>.SetState(List<T>? states) => SetState(states);

    /// <summary>
    /// Copies the records and rebinds the pool. A scrolled list keeps its offset while it is in range;
    /// a shorter list clamps it so that no view is left showing a record of the old list.
    /// </summary>
    public virtual void SetState(List<T>? states)
    {
        if (states == null || States == null) return;
        // If the caller passes the very list held here, clearing it would empty the source before
        // the copy.
        if (!ReferenceEquals(states, States))
        {
            States.Clear();
            States.AddRange(states);
        }
        if (Inverse) ListExtensions.Reverse(States);
        var views = Views;
        if (views == null) return;
        // With 8 views, offset 15 and a new list of 10 records, the offset becomes 2; a list
        // shorter than the pool gives 0.
        Offset = Math.Clamp(Offset, 0, Math.Max(0, States.Count - views.Count));
        Rebind();
        // Set before the Move below, because Pooling recycles views only when this is true.
        PoolingEnabled = States.Count > views.Count;
        // An inverse list opens at its far end: 20 records of height 100 ask for a step of 2100,
        // and Pooling recycles along the way and cuts off the excess.
        if (Inverse && views.Count > 0)
            Move(Axis(views[0].Transform.TryGetBoundsRelative(Viewport!).Size[ScrollIndex] * (States.Count + 1)));
    }

    /// <summary>Shows and binds every view that has a record from <see cref="Offset"/> on, and hides the rest.</summary>
    protected void Rebind()
    {
        var views = Views;
        var states = States;
        if (views == null || states == null) return;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view == null) continue;
            var s = Offset + i;
            if (s >= 0 && s < states.Count)
            {
                view.SetActive(true);
                SetStateToView(states[s], view);
            }
            else
            {
                // A hidden view keeps its last record, so searches by record have to skip inactive
                // views.
                view.SetActive(false);
            }
        }
    }

    protected Vector2 Axis(float value) => ScrollIndex == 1 ? new Vector2(0, value) : new Vector2(value, 0);

    protected bool SetStateToView(T state, UIView view)
    {
        if (view is not ISetState<T> setter) return false;
        setter.SetState(state);
        return true;
    }

    // ---- scrolling ----

    /// <summary>One scroll step; false when an end of the list shortened it.</summary>
    public bool Move(Vector2 delta)
    {
        var retVal = true;
        // Runs before the shift because it may shorten delta, and because a recycled view must
        // already be in its new place to take the same shift as the others.
        Pooling(ref delta, ref retVal);
        var views = Views;
        if (views != null)
        {
            foreach (var view in views)
            {
                if (view != null) view.Transform.AnchoredPosition += delta;
            }
        }
        return retVal;
    }

    private void Pooling(ref Vector2 delta, ref bool retVal)
    {
        var views = Views;
        var states = States;
        if (views == null || states == null || views.Count == 0 || !Viewport.IsAliveTransform()) return;
        var vp = ViewportBounds;
        var n = states.Count;
        var act = 0;
        foreach (var view in views)
        {
            if (view != null && view.IsActive()) act++;
        }
        // Keeps views[act - 1] in range when no view is active. Otherwise that is the lowest shown
        // view, since Rebind fills the list from the front.
        if (act == 0) act = 1;
        var m = delta.Length();
        if (!(m > 0)) return;
        // Each round either recycles a view or ends; a bound on the rounds keeps a step that makes no
        // progress (no height, or no scroll-axis component) from looping.
        for (var rounds = 0; m > 0 && rounds <= views.Count + n; rounds++)
        {
            var first = views[0];
            var last = views[act - 1];
            // Measured as if the step were already applied, and again in each round, since
            // recycling changes which view is first or last.
            var fm = first.Transform.TryGetBoundsRelative(Viewport!).Move(delta);
            fm.DeltaWithin(vp, BufferFirst);
            var lm = last.Transform.TryGetBoundsRelative(Viewport!).Move(delta);
            lm.DeltaWithin(vp, BufferLast);
            var d = delta[ScrollIndex];
            if (d > 0)
            {
                if (Offset + act >= n)
                {
                    if (BufferLast[1] > 0)
                    {
                        // Takes back the gap below the last record: a step of 25 that would leave
                        // 10 becomes 15. A list too short to fill the viewport stays put instead,
                        // as taking back its whole gap would pull it down to the bottom edge.
                        delta[ScrollIndex] = ElementsFitCount <= n ? d - BufferLast[1] : 0f;
                        retVal = false;
                    }
                    return;
                }
                // The left side is the distance from the viewport's top down to the view's bottom
                // edge. With a band of 1.5 and height 100, the view is recycled only when it would
                // end up more than 150 above the top.
                if (!(vp.Size.Y - BufferFirst[1] < -(PoolingOffset * fm.Size.Y))) return;
                if (PoolingEnabled) SetLast(first);
                else return;
            }
            else if (d < 0)
            {
                if (Offset <= 0)
                {
                    if (BufferFirst[3] > 0)
                    {
                        // At the first record, a step of -25 that would open a gap of 10 at the
                        // top becomes -15.
                        delta[ScrollIndex] = d + BufferFirst[3];
                        retVal = false;
                    }
                    return;
                }
                // Unlike the first view above, the last one is tested where it stands now, without
                // the step.
                if (IsVisible(last, BufferFirst)) return;
                if (PoolingEnabled) SetFirst(last);
                else return;
            }
            else
            {
                return;
            }
            // The step's length is a budget from which each recycled view takes one height: a step
            // of 25 over views of 100 recycles at most one, a step of 250 at most three.
            var step = fm.Size.Y;
            if (!(step > 0)) return;
            m -= step;
        }
    }

    /// <summary>Whether the view lies within the viewport widened by the band above and below.</summary>
    protected bool IsVisible(UIView view, float[] buffer)
    {
        var box = view.Transform.TryGetBoundsRelative(Viewport!);
        box.DeltaWithin(ViewportBounds, buffer);
        var band = -(PoolingOffset * box.Size.Y);
        return buffer[1] >= band && buffer[3] >= band;
    }

    protected bool SetLast(UIView view)
    {
        var views = Views!;
        // Read before the reordering below changes it. The first of 5 views of 100 with Padding 10
        // moves down 550, one pitch below the old last view.
        var s = view.Node.SiblingIndex;
        var sum = 0f;
        for (var i = Math.Max(0, s); i < views.Count; i++) sum += views[i].Transform.Rect.Height + Padding;
        view.Transform.AnchoredPosition -= new Vector2(0, sum);
        view.Node.SetAsLastSibling();
        views.SetLast(view);
        Offset++;
        var index = views.Count + Offset - 1;
        if (index < States!.Count) SetStateToView(States[index], view);
        return true;
    }

    protected bool SetFirst(UIView view)
    {
        var views = Views!;
        // Includes the moved view's own height, so it lands one pitch above the old first view.
        var sum = 0f;
        foreach (var v in views) sum += v.Transform.Rect.Height + Padding;
        view.Transform.AnchoredPosition += new Vector2(0, sum);
        view.Node.SetAsFirstSibling();
        views.SetFirst(view);
        Offset--;
        if (Offset >= 0 && Offset < States!.Count) SetStateToView(States[Offset], view);
        return true;
    }

    protected override void OnLateUpdate() => LateStep();

    /// <summary>The glide after a release, on unscaled time.</summary>
    protected virtual void LateStep()
    {
        if (IsDragging || MovementDelta.Length() <= InertiaThreshold) return;
        var dt = Engine?.Time.UnscaledDeltaTime ?? 0f;
        MovementDelta = Smoothing.SmoothDamp(MovementDelta, Vector2.Zero, ref Velocity, DecelerationTime, dt, InertiaMaxSpeed);
        // A shortened step means an end was reached; dropping the rest keeps the glide from
        // pushing against it on later frames.
        if (!Move(MovementDelta)) MovementDelta = Vector2.Zero;
    }

    // ---- drags ----

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (EnableScrollOverlay)
        {
            var d = eventData.Delta;
            var k = ScrollOverlayMinValue;
            // Only a drag clearly across the list goes to the parents: for a vertical list with
            // factor 2, a delta of (30, 10) is passed on, while (15, 10) scrolls the list.
            var across = Direction == ScrollDirection.Horizontal ? MathF.Abs(d.X * k) < MathF.Abs(d.Y) : MathF.Abs(d.X) > MathF.Abs(d.Y * k);
            if (across)
            {
                // Holds until OnEndDrag. IsDragging is not set on this path, so a glide under way
                // continues.
                _routeToParent = true;
                DoForParents(eventData, HandlerDispatch.BeginDrag);
                return;
            }
            _routeToParent = false;
        }
        IsDragging = true;
        MovementDelta = Vector2.Zero;
        Velocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (EnableScrollOverlay && _routeToParent)
        {
            DoForParents(eventData, HandlerDispatch.Drag);
            return;
        }
        if (!AcceptsDrag()) return;
        var step = new Vector2(0, Math.Clamp(eventData.Delta.Y, -SpeedClampFactor, SpeedClampFactor));
        MovementDelta = step;
        Move(step);
    }

    protected virtual bool AcceptsDrag() => true;

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (EnableScrollOverlay)
        {
            if (_routeToParent) DoForParents(eventData, HandlerDispatch.EndDrag);
            _routeToParent = false;
        }
        IsDragging = false;
    }

    /// <summary>
    /// Starts at the parent, so the list does not receive its own event again, and climbs to the
    /// root, calling each matching component rather than stopping at the first.
    /// </summary>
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

    // ---- queries ----

    /// <summary>How many views have their local position inside the content's rectangle.</summary>
    public int GetVisibleViewCount()
    {
        var views = Views;
        if (views == null || !Content.IsAliveTransform()) return 0;
        var rect = Content!.Rect;
        var count = 0;
        foreach (var view in views)
        {
            if (view == null) continue;
            var p = view.Transform.LocalPosition;
            // Tests one point, not the view's bounds, and counts inactive views too. The min and
            // max allow for a negative height.
            if (p.X >= rect.XMin && p.X <= rect.XMin + MathF.Abs(rect.Width) && p.Y >= MathF.Min(rect.Y, rect.Y + rect.Height) && p.Y <= MathF.Max(rect.Y, rect.Y + rect.Height)) count++;
        }
        return count;
    }

    public float GetViewHeight() => Views is { Count: > 0 } views && views[0] != null ? views[0].Transform.Rect.Height : 0f;

    protected abstract bool IsFullyVisible(UIView view, float[] buffer);

    /// <summary>
    /// Searches from the top, or from the bottom when reversed. Without a match it returns default,
    /// which for a value type looks the same as a record of that value.
    /// </summary>
    public T FirstVisibleItem(bool reversed)
    {
        var views = Views;
        if (views == null) return default!;
        for (var k = 0; k < views.Count; k++)
        {
            var view = views[reversed ? views.Count - 1 - k : k];
            if (view == null || !view.IsActive() || view is not IHaveState<T> owner) continue;
            if (IsFullyVisible(view, BufferFirst)) return owner.State;
        }
        return default!;
    }

    /// <summary>
    /// Null also for a record that is in the list but has no view bound to it at present.
    /// </summary>
    protected UIView? ViewShowing(T state)
    {
        var views = Views;
        if (views == null) return null;
        foreach (var view in views)
        {
            if (view != null && view.IsActive() && view is IHaveState<T> owner && EqualityComparer<T>.Default.Equals(owner.State, state)) return view;
        }
        return null;
    }

    /// <summary>Places the column for a jump: from the viewport's top running down, or from its bottom running up.</summary>
    protected void PlaceColumn(bool forward, float extra)
    {
        var views = Views!;
        Span<Vector3> corners = stackalloc Vector3[4];
        Viewport!.GetLocalCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right.
        var anchor = forward ? corners[1].Y : corners[3].Y;
        var a = forward ? 0f : -1f;
        var sign = forward ? -1f : 1f;
        Vector3? previous = null;
        float s = 0;
        for (var k = 0; k < views.Count; k++)
        {
            var view = views[forward ? k : views.Count - 1 - k];
            if (view == null) continue;
            if (previous == null)
            {
                s = view.Transform.Size[ScrollIndex];
                // Puts the view's position half a height inside the chosen edge: with edges at 250
                // and -250, s 100 and extra 0, forward gives 200 and backward -250 - 50 + 100 =
                // -200.
                previous = new Vector3(0, extra + (anchor - s * 0.5f - s * a), 0);
            }
            else
            {
                // The first placed view's height serves for the whole column: with Padding 10,
                // forward continues 200, 90, -20.
                previous += sign * new Vector3(0, s + Padding, 0);
            }
            // The column keeps each view's place across the list.
            view.Transform.LocalPosition = previous.Value with { X = view.Transform.LocalPosition.X };
        }
    }
}
