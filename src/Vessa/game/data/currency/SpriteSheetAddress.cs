namespace Vessa.Wallet;

/// <summary>A sprite inside a sprite sheet.</summary>
public struct SpriteSheetAddress
{
    public string? Path;
    public string? SpriteName;

    public SpriteSheetAddress(string? path, string? spriteName)
    {
        Path = path;
        SpriteName = spriteName;
    }

    public static SpriteSheetAddress Empty() => default;
}
