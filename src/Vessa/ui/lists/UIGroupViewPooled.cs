using System.Numerics;
using Kiln.Mathematics;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>The older pooled column list (consent rows, message histories).</summary>
public class UIGroupViewPooled<T> : PooledColumnViewBase<T>
{
    public bool ScrollingAutoDisable;

    /// <summary>Sets the offset, rebinds the views from it and realigns the column at the top.</summary>
    public void SetOffset(int value)
    {
        var count = States?.Count ?? 0;
        var views = Views?.Count ?? 0;
        Offset = Math.Clamp(value, 0, Math.Max(0, count - views));
        Rebind();
        Move(new Vector2(0, -9999));
    }

    /// <summary>Sets the offset only; nothing moves or rebinds.</summary>
    public void Focus(int value) => Offset = Math.Max(0, value);

    /// <summary>Jumps to a record: it becomes the second row from the top, or the column ends at the bottom.</summary>
    public void SetPosition(int values)
    {
        var views = Views;
        var states = States;
        if (views == null || states == null || views.Count == 0 || !Viewport.IsAliveTransform()) return;
        var vis = GetVisibleViewCount();
        var n = states.Count;
        var k = Math.Max(Math.Min(values, n - 1), 1);
        var forward = n - k > vis;
        Offset = forward ? k - 1 : Math.Max(0, n - views.Count);
        PlaceColumn(forward || n < views.Count, 0f);
        Rebind();
    }

    protected override bool AcceptsDrag() =>
        !ScrollingAutoDisable || (States != null && States.Count >= GetVisibleViewCount() + 1);

    protected override bool IsFullyVisible(UIView view, float[] buffer) => IsFullyVisible(view, buffer, 0m);

    /// <summary>Whether the view sticks out of the viewport by at most <paramref name="offset"/> at either end (decimal arithmetic).</summary>
    protected bool IsFullyVisible(UIView view, float[] buffer, decimal offset)
    {
        var box = view.Transform.TryGetBoundsRelative(Viewport!);
        box.DeltaWithin(ViewportBounds, buffer);
        var threshold = -Dec(box.Size.Y) + Dec(view.Transform.Size[ScrollIndex]) - offset;
        return Dec(buffer[1]) >= threshold && Dec(buffer[3]) >= threshold;
    }

    // The conversion keeps 7 significant digits, so float noise below that does not decide.
    private static decimal Dec(float value) => (decimal)value;

    public bool IsStateVisible(T state, decimal offset)
    {
        var view = ViewShowing(state);
        return view != null && IsFullyVisible(view, BufferFirst, offset);
    }
}
