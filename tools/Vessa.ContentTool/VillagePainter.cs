/*
 * Paints textures pixel by pixel from integer seeds, with no random source, so equal arguments
 * give equal pixels. PaintVillage lays down sky, hills and ground and then draws houses over them
 * through FillRect and FillRoof, while PaintIconStrip fills a row of icon cells. Both take their
 * colours from FromHsv, and Crop cuts bands of rows out of a finished picture.
 */
using Kiln.Mathematics;
using Kiln.Resources;


namespace Vessa.ContentTool;

/// <summary>
/// Draws our placeholder art in code: a village per level (sky, hills, houses whose count and colours
/// follow the level), small icons and wheel parts. Everything is deterministic so rebuilt bundles
/// keep their CRCs and versions.
/// </summary>
internal static class VillagePainter
{
    /// <summary>The whole village picture, top half above bottom half.</summary>
    public static Texture PaintVillage(int level, int width, int height)
    {
        var texture = new Texture(width, height);
        // Steps 47 degrees per level, so level 0 has hue 0 and level 5 has 235. Only hills, ground
        // and houses follow it; the sky is the same everywhere.
        var hue = (level * 47) % 360;
        var skyTop = FromHsv(210, 0.55f, 0.95f);
        var skyLow = FromHsv(200, 0.25f, 1f);
        var hill = FromHsv((hue + 90) % 360, 0.5f, 0.6f);
        var ground = FromHsv((hue + 100) % 360, 0.45f, 0.45f);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var t = (float)y / height;
                // The wave keeps the hill edge between 0.36 and 0.48 of the height, above the
                // ground line at 0.55, so a band of hill shows in every column.
                var hillLine = height * (0.42f + 0.06f * MathF.Sin((x + level * 13) * 0.09f));
                Rgba32 color = y < hillLine ? Rgba32.Lerp(skyTop, skyLow, t / 0.5f) : y < height * 0.55f ? hill : ground;
                texture.SetPixel(x, y, color);
            }
        }
        // Levels 0 to 5 get 2, 3, 4, 5, 2 and 3 houses.
        var houses = 2 + level % 4;
        for (var i = 0; i < houses; i++)
        {
            var w = width / (houses + 2);
            // Centres are width / (houses + 1) apart, more than a house is wide, so neighbours
            // leave a gap. With two houses on 96 pixels, each is 24 wide and they start at 20 and
            // 52.
            var x0 = (i + 1) * width / (houses + 1) - w / 2;
            var y0 = (int)(height * (0.58f + 0.08f * (i % 2)));
            var h = Math.Max(3, height / 8);
            FillRect(texture, x0, y0, w, h, FromHsv((hue + i * 60) % 360, 0.35f, 0.9f));
            FillRoof(texture, x0, y0, w, Math.Max(2, h / 2 + 1), FromHsv((hue + 180 + i * 30) % 360, 0.7f, 0.6f));
        }
        texture.Name = $"village_{level}";
        return texture;
    }

    /// <summary>The rows [y, y + height) of a texture as a new texture.</summary>
    public static Texture Crop(Texture source, int y, int height)
    {
        var texture = new Texture(source.Width, height);
        // Four bytes per pixel with rows packed back to back: at 96 pixels a row takes 384 bytes,
        // and the bottom half of a 128-row picture starts at byte 24576.
        var rowBytes = source.Width * 4;
        source.Pixels.Slice(y * rowBytes, height * rowBytes).CopyTo(texture.Pixels);
        return texture;
    }

    /// <summary>A row of square icons, each a ring in its own colour with a mark that tells them apart.</summary>
    public static Texture PaintIconStrip(int count, int size, int seed, bool blurred)
    {
        var texture = new Texture(count * size, size);
        for (var i = 0; i < count; i++)
        {
            var color = FromHsv((seed * 31 + i * 360 / Math.Max(1, count)) % 360, blurred ? 0.35f : 0.75f, 0.9f);
            // The centre falls between pixels for even sizes, 7.5 for 16, which keeps the disc
            // symmetrical.
            var centre = size / 2f - 0.5f;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                    var inside = d < size * 0.45f;
                    // The bar is 2, 4 or 6 columns wide for even sizes and repeats every three
                    // icons; beyond that the hue tells them apart.
                    var mark = Math.Abs(x - centre) < 1 + i % 3 && y > size / 4 && y < size * 3 / 4;
                    var pixel = !inside ? Rgba32.Clear : mark ? Rgba32.White : color;
                    // Fades odd rows halfway to clear, which stands in for motion blur.
                    if (blurred && inside && y % 2 == 1) pixel = Rgba32.Lerp(pixel, Rgba32.Clear, 0.5f);
                    texture.SetPixel(i * size + x, y, pixel);
                }
            }
        }
        return texture;
    }

    /// <summary>
    /// Clips to the texture, so shapes that hang over an edge are cut instead of writing outside
    /// it.
    /// </summary>
    private static void FillRect(Texture texture, int x0, int y0, int w, int h, Rgba32 color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(texture.Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(texture.Width, x0 + w); x++) texture.SetPixel(x, y, color);
        }
    }

    /// <summary>
    /// Stacks rows upwards from just above baseY, each inset further. For w = 24 and h = 9 the
    /// lowest row is 24 wide and the top one 4.
    /// </summary>
    private static void FillRoof(Texture texture, int x0, int baseY, int w, int h, Rgba32 color)
    {
        for (var row = 0; row < h; row++)
        {
            var y = baseY - 1 - row;
            var inset = row * w / (2 * h);
            FillRect(texture, x0 + inset, y, w - 2 * inset, 1, color);
        }
    }

    /// <summary>
    /// Expects a hue from 0 up to but not including 360, which callers ensure with % 360. Channels
    /// are truncated to bytes: (210, 0.55, 0.95) gives 109, 175, 242.
    /// </summary>
    private static Rgba32 FromHsv(float hue, float saturation, float value)
    {
        var c = value * saturation;
        var x = c * (1 - MathF.Abs(hue / 60f % 2 - 1));
        var m = value - c;
        var (r, g, b) = (int)(hue / 60) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Rgba32((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
