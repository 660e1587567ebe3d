namespace Kiln.Resources;

/// <summary>What a bundle load may build and how big it may be.</summary>
public sealed record AssetBundleSettings
{
    public static AssetBundleSettings Default { get; } = new();

    /// <summary>The allow-list of component types of the bundle's templates.</summary>
    public ComponentTypeRegistry Components { get; init; } = ComponentTypeRegistry.Default;

    public ImageLimits Images { get; init; } = ImageLimits.Default;

    /// <summary>Largest bundle file accepted.</summary>
    public long MaxBundleBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>Largest unpacked entry accepted (guards against zip bombs).</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Largest total unpacked from one bundle, over all its entries and every read of them.</summary>
    public long MaxUnpackedBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>
    /// Largest total of decoded pixels over all of one bundle's pictures (four bytes each in memory):
    /// a small bundle can name large, well-compressed pictures.
    /// </summary>
    public long MaxDecodedPixels { get; init; } = 64L * 1024 * 1024;

    public int MaxAssets { get; init; } = 4096;
}
