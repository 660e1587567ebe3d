namespace Vessa.Wallet;

/// <summary>
/// A sprite inside a sprite sheet: the sheet's resource path and the sprite's name. Equal when both
/// texts are equal (ordinal, case-sensitive); written "Path#SpriteName". An empty path names nothing.
/// </summary>
public struct SpriteSheetAddress : IEquatable<SpriteSheetAddress>
{
    public string? Path;
    public string? SpriteName;

    public SpriteSheetAddress(string? path, string? spriteName)
    {
        Path = path;
        SpriteName = spriteName;
    }

    public static SpriteSheetAddress Empty() => default;

    public readonly bool Equals(SpriteSheetAddress other) =>
        string.Equals(Path, other.Path, StringComparison.Ordinal) && string.Equals(SpriteName, other.SpriteName, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is SpriteSheetAddress other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(Path is null ? 0 : StringComparer.Ordinal.GetHashCode(Path), SpriteName is null ? 0 : StringComparer.Ordinal.GetHashCode(SpriteName));

    public static bool operator ==(SpriteSheetAddress left, SpriteSheetAddress right) => left.Equals(right);

    public static bool operator !=(SpriteSheetAddress left, SpriteSheetAddress right) => !left.Equals(right);

    public override readonly string ToString() => Path + "#" + SpriteName;
}
