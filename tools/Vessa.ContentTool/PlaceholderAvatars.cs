using System.Numerics;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Vessa.ContentTool;

/// <summary>
/// Draws the placeholder profile pictures under "Avatars/" of the content folder: "default.png", the
/// avatar shown while a picture loads, and one 256 × 256 picture per fixed dev player id, which the
/// dev back-end serves at its picture path. Colours come from the id, so rebuilt files stay the same.
/// </summary>
internal static class PlaceholderAvatars
{
    public const string Folder = "Avatars";
    public const string DefaultName = "default";
    public const int Size = 256;

    /// <summary>The players the dev back-end has pictures of.</summary>
    public static readonly IReadOnlyList<string> PlayerIds = [.. Enumerable.Range(1, 20).Select(i => (1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public static IReadOnlyList<string> Build(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, Folder);
        Directory.CreateDirectory(folder);
        var written = new List<string> { Write(folder, DefaultName, new Rgba32(150, 155, 165), new Rgba32(205, 208, 214)) };
        foreach (var id in PlayerIds)
        {
            var n = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
            // Hues spread around the wheel so neighbouring players look apart.
            var hue = n * 0.381966f % 1f;
            written.Add(Write(folder, id, FromHue(hue, 0.55f), FromHue((hue + 0.5f) % 1f, 0.85f)));
        }
        return written;
    }

    private static string Write(string folder, string name, Rgba32 background, Rgba32 figure)
    {
        var texture = new Texture(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / Size * 2 - 1, (y + 0.5f) / Size * 2 - 1);
                // A head and shoulders, the usual outline of a person without a picture.
                var head = Vector2.Distance(p, new Vector2(0, -0.25f)) < 0.38f;
                var body = p.Y > 0.25f && Vector2.Distance(p, new Vector2(0, 1.05f)) < 0.8f;
                texture.SetPixel(x, y, head || body ? figure : background);
            }
        }
        var path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(texture));
        return path;
    }

    private static Rgba32 FromHue(float hue, float light)
    {
        float Channel(float offset) => Math.Clamp(MathF.Abs((hue * 6 + offset) % 6 - 3) - 1, 0, 1);
        var scale = 255 * light;
        return new Rgba32((byte)(Channel(0) * scale), (byte)(Channel(4) * scale), (byte)(Channel(2) * scale));
    }
}
