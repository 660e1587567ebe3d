using System.Numerics;
using Kiln.Animation;
using Kiln.EventSystems;
using Kiln.Scenes;
using Vessa.Navigation;

namespace qmx.core.ui;

/// <summary>
/// Scrolling: the list follows its own drags (each clamped to <see cref="PooledScrollSettings.SpeedClampFactor"/>),
/// hands drags to the scrollers above it when blocked or when a drag starts across its axis, and
/// glides on after a release. The glide runs on unscaled time, so a paused game still scrolls.
/// </summary>
public abstract partial class UIPooledGroupViewBase<T> : IDragCandidateHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private const float InertiaThreshold = 0.5f;
    private const float InertiaMaxSpeed = 100f;

    private bool MoveToElementBusy => MoveToElementMode || MoveToElementLastMile;

    /// <summary>A press on a gliding list stops it, as a finger on a moving page does.</summary>
    public virtual void OnDragCandidate(PointerEvent eventData)
    {
        if (MoveToElementBusy || Settings.BlockScroll) return;
        LayoutSetup.Delta = Vector2.Zero;
        Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEvent eventData)
    {
        if (MoveToElementBusy) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.BeginDrag);
            return;
        }
        if (Settings.EnableScrollOverlay)
        {
            var d = eventData.Delta;
            var m = Settings.ScrollOverlayMinValue;
            var across = Settings.Direction == ScrollDirection.Horizontal
                ? MathF.Abs(d.X * m) < MathF.Abs(d.Y)
                : MathF.Abs(d.X) > MathF.Abs(d.Y * m);
            if (across)
            {
                _routeToParent = true;
                DoForParents(eventData, HandlerDispatch.BeginDrag);
                return;
            }
            _routeToParent = false;
        }
        IsDragging = true;
        LayoutSetup.Delta = Vector2.Zero;
        Velocity = Vector2.Zero;
        MoveToElementMode = false;
        MoveToElementLastMile = false;
        StopTween();
    }

    public virtual void OnDrag(PointerEvent eventData)
    {
        if (MoveToElementBusy) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.Drag);
            return;
        }
        if (Settings.EnableScrollOverlay && _routeToParent)
        {
            DoForParents(eventData, HandlerDispatch.Drag);
            return;
        }
        // Screen pixels are taken as content units.
        var limit = Settings.SpeedClampFactor;
        var d = Math.Clamp(eventData.Delta[ScrollIndex], -limit, limit);
        var displacement = ScrollIndex == 0 ? new Vector2(d, 0f) : new Vector2(0f, d);
        LayoutSetup.Delta = displacement;
        Move(displacement);
    }

    public virtual void OnEndDrag(PointerEvent eventData)
    {
        if (MoveToElementBusy) return;
        if (Settings.BlockScroll)
        {
            HandlerDispatch.ExecuteHierarchy(Node.Parent, eventData, HandlerDispatch.EndDrag);
            return;
        }
        if (Settings.EnableScrollOverlay)
        {
            if (_routeToParent) DoForParents(eventData, HandlerDispatch.EndDrag);
            _routeToParent = false;
        }
        // The glide starts from the last drag step, as the end clamp left it.
        IsDragging = false;
    }

    /// <summary>
    /// Every handler of the kind on every ancestor, nearest first, components in order; under
    /// <see cref="PooledScrollSettings.IgnoreSectionScroll"/> the walk ends at the section pager.
    /// </summary>
    private void DoForParents<THandler>(PointerEvent eventData, Action<THandler, UiEventData> call) where THandler : class, IUiEventHandler
    {
        for (var node = Node.Parent; node != null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (Settings.IgnoreSectionScroll && component is SectionScrollView) return;
                if (component is THandler handler) call(handler, eventData);
            }
        }
    }

    /// <summary>Once per frame after all updates: the glide, or a step of a move to a record.</summary>
    protected virtual void LateUpdateStep()
    {
        var deltaTime = Engine?.Time.UnscaledDeltaTime ?? 0f;
        if (!MoveToElementMode)
        {
            if (IsDragging || LayoutSetup.Delta.Length() <= InertiaThreshold) return;
            LayoutSetup.Delta = Smoothing.SmoothDamp(LayoutSetup.Delta, Vector2.Zero, ref Velocity, Settings.DecelerationTime, deltaTime, InertiaMaxSpeed);
            if (!Move(LayoutSetup.Delta)) LayoutSetup.Delta = Vector2.Zero;
            return;
        }
        MoveToElementStep(deltaTime);
    }
}
