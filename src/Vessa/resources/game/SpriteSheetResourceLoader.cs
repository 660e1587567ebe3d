using Kiln.Resources;
using qmx.core.resources;
using Vessa.Wallet;

namespace Vessa.Resources;

/// <summary>
/// Single sprites of the built-in sprite sheets, keyed by sheet path and sprite name. The first look-up
/// of an address loads the whole sheet synchronously and keeps the sprite; a sheet or name that is not
/// there fails once and is not looked for again. Sheet paths come partly from configuration rows, so a
/// rooted path or one with ".." names nothing.
/// </summary>
public class SpriteSheetResourceLoader : ResourceCacheBase<SpriteSheetSprite, SpriteSheetAddress>
{
    public SpriteSheetResourceLoader() : base(static sprite => sprite.Address, null) => Instance = this;

    public SpriteSheetResourceLoader(KilnResourceLoader loader) : this() => KilnResourceLoader = loader;

    /// <summary>The most recently constructed loader.</summary>
    public static SpriteSheetResourceLoader? Instance { get; private set; }

    protected override bool GetAddress(SpriteSheetAddress key, out KilnResourceAddress address)
    {
        address = default;
        var path = key.Path;
        if (string.IsNullOrEmpty(path) || !StaysInside(path)) return false;
        address = new KilnResourceAddress(path, null, typeof(Sprite), LoadAll: true, Permament: false);
        return true;
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, SpriteSheetAddress key, ResourceLoadingEntry entry)
    {
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        if (!response.Success || response.Resource is not object[] assets) return false;
        foreach (var asset in assets)
        {
            if (asset is not Sprite sprite || asset.GetType() != typeof(Sprite) || !string.Equals(sprite.Name, key.SpriteName, StringComparison.Ordinal)) continue;
            entry.Value = new SpriteSheetSprite(key, sprite);
            entry.Success = true;
            return true;
        }
        return false;
    }

    private static bool StaysInside(string path) =>
        !path.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(path) && path[0] is not ('/' or '\\') && !path.Contains(':');
}
