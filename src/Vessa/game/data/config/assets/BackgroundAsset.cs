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

    public readonly bool Equals(BackgroundAsset other) => ID.Equals(other.ID) && Quality == other.Quality;

    public override readonly bool Equals(object? obj) => obj is BackgroundAsset other && Equals(other);

    public override readonly int GetHashCode() => unchecked(ID.GetHashCode() * 397 ^ (int)Quality);
}
