using System.Collections.ObjectModel;
using System.Numerics;
using Kiln.Animation;
using Kiln.EventSystems;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using Vessa.UI;

namespace qmx.core.ui;

/// <summary>
/// A swipeable strip (carousel) over a fixed pool of views: dragged, gliding after release and
/// stopping hard at both ends. A view leaving the viewport at one end takes the next record beyond
/// the other end. Moves only record what to do; the views are placed once per frame just before the
/// canvases render, and not while the physics-step queue still holds work.
/// </summary>
public abstract partial class UIDynamicGroupViewBase<T> : UIRecyclingGroupViewBase<T>, IBeginDragHandler, IDragHandler, IEndDragHandler, IGroupView<T>
{
    public const string EventFocusScrollDone = "FOCUS_UPDATED";
    public const string EventBeganScrolling = "BEGAN_SCROLLING";

    [Inject(Optional = true)] protected TweenerBuilder? _tweeners;

    protected List<T>? States { get; set; }

    protected bool Active;

    public RectTransform? Content;

    public bool IsDragging;

    /// <summary>Told the new focused record's index when it changes.</summary>
    public Action<int>? ChangedFocus;

    protected int _currentView;
    protected bool _onEnableFocus;

    /// <summary>The view taken to be at the centre.</summary>
    public UIView? CurrentViewPort;

    public ReadOnlyObservableCollection<T>? ObservableStates;

    public bool ScalingSnapping;
    public float TweenTime = 0.3f;
    public float BlindMoveDistanceMultiplier = 100f;
    public float MoveDistanceMultiplier = 15f;
    public float NearElementSensitivity = 20f;

    protected bool _tryClampToCenter;
    protected IUIWindow? _window;

    /// <summary>State of the inertia's smooth damp, kept between frames.</summary>
    public Vector2 Velocity;

    /// <summary>
    /// Frame of the element boxes, the visibility test and the edge clamp; when unset, the viewport,
    /// which is always the frame of the focus margin and the view centres.
    /// </summary>
    public RectTransform? FullViewPort;

    protected readonly List<Action> _fixedUpdateActions = [];

    private bool _ignoreScroll;

    /// <summary>A tween to a record runs; the late pass then does nothing.</summary>
    protected bool tweening;

    private Action? _willRender;

    public bool IsDirty => false;

    protected override RectTransform Frame => FullViewPort ?? Viewport!;

    protected override List<T>? Records => States;

    // ---- group view and window element ----

    public abstract void SetState(List<T>? states);

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        Active = state;
        Node.SetActive(state);
    }

    public virtual void Render() { }

    public virtual void SetUp(IUIWindow? window)
    {
        _window = window;
        ScrollIndex = Settings.Direction == ScrollDirection.Horizontal ? 0 : 1;
        if (Views is { Count: > 0 } || !Content.IsAliveTransform()) return;
        var views = new List<UIView>(Content!.Node.ChildCount);
        foreach (var child in Content.Node.Children)
        {
            var view = child.GetComponent<UIView>();
            if (view != null) views.Add(view);
        }
        Views = views;
    }

    public virtual void Update() { }

    public virtual void Unload(IUIWindow? window) { }

    /// <summary>While set, every drag notification is ignored (not passed on either).</summary>
    public void SetIgnoreScroll(bool ignore) => _ignoreScroll = ignore;

    protected override void OnEnable()
    {
        var engine = Engine;
        if (engine == null) return;
        _willRender ??= CanvasOnWillRenderCanvases;
        engine.Ui.WillRenderCanvases += _willRender;
    }

    protected override void OnDisable()
    {
        LayoutSetup.Delta = Vector2.Zero;
        // A routine ends with its object, without its finish: `tweening` stays set until the next
        // drag, focus or focus-to.
        _tweenCoroutine = null;
        var engine = Engine;
        if (engine != null && _willRender != null) engine.Ui.WillRenderCanvases -= _willRender;
    }

    protected override void OnFixedUpdate()
    {
        if (_fixedUpdateActions.Count == 0) return;
        // Actions queued while the queue runs wait for the next step.
        var count = _fixedUpdateActions.Count;
        for (var i = 0; i < count; i++) _fixedUpdateActions[i]();
        _fixedUpdateActions.RemoveRange(0, count);
    }

    private void CanvasOnWillRenderCanvases()
    {
        if (_fixedUpdateActions.Count == 0) ExecuteMovement();
    }

    protected override void OnUpdate() => TweenStep();

    protected override void OnLateUpdate() => LateUpdateStep();

    // ---- binding ----

    protected override bool SetStateToView(T state, UIView view)
    {
        if (view is not IUIView<T> typed || view is not ISetState<T> setter) return false;
        setter.SetState(state);
        typed.TryRender();
        return true;
    }

    protected bool GetViewIndex(T state, out int index)
    {
        var views = Views;
        for (var i = 0; views != null && i < views.Count; i++)
        {
            if (views[i] is IHaveState<T> owner && owner.State is { } s && EqualityComparer<T>.Default.Equals(s, state))
            {
                index = i;
                return true;
            }
        }
        index = -1;
        return false;
    }

    protected bool GetStateIndex(UIView view, out int index)
    {
        index = -1;
        if (States == null || view is not IHaveState<T> owner || owner.State is not { } s) return false;
        index = States.IndexOf(s);
        return index >= 0;
    }

    // ---- focus ----

    public bool Focus(T state)
    {
        LayoutSetup.Delta = Vector2.Zero;
        var index = States?.IndexOf(state) ?? -1;
        return index >= 0 && Focus(index);
    }

    /// <summary>
    /// Binds the pool around the record at <paramref name="index"/>: from the start for the first
    /// record, from the end for the last, else with that record's view centred (the pool is kept
    /// inside the list near its ends). Reports the focus; the views move in the next layout pass.
    /// </summary>
    public virtual bool Focus(int index)
    {
        LayoutSetup.Delta = Vector2.Zero;
        var views = Views;
        var states = States;
        if (views == null || states == null || views.Count == 0 || index < 0 || index >= states.Count) return false;
        if (!Active) _onEnableFocus = true;
        if (GetViewIndex(states[index], out var current)) CurrentViewPort = views[current];
        LayoutSetup.Active = true;
        LayoutSetup.Views.Clear();
        LayoutSetup.PaddingSign = 1f;
        LayoutSetup.HasPendingRecycle = false;
        StopTween();
        _tryClampToCenter = false;

        var count = states.Count;
        var n = Math.Min(views.Count, count);
        var half = n / 2;
        var last = count - 1;
        var inverse = Settings.Inverse;
        var dir = (index == 0) != inverse ? Direction.StartEnd
            : (index == last) != inverse ? Direction.EndStart
            : Direction.Middle;
        LayoutSetup.Dir = dir;
        LayoutSetup.SetMargin(Viewport!, Settings.Direction, dir);
        switch (dir)
        {
            case Direction.StartEnd:
                Offset = 0;
                break;
            case Direction.EndStart:
                Offset = Math.Clamp(count - n, 0, count);
                break;
            default:
                // Near the end the pool stays inside the list, so no view is left without a record.
                Offset = Math.Max(0, Math.Min(index - half, count - n));
                LayoutSetup.FocusElement = index - Offset;
                break;
        }
        for (var k = 0; k < views.Count; k++)
        {
            var view = views[k];
            var s = Offset + k;
            if (k < n && s < count)
            {
                SetStateToView(states[s], view);
                view.SetActive(true);
                LayoutSetup.Views.Add(view);
            }
            else
            {
                view.SetActive(false);
            }
        }
        if (index != _currentView || _onEnableFocus) ChangedFocus?.Invoke(index);
        _onEnableFocus = false;
        _currentView = index;
        SnappingCompleted(index);
        return true;
    }

    /// <summary>Sends an event through the window, when there is one.</summary>
    protected void Send(object data, string subtype) => _window?.EventDispatcher.Dispatch(new UIEventArgs(data, null, subtype));

    // ---- drag input ----

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (_ignoreScroll) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.BeginDrag);
            return;
        }
        StopTween();
        IsDragging = true;
        LayoutSetup.Delta = Vector2.Zero;
        Velocity = Vector2.Zero;
        SendBeginScrolling();
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (_ignoreScroll) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.Drag);
            return;
        }
        var limit = Settings.SpeedClampFactor;
        var d = Math.Clamp(eventData.Delta[ScrollIndex], -limit, limit);
        LayoutSetup.Delta = ScrollIndex == 0 ? new Vector2(d, 0f) : new Vector2(0f, d);
        Move(LayoutSetup.Delta);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (_ignoreScroll) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.EndDrag);
            return;
        }
        IsDragging = false;
        _tryClampToCenter = true;
    }

    /// <summary>Once per frame after all updates: the glide, the snap of a release, and the scaling.</summary>
    protected virtual void LateUpdateStep()
    {
        if (tweening) return;
        if (!IsDragging)
        {
            var length = LayoutSetup.Delta.Length();
            if (length > Settings.Magnitude)
            {
                var deltaTime = Engine?.Time.UnscaledDeltaTime ?? 0f;
                LayoutSetup.Delta = Smoothing.SmoothDamp(LayoutSetup.Delta, Vector2.Zero, ref Velocity, Settings.DecelerationTime, deltaTime, Settings.Speed);
                if (!Move(LayoutSetup.Delta) && _tryClampToCenter)
                {
                    LayoutSetup.Delta = Vector2.Zero;
                    ClampToClosesToCenter();
                    _tryClampToCenter = false;
                }
            }
            else if (length < Settings.Magnitude && _tryClampToCenter)
            {
                LayoutSetup.Delta = Vector2.Zero;
                Velocity = Vector2.Zero;
                ClampToClosesToCenter();
                _tryClampToCenter = false;
            }
        }
        TrySetScaling();
    }

    // ---- layout pass ----

    protected bool ExecuteMovement()
    {
        var setup = LayoutSetup;
        if (!setup.Active) return false;
        var pending = setup.Views;
        if (pending.Count > 0 && Viewport.IsAliveTransform())
        {
            LayOutPending(setup);
            // Views scaled by their distance from the centre are chained by their scaled boxes: a
            // focus laid out with the scales of the old positions would leave uneven gaps until the
            // next refocus, so it is laid out once more with the scales of the new positions.
            if (ScalingSnapping && !setup.HasPendingRecycle)
            {
                TrySetScaling();
                LayOutPending(setup);
            }
        }
        if (setup.Delta.Length() > 0.0001f && EdgesAllowMovement(setup.Delta, out var correction))
        {
            setup.Delta += correction;
            var views = Views!;
            for (var k = 0; k < views.Count; k++) MoveBy(views[k], setup.Delta);
        }
        setup.Active = false;
        setup.HasPendingRecycle = false;
        pending.Clear();
        return true;
    }

    /// <summary>Chains the views waiting for placement one padding apart and lines them up on the margin.</summary>
    private void LayOutPending(RenderSetup setup)
    {
        var axis = ScrollIndex;
        var vertical = IsVertical;
        var pending = setup.Views;
        var union = GetElementBoundsWithin(pending[0]);
        for (var k = 1; k < pending.Count; k++)
        {
            var p = pending[k - 1];
            var gap = GetElementBoundsWithin(p).Size[axis] + Settings.Padding;
            if (vertical) gap = -gap;
            var c = pending[k].Transform;
            var position = p.Transform.AnchoredPosition;
            position[axis] += gap;
            c.AnchoredPosition = position;
            union.Encapsulate(GetElementBoundsWithin(pending[k]));
        }
        var e = setup.Dir switch
        {
            Direction.StartEnd => vertical ? union.Max.Y : union.Min.X,
            Direction.EndStart => vertical ? union.Min.Y : union.Max.X,
            _ => GetElementBoundsWithin(pending[Math.Clamp(setup.FocusElement, 0, pending.Count - 1)]).Center[axis],
        };
        var shift = setup.Margin[axis] - (e + setup.PaddingSign * Settings.Padding);
        for (var k = 0; k < pending.Count; k++) MoveAlongAxis(pending[k], shift);
    }

    /// <summary>Cuts a displacement so that neither end of the content comes inside the full viewport.</summary>
    protected bool EdgesAllowMovement(Vector2 delta, out Vector2 correction)
    {
        correction = Vector2.Zero;
        var views = Views;
        if (views == null) return false;
        UIView? first = null, last = null;
        for (var i = 0; i < views.Count; i++)
        {
            if (!views[i].IsActive()) continue;
            first ??= views[i];
            last = views[i];
        }
        if (first == null) return false;
        var span = GetElementBoundsWithin(first);
        span.Encapsulate(GetElementBoundsWithin(last!));
        var frame = FrameBounds;
        if (span.Size[ScrollIndex] < frame.Size[ScrollIndex]) return false;
        span.Move(delta).DeltaWithin(frame, Buffer);
        if (IsVertical)
        {
            if (delta.Y < 0f) { if (Buffer[3] > 0f) correction.Y = Buffer[3]; }
            else if (Buffer[1] > 0f) correction.Y = -Buffer[1];
        }
        else
        {
            if (delta.X < 0f) { if (Buffer[0] > 0f) correction.X = Buffer[0]; }
            else if (Buffer[2] > 0f) correction.X = -Buffer[2];
        }
        return true;
    }
}

/// <summary>The game's carousel: binding only stores the list; nothing is re-bound until the next focus.</summary>
public class UISimpleDynamicGroup<T> : UIDynamicGroupViewBase<T>
{
    public override void SetState(List<T>? states) => States = states;
}
