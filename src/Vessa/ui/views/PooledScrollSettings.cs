namespace qmx.core.ui;

public enum ScrollDirection
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>The settings every pooled, scrolling list carries, edited with the list's template; these are a new record's values.</summary>
[Serializable]
public class PooledScrollSettings
{
    /// <summary>Gap between neighbouring views.</summary>
    public float Padding = 0f;

    /// <summary>The largest movement one drag step may apply, either way.</summary>
    public float SpeedClampFactor = 25f;

    /// <summary>Smoothing time of the inertia after a drag.</summary>
    public float DecelerationTime = 0.25f;

    /// <summary>Highest inertia speed of the snapping carousel lists.</summary>
    public float Speed = 100f;

    public float SwipeVelocity = 10f;

    /// <summary>Snapping lists keep their inertia only while the movement exceeds it.</summary>
    public float Magnitude = 4f;

    public float AnimatingSpeed = 14f;

    /// <summary>How many views the viewport shows at once; caps the count taken as visible.</summary>
    public int VisibleViewCountOnViewport = 0;

    /// <summary>A list with fewer states than <see cref="VisibleViewCountOnViewport"/> + 1 is focused from its start.</summary>
    public bool FocusBasedOnViewCount = false;

    public ScrollDirection Direction = ScrollDirection.Vertical;

    /// <summary>States shown in reverse order; the list focuses its last state.</summary>
    public bool Inverse = false;

    /// <summary>The list does not scroll itself: drags go to the drag handlers above it.</summary>
    public bool BlockScroll = false;

    public float MoveToElementStartSpeed = 130f;

    public float MoveToElementStartMaxSpeed = 200f;

    /// <summary>Seconds of the last, eased movement onto a requested state.</summary>
    public float MoveToElementFinishDuration = 0.7f;

    /// <summary>A drag that starts across the list's axis goes to the drag handlers above it.</summary>
    public bool EnableScrollOverlay = false;

    /// <summary>How many times larger the cross-axis movement must be for a drag to be handed on.</summary>
    public float ScrollOverlayMinValue = 2f;

    /// <summary>Drags handed upwards skip the home screen's section pager.</summary>
    public bool IgnoreSectionScroll = false;
}
