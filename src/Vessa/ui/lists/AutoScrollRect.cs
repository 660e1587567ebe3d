using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Companion of the armory's long column: reports the section at the top to its window as
/// "NEW_SCROLL_SELECTED" (so the matching tab lights up) and scrolls to a section on request, a fixed
/// step of normalized position per frame, until it gets there or the player drags.
/// </summary>
public sealed class AutoScrollRect : Behaviour
{
    public const string ScrollSelectionEvent = "NEW_SCROLL_SELECTED";

    private ScrollRectEx? _scroll;
    private RectTransform? _content;
    private float _autoScrollSpeed;
    private List<RectTransform> _scrollableItems = [];
    private int _previousVisibleIndex;
    private IUIWindow? _uiWindow;
    private AutoScroll? _coroutine;
    private int _coroutineStartFrame = -1;

    /// <summary>What the window template fills: the column, its content, the sections from the top, and the step per frame.</summary>
    public void Configure(ScrollRectEx scroll, RectTransform content, IEnumerable<RectTransform> sections, float autoScrollSpeed)
    {
        _scroll = scroll;
        _content = content;
        _scrollableItems = [.. sections];
        _autoScrollSpeed = autoScrollSpeed;
    }

    /// <summary>The section last reported (0 until the first change).</summary>
    public int PreviousVisibleIndex => _previousVisibleIndex;

    public bool IsScrolling => _coroutine != null;

    protected override void OnStart()
    {
        _uiWindow ??= Node.GetComponentInParent<IUIWindow>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        if (_scroll is { IsDragging: true } && _coroutine != null) KillScrolling();
        CalculateFirstVisible();
        // A routine steps once per frame after the frame it started in (its first step ran at once).
        if (_coroutine != null && _coroutineStartFrame != Engine?.Time.FrameCount) Step(_coroutine);
    }

    protected override void OnDisable() => KillScrolling();

    /// <summary>Recomputes the section at the top and reports a change.</summary>
    public void CalculateFirstVisible()
    {
        if (_content == null) return;
        var y = _content.AnchoredPosition.Y;
        var sum = 0f;
        var index = 0;
        foreach (var item in _scrollableItems)
        {
            sum += item.Rect.Height;
            if (y > sum) index++;
            else break;
        }
        // Scrolled past the last section's end still means the last section.
        if (_scrollableItems.Count > 0) index = Math.Min(index, _scrollableItems.Count - 1);
        if (index == _previousVisibleIndex) return;
        _previousVisibleIndex = index;
        _uiWindow?.EventDispatcher.Dispatch(new UIEventArgs(index, null, ScrollSelectionEvent));
    }

    /// <summary>Starts scrolling to the section at <paramref name="index"/>; an index outside the sections is ignored.</summary>
    public void ScrollToItem(int index)
    {
        if (index < 0 || index >= _scrollableItems.Count || _scroll?.Content == null) return;
        KillScrolling();
        var horizontal = _scroll.Horizontal;
        var axis = horizontal ? 0 : 1;
        var p = Position(horizontal);
        var range = _scroll.Content.Rect.Size[axis] - _scroll.ViewRect.Rect.Size[axis];
        // Content no longer than the viewport has nowhere to scroll to.
        if (!(range > 0f)) return;
        var section = _scrollableItems[index];
        var end = (section.AnchoredPosition[axis] + section.Rect.Size[axis] * 0.5f) / range + 1f;
        var routine = new AutoScroll(index, horizontal, end, p < end);
        // Without a positive step the routine would never move: go straight to the end.
        if (!(_autoScrollSpeed > 0f)) routine.ReachedEnd = true;
        _coroutine = routine;
        _coroutineStartFrame = Engine?.Time.FrameCount ?? -1;
        Step(routine);
    }

    private void Step(AutoScroll routine)
    {
        if (!routine.ReachedEnd)
        {
            var p = Position(routine.Horizontal);
            if (routine.ScrollPositive)
            {
                if (p > 1f || p >= routine.EndPositionValue) routine.ReachedEnd = true;
                else SetPosition(routine.Horizontal, p + _autoScrollSpeed);
            }
            else
            {
                if (p < 0f || p <= routine.EndPositionValue) routine.ReachedEnd = true;
                else SetPosition(routine.Horizontal, p - _autoScrollSpeed);
            }
        }
        if (!routine.ReachedEnd) return;
        SetPosition(routine.Horizontal, routine.EndPositionValue);
        if (ReferenceEquals(_coroutine, routine)) _coroutine = null;
    }

    private float Position(bool horizontal) => horizontal ? _scroll!.HorizontalNormalizedPosition : _scroll!.VerticalNormalizedPosition;

    private void SetPosition(bool horizontal, float value)
    {
        if (horizontal) _scroll!.HorizontalNormalizedPosition = value;
        else _scroll!.VerticalNormalizedPosition = value;
    }

    private void KillScrolling() => _coroutine = null;

    private sealed class AutoScroll(int index, bool horizontal, float endPositionValue, bool scrollPositive)
    {
        public int Index { get; } = index;
        public bool Horizontal { get; } = horizontal;
        public float EndPositionValue { get; } = endPositionValue;
        public bool ScrollPositive { get; } = scrollPositive;
        public bool ReachedEnd { get; set; }
    }
}
