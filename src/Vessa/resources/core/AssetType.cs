namespace qmx.core.resources;

/// <summary>Which cache a preload entry belongs to.</summary>
public enum AssetType
{
    None = 0,
    AnimatedBackground = 1,
    Background = 2,
    UOS = 3,
}
