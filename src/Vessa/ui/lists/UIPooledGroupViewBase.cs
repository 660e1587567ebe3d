using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Scenes;
using qmx.core.collections;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>The alignment of a pending layout.</summary>
public enum Direction
{
    StartEnd = 0,
    EndStart = 1,
    Middle = 2,
}

/// <summary>A record that wants to know whether it is on screen.</summary>
public interface IVisibleInViewport
{
    bool IsVisibleInViewport { get; set; }
}

/// <summary>
/// A scrolling list of any length shown through the fixed pool of views already under
/// <see cref="Content"/>. A view that leaves the viewport on one side moves to the other end and takes
/// the next record on that side. Moves only record what to do; the views are placed once per frame
/// in the canvases' will-render step, which also holds the content at both ends of the list.
/// Geometry works on boxes in the viewport's local space; edge gaps are ordered right, bottom,
/// left, top. A vertical list runs downward, a horizontal one rightward.
/// </summary>
public abstract partial class UIPooledGroupViewBase<T> : UIRecyclingGroupViewBase<T>, IGroupView<T>
{
    /// <summary>The caller's list itself, not a copy.</summary>
    public List<T>? States;

    protected bool Active;

    /// <summary>Parent of the pooled views.</summary>
    public RectTransform? Content;

    public bool IsDragging;

    public ReadOnlyObservableCollection<T>? ObservableStates;

    public Vector2 Velocity;

    public List<int>? ViewIdToStateId;

    public List<int>? StateIdToViewId;

    public Vector2 TopPosition;

    public int MoveToStateId;

    public bool MoveToElementMode;

    public bool MoveToElementLastMile;

    public Vector2 MoveToElementLastMileDelta;

    public bool MoveToElementMustScrollUp;

    public bool MoveToElementMustScrollDown;

    public bool MoveToElementMustCenter;

    private int _lastNumStates;

    private bool _routeToParent;

    private Action? _willRender;

    public bool IsDirty { get; private set; }

    // A vertical list until its set-up reads the settings.
    protected UIPooledGroupViewBase() => ScrollIndex = 1;

    protected override List<T>? Records => States;

    // ---- group view and window element ----

    public abstract void SetState(List<T>? viewDatas);

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        Active = state;
        if (IsDirty) Render();
        Node.SetActive(state);
    }

    public virtual void Render() { }

    public virtual void SetUp(IUIWindow? window)
    {
        ScrollIndex = Settings.Direction == ScrollDirection.Horizontal ? 0 : 1;
        if (!Content.IsAliveTransform()) return;
        var views = new List<UIView>(Content!.Node.ChildCount);
        foreach (var child in Content.Node.Children)
        {
            var view = child.GetComponent<UIView>();
            if (view != null) views.Add(view);
        }
        Views = views;
        ViewIdToStateId = null;
        StateIdToViewId = null;
    }

    public virtual void Update() { }

    public virtual void Unload(IUIWindow? window) { }

    protected override void OnEnable()
    {
        var engine = Engine;
        if (engine == null) return;
        _willRender ??= () => ExecuteMovement();
        engine.Ui.WillRenderCanvases += _willRender;
    }

    protected override void OnDisable()
    {
        LayoutSetup.Delta = Vector2.Zero;
        var engine = Engine;
        if (engine != null && _willRender != null) engine.Ui.WillRenderCanvases -= _willRender;
    }

    protected override void OnLateUpdate() => LateUpdateStep();

    // ---- binding ----

    /// <summary>Binds and renders at once (unless the record is the type's default), then rebuilds the look-up tables.</summary>
    protected override bool SetStateToView(T state, UIView view)
    {
        if (view is not IUIView<T> typed || view is not ISetState<T> setter) return false;
        setter.SetState(state);
        typed.TryRender();
        UpdateLookupTables();
        return true;
    }

    protected void UpdateLookupTables()
    {
        var views = Views!;
        var states = States!;
        var viewToState = ViewIdToStateId ??= new List<int>(views.Count);
        while (viewToState.Count < views.Count) viewToState.Add(-1);
        var stateToView = StateIdToViewId ??= new List<int>(states.Count);
        while (stateToView.Count < states.Count) stateToView.Add(-1);
        for (var s = 0; s < states.Count; s++) stateToView[s] = -1;
        for (var v = 0; v < views.Count; v++)
        {
            if (views[v] is not IHaveState<T> owner)
                throw new InvalidOperationException($"UIPooledGroupViewBase :: UpdateLookupTables :: pooled view {views[v].Name} holds no {typeof(T).Name}");
            var s = states.IndexOf(owner.State);
            viewToState[v] = s;
            if (s != -1) stateToView[s] = v;
        }
    }

    // ---- focus ----

    public bool Focus(T state)
    {
        if (States == null) return false;
        var s = States.IndexOf(state);
        return s >= 0 && Focus(s);
    }

    /// <summary>
    /// Binds the pool around the record at <paramref name="indexOf"/>: from the start for the first
    /// record, from the end when the pool would run past it, else centred on it (views before the
    /// first record then stay hidden but keep their place). The views move in the next layout pass.
    /// A negative index is refused.
    /// </summary>
    public bool Focus(int indexOf)
    {
        var views = Views;
        var states = States;
        if (views == null || states == null || indexOf < 0) return false;
        var count = states.Count;
        if (Settings.Inverse) indexOf = Math.Max(0, count - 1 - indexOf);
        LayoutSetup.Delta = Vector2.Zero;
        Velocity = Vector2.Zero;
        StopMoveToElement();
        LayoutSetup.Active = true;
        LayoutSetup.Views.Clear();
        LayoutSetup.PaddingSign = 1f;
        LayoutSetup.HasPendingRecycle = false;
        var n = views.Count;
        if (indexOf == 0 || (Settings.FocusBasedOnViewCount && count < Settings.VisibleViewCountOnViewport + 1))
        {
            LayoutSetup.Dir = Direction.StartEnd;
            Offset = 0;
            LayoutSetup.SetMargin(Viewport!, Settings.Direction, Direction.StartEnd);
            BindFrom(0, count);
            return true;
        }
        var a = indexOf - n / 2;
        if (indexOf >= count || a + n > count)
        {
            LayoutSetup.Dir = Direction.EndStart;
            LayoutSetup.SetMargin(Viewport!, Settings.Direction, Direction.EndStart);
            Offset = Math.Max(0, count - n);
            BindFrom(Offset, count);
            return true;
        }
        LayoutSetup.Dir = Direction.Middle;
        LayoutSetup.SetMargin(Viewport!, Settings.Direction, Direction.Middle);
        LayoutSetup.FocusElement = n / 2;
        Offset = a;
        for (var i = 0; i < n; i++)
        {
            var view = views[i];
            var j = a + i;
            if (j >= 0 && j < count)
            {
                SetStateToView(states[j], view);
                view.SetActive(true);
            }
            else
            {
                // A placeholder: hidden, but it keeps its place in the chain.
                SetStateToView(states[i], view);
                view.SetActive(false);
            }
            LayoutSetup.Views.Add(view);
        }
        return true;
    }

    private void BindFrom(int offset, int count)
    {
        var views = Views!;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (offset + i < count)
            {
                SetStateToView(States![offset + i], view);
                view.SetActive(true);
                LayoutSetup.Views.Add(view);
            }
            else
            {
                view.SetActive(false);
            }
        }
    }

    // ---- layout pass ----

    /// <summary>
    /// The once-per-frame layout: chains the pending views one after another, aligns the group to
    /// its margin, then moves the whole pool by the pending displacement as far as the ends allow.
    /// </summary>
    protected bool ExecuteMovement()
    {
        var setup = LayoutSetup;
        if (!setup.Active) return false;
        var axis = ScrollIndex;
        var vertical = IsVertical;
        var pending = setup.Views;
        if (pending.Count > 0 && Viewport.IsAliveTransform())
        {
            var union = GetElementBoundsWithin(pending[0]);
            for (var k = 1; k < pending.Count; k++)
            {
                var p = pending[k - 1];
                var c = pending[k];
                var gap = GetElementBoundsWithin(p).Size[axis] + Settings.Padding;
                if (vertical) gap = -gap;
                var target = p.Transform.AnchoredPosition[axis] + gap;
                MoveAlongAxis(c, target - c.Transform.AnchoredPosition[axis]);
                union.Encapsulate(GetElementBoundsWithin(c));
            }
            float reference;
            switch (setup.Dir)
            {
                case Direction.StartEnd:
                    reference = vertical ? union.Max.Y : union.Min.X;
                    break;
                case Direction.EndStart:
                    reference = vertical ? union.Min.Y : union.Max.X;
                    break;
                default:
                    var focus = setup.FocusElement >= 0 && setup.FocusElement < pending.Count ? pending[setup.FocusElement] : pending[0];
                    reference = GetElementBoundsWithin(focus).Center[axis];
                    break;
            }
            var shift = setup.Margin[axis] - (reference + setup.PaddingSign * Settings.Padding);
            for (var k = 0; k < pending.Count; k++) MoveAlongAxis(pending[k], shift);
        }
        var applied = 0f;
        if (setup.Delta.Length() > 0.0001f && EdgesAllowMovement(setup.Delta, out var modificator))
        {
            setup.Delta += modificator;
            DoMove(setup.Delta);
            applied = setup.Delta[axis];
        }
        setup.Active = false;
        setup.HasPendingRecycle = false;
        pending.Clear();
        NoteApproachProgress(applied);
        return true;
    }

    /// <summary>Cuts a displacement so that neither end of the content leaves a gap inside the viewport.</summary>
    protected bool EdgesAllowMovement(Vector2 inputDelta, out Vector2 modificator)
    {
        modificator = Vector2.Zero;
        var views = Views;
        if (views == null || GetActiveViewCount() == 0) return false;
        UIView? first = null, last = null;
        for (var i = 0; i < views.Count && first == null; i++)
        {
            if (views[i].IsActive()) first = views[i];
        }
        for (var i = views.Count - 1; i >= 0 && last == null; i--)
        {
            if (views[i].IsActive()) last = views[i];
        }
        var content = GetElementBoundsWithin(first!);
        content.Encapsulate(GetElementBoundsWithin(last!));
        var viewport = ViewportBounds;
        if (content.Size.LengthSquared() < viewport.Size.LengthSquared()) return false;
        content.Move(inputDelta).DeltaWithin(viewport, Buffer);
        switch (Settings.Direction)
        {
            case ScrollDirection.Vertical:
                if (inputDelta.Y < 0f && Buffer[3] > 0f) modificator.Y = Buffer[3];
                if (inputDelta.Y >= 0f && Buffer[1] > 0f) modificator.Y = -Buffer[1];
                break;
            case ScrollDirection.Horizontal:
                if (inputDelta.X < 0f && Buffer[0] > 0f) modificator.X = Buffer[0];
                if (inputDelta.X >= 0f && Buffer[2] > 0f) modificator.X = -Buffer[2];
                break;
        }
        return true;
    }

    /// <summary>Moves every pooled view, without recycling or clamping.</summary>
    protected void DoMove(Vector2 delta)
    {
        var views = Views;
        if (views == null) return;
        var d = delta[ScrollIndex];
        for (var i = 0; i < views.Count; i++) MoveAlongAxis(views[i], d);
    }

    // ---- visibility ----

    /// <summary>Whether the record's view overlaps the viewport on screen; false for an id outside the list.</summary>
    public bool IsStateVisible(int stateId)
    {
        if (!TryGetViewOf(stateId, out var view)) return false;
        var screen = Engine?.Ui.Screen;
        if (screen == null || !Viewport.IsAliveTransform()) return false;
        return Viewport!.rectTransfOverlapsInScreenSpace(view.Transform, screen) && view.Enabled;
    }

    public bool IsStateVisible(T state)
    {
        var states = States;
        if (states == null || states.Count == 0) return false;
        for (var i = 0; i < states.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(states[i], state)) return IsStateVisible(i);
        }
        return false;
    }

    /// <summary>Whether a pooled view holds the record now; false for an id outside the list.</summary>
    public bool IsStateRepresentedByView(int stateId) => TryGetViewOf(stateId, out var view) && view.Enabled;

    private bool TryGetViewOf(int stateId, out UIView view)
    {
        view = null!;
        var table = StateIdToViewId;
        var views = Views;
        // The table keeps entries for records that are gone; only ids within the list count.
        if (table == null || views == null || States == null || stateId < 0 || stateId >= States.Count || stateId >= table.Count) return false;
        var v = table[stateId];
        if (v < 0 || v >= views.Count) return false;
        view = views[v];
        return true;
    }

    /// <summary>The record of the first (or, reversed, the last) shown view that lies wholly in the viewport.</summary>
    public T FirstVisibleItem(bool reversed)
    {
        var views = Views;
        if (views == null) return default!;
        for (var k = 0; k < views.Count; k++)
        {
            var view = views[reversed ? views.Count - 1 - k : k];
            if (!view.IsActive()) continue;
            if (view is IUIView<T> && view is IHaveState<T> owner && IsFullyVisible(view, Buffer, 0m)) return owner.State;
        }
        return default!;
    }

    public int GetVisibleViewCountClamped() => Math.Min(GetVisibleViewCount(), Settings.VisibleViewCountOnViewport);

    private int GetVisibleViewCount()
    {
        var views = Views;
        if (views == null) return 0;
        var count = 0;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.IsActive() && view.IsActiveAndEnabled && IsFullyVisible(view, Buffer, 0m)) count++;
        }
        return count;
    }

    private bool GetVisibleStates(out int count)
    {
        count = 0;
        if (States != null)
        {
            for (var s = 0; s < States.Count; s++)
            {
                if (IsStateVisible(s)) count++;
            }
        }
        return StateIdToViewId != null;
    }

    /// <summary>
    /// Whether the view lies wholly inside the viewport along the scroll axis. The gaps are compared
    /// as decimals, so float noise in the last digits does not decide.
    /// </summary>
    private bool IsFullyVisible(UIView view, float[] buffer, decimal offset)
    {
        var box = GetElementBoundsWithin(view);
        box.DeltaWithin(ViewportBounds, buffer);
        var axis = ScrollIndex;
        var d = (decimal)view.Transform.Size[axis] - (decimal)box.Size[axis] - offset;
        return IsVertical
            ? (decimal)buffer[1] >= d && (decimal)buffer[3] >= d
            : (decimal)buffer[2] >= d && (decimal)buffer[0] >= d;
    }

    /// <summary>Tells records that want it whether they are on screen, when the list changed or moved.</summary>
    public bool UpdateVisibiltyInViewport()
    {
        var states = States;
        if (states == null) return false;
        if (states.Count != _lastNumStates) _lastNumStates = states.Count;
        else if (LayoutSetup.Delta.Length() <= 0.5f) return false;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i] is IVisibleInViewport visible) visible.IsVisibleInViewport = IsStateVisible(i);
        }
        return true;
    }
}

internal static class PooledListGeometry
{
    public static bool IsAliveTransform(this RectTransform? rect) => rect != null && rect.Node.IsAlive();
}
