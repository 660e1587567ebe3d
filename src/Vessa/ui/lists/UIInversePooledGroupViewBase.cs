using System.Numerics;
using Kiln.EventSystems;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// The older column list for lists read from their end: with <see cref="PooledColumnViewBase{T}.Inverse"/>
/// it opens at the end and counts jumps from it. It can slide the column so that a chosen view sits on
/// the anchor line, over <see cref="AnimatingTime"/> seconds of game time, and reports the end of that
/// slide to its window ("ANIMATION_DONE") and to <see cref="OnAnimationComplete"/>.
/// </summary>
public class UIInversePooledGroupViewBase<T> : PooledColumnViewBase<T>
{
    private const float AnchorBand = 50f;

    public float AnimatingTime = 2f;
    public int VisibleViewCountOnViewport;

    private bool animating;
    private float timeStartedAnimating;
    private Vector2 newVector;
    private List<Vector2> cachedPositions = [];
    private UIView? CurrentFocusedView;
    private IUIWindow? _window;

    public Action? OnAnimationComplete;

    public bool IsAnimating => animating;

    public UIView? FocusedView => CurrentFocusedView;

    public override void SetUp(IUIWindow? window)
    {
        _window = window;
        base.SetUp(window);
    }

    public void SetOffset(int value) => Offset = Math.Max(0, value);

    /// <summary>Jumps to a record (counted from the end under Inverse), with an extra shift unless the target is 0.</summary>
    public void SetPosition(int values, float offset)
    {
        var views = Views;
        var states = States;
        if (views == null || states == null || views.Count == 0 || !Viewport.IsAliveTransform()) return;
        var vis = VisibleViewCountOnViewport;
        var n = states.Count;
        var j = Inverse ? n - values : values;
        var k = Math.Max(Math.Min(j, n - 1), 1);
        var extra = values == 0 ? 0f : offset;
        var backward = n - k < vis;
        Offset = backward ? Math.Max(0, n - views.Count) : k - 1;
        PlaceColumn(!backward || n < views.Count, extra);
        Rebind();
    }

    public static List<UIView> ReverseViews(List<UIView> reverseList)
    {
        var copy = new List<UIView>(reverseList);
        copy.Reverse();
        return copy;
    }

    /// <summary>Bottom edge of the view relative to its anchor; the anchor line is at 0.</summary>
    private float AnchorDistance(UIView view) =>
        view.Transform.AnchoredPosition.Y - view.Transform.TryGetBoundsRelative(Viewport!).Size[ScrollIndex] * 0.5f;

    private static bool OnLine(float distance) => distance >= -AnchorBand && distance <= AnchorBand;

    /// <summary>Slides the column so that the view after the one on the anchor line (or the first above it) lands on it.</summary>
    public void LerpUp()
    {
        var views = Views;
        if (views.IsNullOrEmpty() || States.IsNullOrEmpty()) return;
        var candidates = Inverse ? ReverseViews(views!) : views!;
        var choice = -1;
        for (var i = 0; i < candidates.Count && choice < 0; i++)
        {
            var t = AnchorDistance(candidates[i]);
            if (OnLine(t)) choice = i + 1;
            else if (t > AnchorBand) choice = i;
        }
        if (choice < 0) choice = 1;
        // Past the last candidate there is no view to bring up: the last one takes its place.
        choice = Math.Min(choice, candidates.Count - 1);
        StartAnimation(-AnchorDistance(candidates[choice]));
    }

    /// <summary>Brings the pool view at <paramref name="indexOf"/> onto the anchor line; refused outside the pool.</summary>
    public void Focus(int indexOf, bool animate)
    {
        var views = Views;
        if (views.IsNullOrEmpty() || States == null || indexOf < 0 || indexOf >= views!.Count || indexOf >= States.Count) return;
        var candidates = Inverse ? ReverseViews(views) : views;
        var v = candidates[indexOf];
        var t = AnchorDistance(v);
        if (OnLine(t)) return;
        if (animate) StartAnimation(-t);
        else Move(Axis(-t));
        CurrentFocusedView = v;
    }

    private void StartAnimation(float shift)
    {
        newVector = Axis(shift);
        cachedPositions = GetViewPositions();
        timeStartedAnimating = GameTime;
        animating = true;
    }

    private float GameTime => (float)(Engine?.Time.Time ?? 0d);

    private List<Vector2> GetViewPositions()
    {
        var positions = new List<Vector2>(Views!.Count);
        foreach (var view in Views) positions.Add(view != null ? view.Transform.AnchoredPosition : Vector2.Zero);
        return positions;
    }

    /// <summary>A drag stops a running slide where it stands, so the two never fight over the column.</summary>
    public override void OnBeginDrag(PointerEvent eventData)
    {
        animating = false;
        base.OnBeginDrag(eventData);
    }

    protected override void LateStep()
    {
        if (animating) Animate();
        base.LateStep();
    }

    private void Animate()
    {
        var views = Views!;
        var u = AnimatingTime > 0 ? (GameTime - timeStartedAnimating) / AnimatingTime : 1f;
        var clamped = Math.Clamp(u, 0f, 1f);
        for (var i = 0; i < cachedPositions.Count && i < views.Count; i++)
        {
            if (views[i] != null) views[i].Transform.AnchoredPosition = Vector2.Lerp(cachedPositions[i], cachedPositions[i] + newVector, clamped);
        }
        if (u < 1f) return;
        animating = false;
        _window?.EventDispatcher.Dispatch(new UIEventArgs(false, null, DispacherEvents.EventAnimationDone));
        OnAnimationComplete?.Invoke();
    }

    protected override bool IsFullyVisible(UIView view, float[] buffer)
    {
        var box = view.Transform.TryGetBoundsRelative(Viewport!);
        box.DeltaWithin(ViewportBounds, buffer);
        var threshold = view.Transform.Size[ScrollIndex] - box.Size.Y;
        return buffer[1] >= threshold && buffer[3] >= threshold;
    }

    public bool IsStateVisible(T state)
    {
        var view = ViewShowing(state);
        return view != null && IsFullyVisible(view, BufferFirst);
    }
}
