using System.Numerics;
using Kiln.Animation;
using Kiln.Injection;
using Kiln.Scenes;
using Vessa.UI;

namespace qmx.core.ui;

/// <summary>
/// Moving to a record: the list speeds up towards it until the recycling binds it to a view, then
/// eases that view onto <see cref="TopPosition"/> and corrects by a fifth of what is left. Drags are
/// ignored meanwhile. Defined for vertical lists; on a horizontal list the request is ignored.
/// A move that can get no further (an end of the list, no view to ease) ends the request, so the
/// list never stays deaf to drags.
/// </summary>
public abstract partial class UIPooledGroupViewBase<T>
{
    private const float ApproachProgressEpsilon = 0.01f;

    [Inject(Optional = true)]
    public TweenerBuilder? _tweeners;

    public CustomTweener? Tween;

    private RectTransform? _lastMileElement;
    private float _lastMileProgress;
    private int _approachOffset;
    private Action<float>? _lastMileStep;
    private Action? _lastMileFinish;

    public void MoveToElement(int stateIdToMoveTo)
    {
        if (MoveToElementBusy) return;
        var states = States;
        if (states == null || stateIdToMoveTo < 0 || stateIdToMoveTo >= states.Count || Settings.Direction == ScrollDirection.Horizontal) return;
        MoveToStateId = stateIdToMoveTo;
        MoveToElementMode = true;
        MoveToElementLastMile = false;
        var first = int.MaxValue;
        var last = int.MinValue;
        for (var i = 0; i < states.Count; i++)
        {
            if (!IsStateVisible(i)) continue;
            if (i < first) first = i;
            if (i > last) last = i;
        }
        MoveToElementMustScrollUp = stateIdToMoveTo < first;
        MoveToElementMustScrollDown = last < stateIdToMoveTo;
        MoveToElementMustCenter = first <= stateIdToMoveTo && stateIdToMoveTo <= last;
        _approachOffset = Offset;
    }

    private void MoveToElementStep(float deltaTime)
    {
        if (MoveToElementLastMile) return;
        if (IsStateRepresentedByView(MoveToStateId) || MoveToElementMustCenter)
        {
            StartLastMile();
            return;
        }
        var direction = MoveToElementMustScrollUp ? new Vector2(0f, -1f) : new Vector2(0f, 1f);
        var target = direction * Settings.MoveToElementStartSpeed;
        LayoutSetup.Delta = Smoothing.SmoothDamp(LayoutSetup.Delta, target, ref Velocity, Settings.DecelerationTime, deltaTime, Settings.MoveToElementStartMaxSpeed);
        if (!Move(LayoutSetup.Delta)) EndMoveToElement();
    }

    private void StartLastMile()
    {
        MoveToElementLastMile = true;
        var views = Views;
        var v = StateIdToViewId != null && MoveToStateId < StateIdToViewId.Count ? StateIdToViewId[MoveToStateId] : -1;
        if (views == null || v < 0 || v >= views.Count || _tweeners == null || !Viewport.IsAliveTransform())
        {
            // Nothing to ease (the list was rebound meanwhile): the request ends here.
            EndMoveToElement();
            return;
        }
        var element = views[v].Transform;
        _lastMileElement = element;
        TopPosition = new Vector2(0f, Viewport!.Size.Y * 0.5f - element.Size.Y);
        MoveToElementLastMileDelta = TopPosition - element.AnchoredPosition;
        _lastMileProgress = 0f;
        _lastMileStep ??= LastMileStep;
        _lastMileFinish ??= LastMileFinish;
        Tween = _tweeners.Create()
            .StartValue(0f)
            .EndValue(1f)
            .Duration(Settings.MoveToElementFinishDuration)
            .OnChange(_lastMileStep)
            .OnStop(_lastMileFinish)
            .Start();
    }

    private void LastMileStep(float t)
    {
        if (!MoveToElementMode) Tween?.Stop();
        var p = easeOutSine(t);
        LayoutSetup.Delta = new Vector2(0f, (p - _lastMileProgress) * MoveToElementLastMileDelta.Y);
        _lastMileProgress = p;
        Move(LayoutSetup.Delta);
    }

    private void LastMileFinish()
    {
        if (MoveToElementMode && _lastMileElement != null)
        {
            LayoutSetup.Delta = (TopPosition - _lastMileElement.AnchoredPosition) / 5f;
            Move(LayoutSetup.Delta);
        }
        MoveToElementMode = false;
        MoveToElementLastMile = false;
        _lastMileElement = null;
    }

    /// <summary>After a layout pass: an approach that moved nothing and recycled nothing is over.</summary>
    private void NoteApproachProgress(float applied)
    {
        if (!MoveToElementMode || MoveToElementLastMile) return;
        var recycled = Offset != _approachOffset;
        _approachOffset = Offset;
        if (!recycled && MathF.Abs(applied) < ApproachProgressEpsilon) EndMoveToElement();
    }

    private void EndMoveToElement()
    {
        MoveToElementMode = false;
        MoveToElementLastMile = false;
        LayoutSetup.Delta = Vector2.Zero;
        Velocity = Vector2.Zero;
        _lastMileElement = null;
    }

    /// <summary>A focus ends any move to a record, a running last mile included.</summary>
    private void StopMoveToElement()
    {
        MoveToElementMode = false;
        StopTween();
        MoveToElementLastMile = false;
    }

    private void StopTween()
    {
        var tween = Tween;
        Tween = null;
        if (tween != null && tween.InProgress) tween.Stop();
    }

    private static float easeOutSine(float x) => MathF.Sin(x * 3.1415927f * 0.5f);
}
