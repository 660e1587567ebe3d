namespace Kiln.Controls;

/// <summary>What a scroll rect does at the ends of its content.</summary>
public enum MovementType
{
    /// <summary>The content moves anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past an end and springs back when let go.</summary>
    Elastic,
    /// <summary>The content stops at the ends.</summary>
    Clamped,
}
