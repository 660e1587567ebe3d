namespace Kiln.Text;

/// <summary>What happens to text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Everything is drawn, beyond the rectangle if need be.</summary>
    Overflow,
    /// <summary>Lines that do not fit in height are left out.</summary>
    Truncate,
    /// <summary>As truncate, and the last line shown ends with an ellipsis where text was cut.</summary>
    Ellipsis,
}
