using System.Numerics;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Art;

/// <summary>
/// Placeholder art drawn by our own code, so every screen has something to show before real art
/// exists: rounded panels and buttons (sliceable), bars, coins, icons, avatars and village pictures.
/// Everything is deterministic: the same arguments give the same pixels.
/// </summary>
public static class PlaceholderArt
{
    /// <summary>
    /// Icon uses the member name in lower case as the sprite's name, so renaming a member renames
    /// its sprite.
    /// </summary>
    public enum IconShape { Star, Heart, Gem, Shield }

    /// <summary>
    /// Paints the whole shape in the border colour and lays the fill over it, inset by the border
    /// width. A translucent fill would therefore let the border colour show through.
    /// </summary>
    public static Sprite RoundedPanel(int width = 64, int height = 64, int radius = 14, Rgba32? fill = null, Rgba32? border = null, int borderWidth = 3)
    {
        var texture = new Texture(width, height);
        var p = new PixelPainter(texture);
        p.FillRoundedRect(0, 0, width, height, radius, border ?? new Rgba32(40, 44, 60));
        // Taking the border width off the radius (14 - 3 = 11) keeps both corners on one centre,
        // so the border is equally thick round the bend.
        p.FillRoundedRect(borderWidth, borderWidth, width - 2 * borderWidth, height - 2 * borderWidth, radius - borderWidth, fill ?? new Rgba32(235, 228, 210));
        texture.Apply();
        // The slice border must take in the whole corner, or stretching would distort the curve:
        // 14 + 3 = 17, the number CutSheet uses for its panel.
        var b = radius + borderWidth;
        return Named(Sprite.Create(texture, new Rect(0, 0, width, height), border: new Vector4(b, b, b, b)), "panel");
    }

    public static Sprite Button(int width = 96, int height = 48, Rgba32? color = null)
    {
        var c = color ?? new Rgba32(70, 160, 80);
        var texture = new Texture(width, height);
        var p = new PixelPainter(texture);
        var radius = height / 3f;
        p.FillRoundedRect(0, 0, width, height, radius, Darken(c, 0.55f));
        // Inset by 2 at the top and sides but 5 at the bottom (2 + height - 7), which leaves the
        // dark shape below showing as a thicker lower edge.
        p.FillRoundedRectGradient(2, 2, width - 4, height - 7, radius - 2, Lighten(c, 0.35f), c);
        texture.Apply();
        // At height 48 the radius is 16, which gives 19, and 22 for the second value. CutSheet
        // repeats these numbers for the sheet's buttons.
        var b = (int)radius + 3;
        return Named(Sprite.Create(texture, new Rect(0, 0, width, height), border: new Vector4(b, b + 3, b, b)), "button");
    }

    public static Sprite Bar(int width = 64, int height = 20, Rgba32? color = null)
    {
        var texture = new Texture(width, height);
        var p = new PixelPainter(texture);
        var c = color ?? new Rgba32(230, 180, 40);
        // A radius of half the height makes the ends full half circles; the slice border below
        // keeps them out of the stretched middle.
        p.FillRoundedRectGradient(0, 0, width, height, height / 2f, Lighten(c, 0.3f), Darken(c, 0.8f));
        texture.Apply();
        var b = height / 2;
        return Named(Sprite.Create(texture, new Rect(0, 0, width, height), border: new Vector4(b, b, b, b)), "bar");
    }

    public static Sprite Coin(int size = 64)
    {
        var texture = new Texture(size, size);
        PaintCoin(new PixelPainter(texture), 0, 0, size);
        texture.Apply();
        return Named(Sprite.Create(texture), "coin");
    }

    public static Sprite Icon(IconShape shape, int size = 64, Rgba32? color = null)
    {
        var texture = new Texture(size, size);
        PaintIcon(new PixelPainter(texture), shape, 0, 0, size, color ?? DefaultIconColor(shape));
        texture.Apply();
        return Named(Sprite.Create(texture), shape.ToString().ToLowerInvariant());
    }

    /// <summary>
    /// The seed fixes the colours only; the shapes are the same for each avatar.
    /// </summary>
    public static Sprite Avatar(int seed, int size = 96)
    {
        var texture = new Texture(size, size);
        PaintAvatar(new PixelPainter(texture), seed, 0, 0, size);
        texture.Apply();
        return Named(Sprite.Create(texture), "avatar");
    }

    /// <summary>A village picture: sky, hills, houses with roofs, a few trees; the seed varies it.</summary>
    public static Texture Village(int seed, int width = 270, int height = 480)
    {
        var texture = new Texture(width, height);
        var p = new PixelPainter(texture);
        // All variation comes from this one sequence, so adding, removing or reordering a call to
        // it changes everything drawn afterwards for a given seed.
        var random = new Random(seed);
        for (var y = 0; y < height; y++)
        {
            // The cast matters: in integer division y / height would be 0 in every row and the sky
            // would have one flat colour.
            var sky = Rgba32.Lerp(new Rgba32(120, 180, 235), new Rgba32(205, 230, 245), y / (float)height);
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, sky);
        }
        var horizon = height * 0.55f;
        // Hills are the tops of circles centred far below the horizon. At height 480 the horizon
        // is 264; this centre is at 696 with radius 456, so the hill peaks at 240, as the next one
        // does too (648 - 408).
        p.FillCircle(width * 0.3f, horizon + height * 0.9f, height * 0.95f, new Rgba32(95, 160, 80));
        p.FillCircle(width * 0.85f, horizon + height * 0.8f, height * 0.85f, new Rgba32(80, 145, 70));
        for (var i = 0; i < 5; i++)
        {
            // At width 270 a house is about 38 to 59 pixels wide while houses start about 51
            // apart, so a wide one can be overlapped by the next. The last can run past the right
            // edge, where the painter clips it.
            var w = width * (0.14f + (float)random.NextDouble() * 0.08f);
            var x = width * (0.05f + i * 0.19f);
            var top = horizon + height * (0.05f + (float)random.NextDouble() * 0.2f);
            var wall = new Rgba32((byte)random.Next(180, 240), (byte)random.Next(150, 210), (byte)random.Next(110, 170));
            p.FillRoundedRect(x, top, w, w * 0.8f, 2, wall);
            // The eaves stand out by a tenth of the house's width on each side, and the ridge is
            // 0.55 of the width above the wall.
            Span<Vector2> roof = [new(x - w * 0.1f, top), new(x + w * 0.5f, top - w * 0.55f), new(x + w * 1.1f, top)];
            p.FillPolygon(roof, new Rgba32((byte)random.Next(150, 200), 60, 50));
            p.FillRoundedRect(x + w * 0.4f, top + w * 0.4f, w * 0.2f, w * 0.4f, 1, new Rgba32(90, 60, 40));
        }
        // Trees are painted last and so stand in front of the houses. Their trunk and crown have
        // fixed pixel sizes and do not grow with the picture.
        for (var i = 0; i < 4; i++)
        {
            var tx = width * (float)random.NextDouble();
            var ty = horizon + height * (0.3f + (float)random.NextDouble() * 0.12f);
            p.FillRoundedRect(tx - 2, ty, 4, 14, 1, new Rgba32(100, 70, 40));
            p.FillCircle(tx, ty, 10, new Rgba32(50, 120, 55));
        }
        texture.Apply();
        return texture;
    }

    // Pieces sit apart by a clear gutter, so filtering at a sprite's edge never picks up its neighbour.
    private const int g = 2;
    /// <summary>
    /// Left edges of the columns: 2, 68, 134 and 200, for pieces 64 wide with a gutter of 2. The
    /// buttons and the avatar are 96 wide and ignore the later columns, so check for overlap when
    /// moving them.
    /// </summary>
    private const int c0 = g, c1 = c0 + 64 + g, c2 = c1 + 64 + g, c3 = c2 + 64 + g;
    /// <summary>
    /// Top edges of the rows: 2, 68, 90 and 156. Each row is as high as its tallest piece, so the
    /// bar row takes only 20.
    /// </summary>
    private const int r0 = g, r1 = r0 + 64 + g, r2 = r1 + 20 + g, r3 = r2 + 64 + g;
    /// <summary>
    /// Comes to 266 by 254. The last row is 96 high because the avatar stands in it.
    /// </summary>
    private const int SheetWidth = c3 + 64 + g, SheetHeight = r3 + 96 + g;

    /// <summary>One texture with the standard pieces by name: panel, button, button_grey, bar, bar_back, coin, star, heart, gem, shield, avatar.</summary>
    public static SpriteSheet CreateSheet() => CutSheet(PaintSheet());

    /// <summary>
    /// The same sheet, its pixels kept in <paramref name="cacheFolder"/> after they are first drawn
    /// (drawing them costs more than a start-up should). The file is named after this build of the
    /// engine, so a change to the drawing never shows stale pixels; copies of other builds are removed.
    /// </summary>
    public static SpriteSheet CreateSheet(string cacheFolder)
    {
        var name = $"{SheetCachePrefix}{typeof(PlaceholderArt).Assembly.ManifestModule.ModuleVersionId:N}.rgba";
        var path = Path.Combine(cacheFolder, name);
        try
        {
            if (File.Exists(path))
            {
                var cached = File.ReadAllBytes(path);
                // The expected size is 266 * 254 * 4 = 270256 bytes. A file of another length,
                // such as one cut short, is passed over; the sheet is then painted and the file
                // written anew.
                if (cached.Length == SheetWidth * SheetHeight * 4)
                {
                    var loaded = new Texture(SheetWidth, SheetHeight, cached);
                    loaded.Apply();
                    return CutSheet(loaded);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read costs only time: control goes on to paint the sheet as if there were
            // no file.
            Log.Warning($"PlaceholderArt :: could not read {path}: {e.Message}");
        }
        var texture = PaintSheet();
        try
        {
            // The pattern limits the clean-up to files with the sheet's prefix, so other files in
            // the folder stay. If a deletion throws, the write below is skipped as well, and a
            // later call has to paint again.
            foreach (var old in Directory.EnumerateFiles(cacheFolder, SheetCachePrefix + "*.rgba"))
            {
                if (!string.Equals(Path.GetFileName(old), name, StringComparison.Ordinal)) File.Delete(old);
            }
            // Stores the raw pixels without a header, which is why the reader has only the length
            // to compare and the name must tell builds apart.
            AtomicFile.WriteAllBytes(path, texture.Pixels);
        }
        catch (Exception e) when (AtomicFile.IsFileError(e))
        {
            Log.Warning($"PlaceholderArt :: could not keep the sheet in {cacheFolder}: {e.Message}");
        }
        // The painted texture is returned even when storing it failed with a file error, so the
        // cache is never needed for a result.
        return CutSheet(texture);
    }

    /// <summary>
    /// Used for both the file name and the clean-up pattern; if they differed, copies of other
    /// builds would not be found.
    /// </summary>
    private const string SheetCachePrefix = "placeholder-sheet-";

    /// <summary>
    /// Apply comes once, after the last piece. A piece added here also needs a Cut entry in
    /// CutSheet at the same place and size.
    /// </summary>
    private static Texture PaintSheet()
    {
        var texture = new Texture(SheetWidth, SheetHeight);
        var p = new PixelPainter(texture);

        p.FillRoundedRect(c0, r0, 64, 64, 14, new Rgba32(40, 44, 60));
        // The same steps as RoundedPanel with its defaults: 58 = 64 - 2 * 3 and 11 = 14 - 3.
        p.FillRoundedRect(c0 + 3, r0 + 3, 58, 58, 11, new Rgba32(235, 228, 210));
        PaintButton(p, c1, r0, new Rgba32(70, 160, 80));
        PaintButton(p, c1 + 96 + g, r0, new Rgba32(150, 150, 150));
        p.FillRoundedRectGradient(c0, r1, 64, 20, 10, new Rgba32(255, 220, 110), new Rgba32(200, 140, 20));
        p.FillRoundedRect(c1, r1, 64, 20, 10, new Rgba32(30, 30, 40, 200));
        PaintCoin(p, c0, r2, 64);
        PaintIcon(p, IconShape.Star, c1, r2, 64, DefaultIconColor(IconShape.Star));
        PaintIcon(p, IconShape.Heart, c2, r2, 64, DefaultIconColor(IconShape.Heart));
        PaintIcon(p, IconShape.Gem, c3, r2, 64, DefaultIconColor(IconShape.Gem));
        PaintIcon(p, IconShape.Shield, c0, r3, 64, DefaultIconColor(IconShape.Shield));
        // The fixed seed gives the sheet the same avatar each time it is painted.
        PaintAvatar(p, 7, c1, r3, 96);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Works the same on painted and on loaded pixels, as it relies only on positions. Pieces meant
    /// to stretch get slice borders: 17 is radius 14 plus 3, 19 is 16 plus 3, and 10 is half the
    /// bar's height. The others keep a zero border.
    /// </summary>
    private static SpriteSheet CutSheet(Texture texture)
    {
        var sprites = new List<Sprite>
        {
            Cut(texture, "panel", new Rect(c0, r0, 64, 64), new Vector4(17, 17, 17, 17)),
            Cut(texture, "button", new Rect(c1, r0, 96, 48), new Vector4(19, 22, 19, 19)),
            Cut(texture, "button_grey", new Rect(c1 + 96 + g, r0, 96, 48), new Vector4(19, 22, 19, 19)),
            Cut(texture, "bar", new Rect(c0, r1, 64, 20), new Vector4(10, 10, 10, 10)),
            Cut(texture, "bar_back", new Rect(c1, r1, 64, 20), new Vector4(10, 10, 10, 10)),
            Cut(texture, "coin", new Rect(c0, r2, 64, 64)),
            Cut(texture, "star", new Rect(c1, r2, 64, 64)),
            Cut(texture, "heart", new Rect(c2, r2, 64, 64)),
            Cut(texture, "gem", new Rect(c3, r2, 64, 64)),
            Cut(texture, "shield", new Rect(c0, r3, 64, 64)),
            Cut(texture, "avatar", new Rect(c1, r3, 96, 96)),
        };
        return new SpriteSheet("placeholder", texture, sprites);
    }

    /// <summary>
    /// Button's drawing at its default size, in fixed numbers: radius 16 = 48 / 3, then 92 = 96 -
    /// 4, 41 = 48 - 7 and 14 = 16 - 2. A change to one should be made in both, or the sheet's
    /// buttons will look different.
    /// </summary>
    private static void PaintButton(PixelPainter p, float x, float y, Rgba32 c)
    {
        p.FillRoundedRect(x, y, 96, 48, 16, Darken(c, 0.55f));
        p.FillRoundedRectGradient(x + 2, y + 2, 92, 41, 14, Lighten(c, 0.35f), c);
    }

    private static void PaintCoin(PixelPainter p, float x, float y, int size)
    {
        var r = size / 2f;
        p.FillCircle(x + r, y + r, r - 1, new Rgba32(170, 110, 20));
        // The face sits one pixel higher than the rim. At size 64 this leaves 2 pixels of dark rim
        // at the top and 4 at the bottom, which makes the coin look thick.
        p.FillCircle(x + r, y + r - 1, r - 4, new Rgba32(250, 200, 50));
        p.StrokeCircle(x + r, y + r - 1, r * 0.62f, 2.5f, new Rgba32(200, 140, 25));
        // An upright bar centred in the coin: it starts at 0.6 r and is 0.8 r high, so its middle
        // lies at r.
        p.FillRoundedRect(x + r - r * 0.12f, y + r * 0.6f, r * 0.24f, r * 0.8f, 2, new Rgba32(200, 140, 25));
    }

    private static void PaintIcon(PixelPainter p, IconShape shape, float x, float y, int size, Rgba32 color)
    {
        var s = size;
        var c = new Vector2(x + s / 2f, y + s / 2f);
        switch (shape)
        {
            case IconShape.Star:
            {
                Span<Vector2> points = stackalloc Vector2[10];
                for (var i = 0; i < 10; i++)
                {
                    // Starts straight up, since y grows downwards, and turns 36 degrees a step.
                    // Even points lie on the outer radius and odd ones on the inner, about 30 and
                    // 13 pixels at size 64.
                    var angle = -MathF.PI / 2 + i * MathF.PI / 5;
                    var radius = i % 2 == 0 ? s * 0.47f : s * 0.2f;
                    points[i] = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
                }
                p.FillPolygon(points, color);
                break;
            }
            case IconShape.Heart:
                // Two circles form the lobes and a triangle the point. They overlap, so a
                // translucent colour would come out denser where they meet.
                p.FillCircle(c.X - s * 0.18f, c.Y - s * 0.1f, s * 0.22f, color);
                p.FillCircle(c.X + s * 0.18f, c.Y - s * 0.1f, s * 0.22f, color);
                p.FillPolygon([new(c.X - s * 0.39f, c.Y - s * 0.02f), new(c.X + s * 0.39f, c.Y - s * 0.02f), new(c.X, c.Y + s * 0.4f)], color);
                break;
            case IconShape.Gem:
                p.FillPolygon([new(x + s * 0.2f, y + s * 0.3f), new(x + s * 0.35f, y + s * 0.12f), new(x + s * 0.65f, y + s * 0.12f), new(x + s * 0.8f, y + s * 0.3f), new(c.X, y + s * 0.9f)], color);
                // A lighter triangle over the upper part reads as a facet; it must follow the body
                // to lie on top.
                p.FillPolygon([new(x + s * 0.35f, y + s * 0.12f), new(x + s * 0.65f, y + s * 0.12f), new(c.X, y + s * 0.3f)], Lighten(color, 0.4f));
                break;
            case IconShape.Shield:
                p.FillPolygon([new(x + s * 0.15f, y + s * 0.12f), new(x + s * 0.85f, y + s * 0.12f), new(x + s * 0.85f, y + s * 0.5f), new(c.X, y + s * 0.92f), new(x + s * 0.15f, y + s * 0.5f)], color);
                // Darkens an inset part of the right half, so the shield seems to have a ridge
                // down the middle.
                p.FillPolygon([new(c.X, y + s * 0.18f), new(x + s * 0.78f, y + s * 0.18f), new(x + s * 0.78f, y + s * 0.5f), new(c.X, y + s * 0.84f)], Darken(color, 0.8f));
                break;
        }
    }

    private static void PaintAvatar(PixelPainter p, int seed, float x, float y, int size)
    {
        var random = new Random(seed);
        // Next excludes its upper bound, so these channels run from 60 to 199. The order of the
        // six calls is part of the result for a seed.
        var background = new Rgba32((byte)random.Next(60, 200), (byte)random.Next(60, 200), (byte)random.Next(60, 200));
        var skin = new Rgba32((byte)random.Next(170, 250), (byte)random.Next(120, 200), (byte)random.Next(90, 160));
        var s = size;
        p.FillRoundedRect(x, y, s, s, s * 0.2f, background);
        // The shoulders reach down to 1.33 sizes, past the square's bottom. In a single avatar the
        // texture edge cuts them off; on the sheet the avatar stands in the bottom row, so no
        // other piece lies beneath it.
        p.FillCircle(x + s / 2f, y + s * 0.95f, s * 0.38f, Darken(background, 0.6f));
        p.FillCircle(x + s / 2f, y + s * 0.42f, s * 0.22f, skin);
    }

    /// <summary>
    /// The last arm serves Shield and also any undefined value, for which PaintIcon draws nothing.
    /// </summary>
    private static Rgba32 DefaultIconColor(IconShape shape) => shape switch
    {
        IconShape.Star => new Rgba32(255, 210, 60),
        IconShape.Heart => new Rgba32(230, 60, 80),
        IconShape.Gem => new Rgba32(80, 200, 230),
        _ => new Rgba32(90, 120, 200),
    };

    private static Sprite Cut(Texture texture, string name, Rect rect, Vector4 border = default) =>
        Named(Sprite.Create(texture, rect, border: border), name);

    /// <summary>
    /// Returns the sprite it was given, so creating and naming fit in one expression.
    /// </summary>
    private static Sprite Named(Sprite sprite, string name)
    {
        sprite.Name = name;
        return sprite;
    }

    private static Rgba32 Lighten(Rgba32 c, float amount) => Rgba32.Lerp(c, Rgba32.White, amount);

    /// <summary>
    /// The cast drops the fraction: 70 * 0.55 = 38.5 becomes 38. Keep the factor between 0 and 1,
    /// as a larger one can exceed a byte. Alpha is unchanged.
    /// </summary>
    private static Rgba32 Darken(Rgba32 c, float factor) => new((byte)(c.R * factor), (byte)(c.G * factor), (byte)(c.B * factor), c.A);
}
