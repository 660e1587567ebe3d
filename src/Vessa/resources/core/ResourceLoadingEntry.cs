using Vessa.Configs;

namespace qmx.core.resources;

/// <summary>One asset to preload: the cache <see cref="Type"/> names and that cache's key.</summary>
public readonly struct ResourceLoadingEntry
{
    private ResourceLoadingEntry(AssetType type, object key)
    {
        Type = type;
        Key = key;
    }

    public AssetType Type { get; }

    public object Key { get; }

    public static ResourceLoadingEntry Uos(ObjectStorageAddress address) => new(AssetType.UOS, address);

    public static ResourceLoadingEntry StaticBackground(BackgroundAsset address) => new(AssetType.Background, address);

    /// <summary>The animated village of a level.</summary>
    public static ResourceLoadingEntry AnimatedBackground(int address) => new(AssetType.AnimatedBackground, address);
}
