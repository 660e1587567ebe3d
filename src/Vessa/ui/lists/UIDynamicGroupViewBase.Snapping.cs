using System.Numerics;
using Kiln.Diagnostics;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>A view of a snapping carousel that scales itself by its place in the viewport.</summary>
public interface IScalingOnScroll
{
    /// <summary><paramref name="position"/>: the view centre's coordinate along the scroll axis in the viewport's local space.</summary>
    void SetScaleBasedOnPosition(float position);
}

public abstract partial class UIDynamicGroupViewBase<T>
{
    private TweenToStateId? _tweenCoroutine;
    private int _tweenStartFrame = -1;

    /// <summary>Brings the record at <paramref name="index"/> into the centre: blind steps until a view shows it, then a timed tween.</summary>
    public void FocusTo(int index)
    {
        if (!ScalingSnapping) return;
        _tweenCoroutine = null;
        tweening = true;
        var routine = new TweenToStateId(index);
        _tweenCoroutine = routine;
        _tweenStartFrame = Engine?.Time.FrameCount ?? -1;
        Run(routine);
    }

    /// <summary>Stops a running tween without its finish: no refocus, no report.</summary>
    protected void StopTween()
    {
        tweening = false;
        _tweenCoroutine = null;
    }

    // Later steps run once per frame, after the frame the tween started in.
    private void TweenStep()
    {
        if (_tweenCoroutine is { } routine && _tweenStartFrame != Engine?.Time.FrameCount) Run(routine);
    }

    /// <summary>The snap: the view nearest the viewport's centre is tweened into it.</summary>
    protected virtual void ClampToClosesToCenter()
    {
        if (!ScalingSnapping || Views == null) return;
        UIView? winner = null;
        var best = 0f;
        var centre = ViewportBounds.Center[ScrollIndex];
        foreach (var view in Views)
        {
            if (!view.IsActive()) continue;
            var d = centre - GetElementBoundsWithin(view).Center[ScrollIndex];
            if (winner == null || MathF.Abs(d) < MathF.Abs(best))
            {
                winner = view;
                best = d;
            }
        }
        if (winner == null) return;
        CurrentViewPort = winner;
        GetStateIndex(winner, out var s);
        if (best == 0f) SnappingCompleted(s);
        else FocusTo(s);
    }

    private void SnappingCompleted(int index)
    {
        // Boxed only when someone listens.
        if (_window != null) Send(index, EventFocusScrollDone);
    }

    private void SendBeginScrolling()
    {
        if (ScalingSnapping) Send(this, EventBeganScrolling);
    }

    private void Run(TweenToStateId r)
    {
        var time = (float)(Engine?.Time.Time ?? 0d);
        if (!r.Started)
        {
            r.Started = true;
            if (States == null || Views == null || Views.Count == 0 || r.Index < 0 || r.Index >= States.Count)
            {
                tweening = false;
                _tweenCoroutine = null;
                return;
            }
            tweening = true;
            r.StateToFocus = States[r.Index];
            r.CurrentStateIndex = CurrentViewPort != null && GetStateIndex(CurrentViewPort, out var c) ? c : -1;
            // Chosen once: the step does not shrink as the target approaches.
            r.StepSize = Math.Abs(r.CurrentStateIndex - r.Index) > 3 ? BlindMoveDistanceMultiplier : MoveDistanceMultiplier;
            LayoutSetup.Delta = Vector2.Zero;
            Velocity = Vector2.Zero;
        }
        if (r.Searching)
        {
            if (!GetViewIndex(r.StateToFocus!, out var viewIndex))
            {
                var mark = (Offset, Views![0], Views[0].Transform.AnchoredPosition[ScrollIndex]);
                // A step that moved nothing (held by an edge) never finds the record: place it directly.
                if (r.HasMark && r.Mark == mark)
                {
                    EndWithFocus(r);
                    return;
                }
                r.Mark = mark;
                r.HasMark = true;
                if (!r.BeganScrolling)
                {
                    SendBeginScrolling();
                    r.BeganScrolling = true;
                }
                // Re-aimed each step from where the pool stands, so a stale start cannot lead away.
                var forward = r.Index >= Offset + Views.Count;
                var sign = (forward == IsVertical) ? 1f : -1f;
                LayoutSetup.Delta = (ScrollIndex == 0 ? new Vector2(sign, 0f) : new Vector2(0f, sign)) * r.StepSize;
                if (!Move(LayoutSetup.Delta))
                {
                    EndWithFocus(r);
                    return;
                }
                TrySetScaling();
                return;
            }
            var v = Views![viewIndex];
            var distance = FrameBounds.Center[ScrollIndex] - GetElementBoundsWithin(v).Center[ScrollIndex];
            r.VectorToMoveTo = ScrollIndex == 0 ? new Vector2(distance, 0f) : new Vector2(0f, distance);
            r.LastMove = Vector2.Zero;
            r.TimeStartedTween = time;
            r.AllMoves = Vector2.Zero;
            LayoutSetup.Delta = Vector2.Zero;
            r.Searching = false;
            if (distance == 0f)
            {
                Finish(r);
                return;
            }
            if (!r.BeganScrolling)
            {
                SendBeginScrolling();
                r.BeganScrolling = true;
            }
        }
        if (!tweening)
        {
            Finish(r);
            return;
        }
        var t = Math.Clamp((time - r.TimeStartedTween) / TweenTime, 0f, 1f);
        var current = r.VectorToMoveTo * t;
        var step = current - r.LastMove;
        r.LastMove = current;
        r.AllMoves += step;
        LayoutSetup.Delta = step;
        Move(step);
        TrySetScaling();
        if (t < 1f) return;
        // The finish clears the step before the layout pass would apply it: place the last step now.
        ExecuteMovement();
        if (GetViewIndex(r.StateToFocus!, out var shown)) CurrentViewPort = Views![shown];
        tweening = false;
        SnappingCompleted(r.Index);
        Finish(r);
    }

    private void EndWithFocus(TweenToStateId r)
    {
        if (ReferenceEquals(_tweenCoroutine, r)) _tweenCoroutine = null;
        tweening = false;
        LayoutSetup.Delta = Vector2.Zero;
        Focus(r.Index);
    }

    private void Finish(TweenToStateId r)
    {
        tweening = false;
        LayoutSetup.Delta = Vector2.Zero;
        if (ReferenceEquals(_tweenCoroutine, r)) _tweenCoroutine = null;
        var index = r.Index;
        _fixedUpdateActions.Add(() => TweenEndRefocus(index));
    }

    private void TweenEndRefocus(int index)
    {
        Focus(index);
        ExecuteMovement();
        TrySetScaling();
    }

    /// <summary>Tells every pool view, shown or not, where its centre is along the axis.</summary>
    protected void TrySetScaling()
    {
        if (!ScalingSnapping || Views == null) return;
        foreach (var view in Views)
        {
            if (view is IScalingOnScroll scaling) scaling.SetScaleBasedOnPosition(GetViewCenter(view));
            else Log.Error("Something is wrong this UiView doesn't have a IScalingOnScroll Interface");
        }
    }

    private float GetViewCenter(UIView view)
    {
        var t = view.Transform;
        var size = t.Size;
        var local = t.LocalPosition + new Vector3((0.5f - t.Pivot.X) * size.X, (0.5f - t.Pivot.Y) * size.Y, 0f);
        var world = t.Parent?.TransformPoint(local) ?? local;
        return Viewport!.InverseTransformPoint(world)[ScrollIndex];
    }

    private sealed class TweenToStateId(int index)
    {
        public int Index { get; } = index;
        public bool Started;
        public bool Searching = true;
        public T? StateToFocus;
        public int CurrentStateIndex = -1;
        public bool BeganScrolling;
        public float StepSize;
        public Vector2 VectorToMoveTo;
        public Vector2 LastMove;
        public float TimeStartedTween;
        public Vector2 AllMoves;
        public bool HasMark;
        public (int, UIView, float) Mark;
    }
}
