namespace qmx.core.ui.animations;

/// <summary>What the values of a <see cref="ScrollRectValueTween"/> mean.</summary>
public enum ScrollRectType
{
    /// <summary>The content's anchored x position.</summary>
    HorizontalNormalizedPosition = 0,

    /// <summary>The scroll rect's vertical normalized position.</summary>
    VerticalNormalizedPosition = 1,
}
