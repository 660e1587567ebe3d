namespace Kiln.Resources;

/// <summary>
/// Our data-only bundle format: a zip holding "manifest.json" and payload files. The manifest reads
/// <code>{"format":1,"name":"bg_1_home_top_hq","assets":[ASSET,...]}</code> with one object per asset:
/// <list type="bullet">
/// <item>"texture": {"name","type","file"} – a PNG or JPEG;</item>
/// <item>"sprite": {"name","type","file","rect"?,"pivot"?,"border"?,"pixelsPerUnit"?} – a picture with one sprite;</item>
/// <item>"spritesheet": {"name","type","file","pixelsPerUnit"?,"sprites":[{"name","rect","pivot"?,"border"?}]};</item>
/// <item>"text": {"name","type","file"}; "audio": {"name","type","file"} (WAV or OGG);</item>
/// <item>"template": {"name","type","file"} – a JSON node tree (see <see cref="JsonTemplate"/>);</item>
/// <item>"objectstorage": {"name","type","objects":[{"name","asset"}]} – named references to other assets.</item>
/// </list>
/// Asset references are "name" or "sheet/sprite". The file's CRC-32 is kept by whoever addresses the bundle.
/// </summary>
public static class AssetBundleFormat
{
    public const int Version = 1;
    public const string ManifestEntry = "manifest.json";

    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string SpriteSheet = "spritesheet";
    public const string Text = "text";
    public const string Audio = "audio";
    public const string Template = "template";
    public const string ObjectStorage = "objectstorage";

    /// <summary>Asset names: letters, digits, dot, dash, underscore and space; no '/', which separates sub-assets.</summary>
    public static bool IsValidAssetName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || name.Trim() != name) return false;
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or ' ')) return false;
        }
        return true;
    }

    /// <summary>Payload file names: '/'-separated segments of letters, digits, dot, dash, underscore; no "." or "..".</summary>
    public static bool IsValidFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or "..") return false;
            foreach (var c in segment)
            {
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
            }
        }
        return true;
    }
}
