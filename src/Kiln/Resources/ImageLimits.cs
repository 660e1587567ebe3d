namespace Kiln.Resources;

/// <summary>Caps applied before an image is decoded, so a hostile file cannot exhaust memory.</summary>
public sealed record ImageLimits
{
    public static ImageLimits Default { get; } = new();

    /// <summary>Largest encoded size accepted, in bytes.</summary>
    public long MaxEncodedBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>Largest width or height accepted, in pixels.</summary>
    public int MaxDimension { get; init; } = 8192;

    /// <summary>Largest pixel count (width × height) accepted.</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;
}
