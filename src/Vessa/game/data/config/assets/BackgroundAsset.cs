/*
 * Combines a background id with a quality into one value key, and offers the same equality as a
 * comparer object. Equality and hash both build on BackgroundID, so a field added there must enter
 * its Equals and GetHashCode to count here.
 */
namespace Vessa.Configs;

/// <summary>A village background half in one quality; the key of the background manifests.</summary>
[Serializable]
public struct BackgroundAsset : IEquatable<BackgroundAsset>
{
    public BackgroundID ID;
    public AssetQuality Quality;

    public BackgroundAsset(BackgroundID id, AssetQuality quality)
    {
        ID = id;
        Quality = quality;
    }

    /// <summary>
    /// Differs from LQ only in quality, so the two keys of one id address separate manifest rows.
    /// </summary>
    public static BackgroundAsset HQ(BackgroundID id) => new(id, AssetQuality.High);

    public static BackgroundAsset LQ(BackgroundID id) => new(id, AssetQuality.Low);

    public readonly bool Equals(BackgroundAsset other) => ID.Equals(other.ID) && Quality == other.Quality;

    public override readonly bool Equals(object? obj) => obj is BackgroundAsset other && Equals(other);

    /// <summary>
    /// Uses exactly the fields Equals compares, so equal keys hash alike; overflow wraps instead of
    /// throwing.
    /// </summary>
    public override readonly int GetHashCode() => unchecked(ID.GetHashCode() * 397 ^ (int)Quality);

    public static bool operator ==(BackgroundAsset left, BackgroundAsset right) => left.Equals(right);

    public static bool operator !=(BackgroundAsset left, BackgroundAsset right) => !left.Equals(right);

    public override readonly string ToString() => "BG ID " + ID + " QUALITY: " + Quality;
}

/// <summary>The equality of background keys as an object, for tables keyed by them.</summary>
public sealed class BackgroundAssetEqualityComparer : IEqualityComparer<BackgroundAsset>
{
    /// <summary>
    /// One shared instance suffices because the comparer holds no state.
    /// </summary>
    public static readonly BackgroundAssetEqualityComparer Default = new();

    public bool Equals(BackgroundAsset x, BackgroundAsset y) => x.Equals(y);

    public int GetHashCode(BackgroundAsset obj) => obj.GetHashCode();
}
