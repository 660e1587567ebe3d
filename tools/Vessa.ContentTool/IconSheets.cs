/*
 * Renders small icons from geometry into sprite sheets, and writes a PNG and a JSON description
 * for each sheet. Build lists the sheets and pairs icon names with shaders; Write lays the icons
 * out in one row and has Paint sample each shader over the icon's square. A shader maps a point to
 * a colour, or to null where the icon is transparent, and tests its parts from front to back,
 * since the first hit wins. Most line-like parts rest on Segment, the distance to a line segment.
 * The names and rectangles in the JSON must match the painted cells, so both come from the same
 * array and the same cell arithmetic.
 */
using System.Numerics;
using System.Text.Json;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Vessa.ContentTool;

/// <summary>
/// Draws the built-in icon sheets under "Sheets/" of the content folder: a picture and its
/// "NAME.sheet.json". "currency" holds the icons the UI parameters' icon set names, "armory" the
/// weapon and bullet icons the configuration rows name, "emojis" the
/// faces of the configuration's emoji rows, "text" the inline sprites that reward
/// captions name in their markup ("IcoCoin", "Energy", "Star"). Shapes are drawn from distance functions,
/// four samples a pixel, so rebuilt sheets stay byte for byte the same.
/// </summary>
internal static class IconSheets
{
    public const string Folder = "Sheets";
    public const int IconSize = 32;

    // Each icon sits in its own cell with a clear border, so filtering at an edge never reaches a neighbour.
    private const int Gutter = 2;

    private delegate Rgba32? Shader(Vector2 p);

    /// <summary>
    /// Creates the folder if needed, overwrites sheets that exist, and returns the paths of the
    /// pictures in the order written. The JSON paths aren't in the list.
    /// </summary>
    public static IReadOnlyList<string> Build(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, Folder);
        Directory.CreateDirectory(folder);
        return
        [
            Write(folder, "currency",
            [
                ("coins", Coin),
                ("bullets", Ball(new Rgba32(70, 74, 82))),
                ("xp", Diamond),
                ("stars", Star),
            ]),
            Write(folder, "armory",
            [
                ("weapon_0", Slingshot),
                ("weapon_1", Crossbow),
                ("weapon_2", Cannon),
                ("weapon_3", Ballista),
                ("bullet_0", Ball(new Rgba32(150, 146, 136))),
                ("bullet_1", Ball(new Rgba32(60, 64, 72))),
                ("bullet_2", Ball(new Rgba32(235, 120, 30))),
                ("bullet_3", Bomb),
            ]),
            Write(folder, "emojis",
            [
                ("emoji_smile", Face(FaceKind.Smile)),
                ("emoji_laugh", Face(FaceKind.Laugh)),
                ("emoji_wink", Face(FaceKind.Wink)),
                ("emoji_angry", Face(FaceKind.Angry)),
                ("emoji_cry", Face(FaceKind.Cry)),
                ("emoji_cool", Face(FaceKind.Cool)),
            ]),
            Write(folder, "text",
            [
                ("IcoCoin", Coin),
                ("Energy", Ball(new Rgba32(70, 74, 82))),
                ("Star", Star),
            ]),
        ];
    }

    private static string Write(string folder, string name, (string Name, Shader Shader)[] icons)
    {
        // A cell is 32 + 2 * 2 = 36 pixels wide, so icon 1 is painted from x = 38 and four icons
        // make a sheet of 144 by 36.
        const int cell = IconSize + 2 * Gutter;
        var texture = new Texture(icons.Length * cell, cell);
        for (var i = 0; i < icons.Length; i++) Paint(texture, i * cell + Gutter, Gutter, icons[i].Shader);
        var picture = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(picture, PngEncoder.Encode(texture));

        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read below;
        // hence the inner block.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("pixelsPerUnit", 100);
            writer.WriteStartArray("sprites");
            for (var i = 0; i < icons.Length; i++)
            {
                writer.WriteStartObject();
                writer.WriteString("name", icons[i].Name);
                writer.WriteStartArray("rect");
                // Position, then size, using the same offsets as the Paint call: icon 1 gets 38,
                // 2, 32, 32. If one side changes, the sprites are cut from the wrong place.
                foreach (var v in new[] { i * cell + Gutter, Gutter, IconSize, IconSize }) writer.WriteNumberValue(v);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        File.WriteAllBytes(Path.Combine(folder, name + ".sheet.json"), [.. stream.ToArray(), (byte)'\n']);
        return picture;
    }

    /// <summary>Shades one icon at (x0, y0); p runs over -1..1 with y pointing down.</summary>
    private static void Paint(Texture texture, int x0, int y0, Shader shader)
    {
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                // Sums over the samples, with colours weighted by alpha, so that transparent
                // samples don't darken the edge.
                float r = 0, g = 0, b = 0, a = 0;
                for (var s = 0; s < 4; s++)
                {
                    // s % 2 and s / 2 walk a 2 by 2 grid at a quarter and three quarters of the
                    // pixel. For x = 0 the first sample is 0.25 / 32 * 2 - 1 = -0.984, and the
                    // last one for x = 31 is 0.984.
                    var p = new Vector2((x + 0.25f + 0.5f * (s % 2)) / IconSize * 2 - 1, (y + 0.25f + 0.5f * (s / 2)) / IconSize * 2 - 1);
                    if (shader(p) is not { } c) continue;
                    var alpha = c.A / 255f;
                    r += c.R * alpha; g += c.G * alpha; b += c.B * alpha; a += alpha;
                }
                // Skips pixels that no sample hit, which would otherwise divide by zero.
                if (a <= 0) continue;
                // Colour is divided by the summed alpha, but coverage by the four samples. Two
                // opaque hits out of four keep their full colour and get alpha 127, as the cast
                // cuts off 127.5.
                texture.SetPixel(x0 + x, y0 + y, new Rgba32((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / 4 * 255)));
            }
        }
    }

    private static Rgba32? Coin(Vector2 p)
    {
        var d = p.Length();
        if (d > 0.9f) return null;
        if (d > 0.78f) return new Rgba32(190, 130, 20);
        // An embossed inner ring marks it as a coin rather than a plain disc.
        if (d is > 0.5f and < 0.6f) return new Rgba32(215, 160, 35);
        // Shades from the upper left to the lower right; the weight is 0.5 at the centre.
        return Rgba32.Lerp(new Rgba32(255, 225, 90), new Rgba32(240, 180, 40), (p.X + p.Y + 2) / 4);
    }

    private static Shader Ball(Rgba32 color) => p =>
    {
        var d = p.Length();
        if (d > 0.8f) return null;
        // Brightness falls with distance from a highlight up and to the left. At the centre the
        // distance is 0.42, giving 0.78; the clamp keeps the far edge at 0.35 instead of letting
        // it go below zero.
        var light = Math.Clamp(1.2f - Vector2.Distance(p, new Vector2(-0.3f, -0.3f)), 0.35f, 1f);
        return new Rgba32((byte)(color.R * light), (byte)(color.G * light), (byte)(color.B * light));
    };

    private static Rgba32? Bomb(Vector2 p)
    {
        if (Segment(p, new Vector2(0.35f, -0.55f), new Vector2(0.6f, -0.85f)) < 0.07f) return new Rgba32(200, 160, 90);
        if (Vector2.Distance(p, new Vector2(0.65f, -0.9f)) < 0.1f) return new Rgba32(255, 200, 40);
        // The point is shifted so that the ball is centred on the body. The limit of 0.72 lies
        // inside Ball's own 0.8, so it is this one that sets the outline.
        return Vector2.Distance(p, new Vector2(-0.05f, 0.1f)) < 0.72f ? Ball(new Rgba32(40, 40, 48))(p - new Vector2(-0.05f, 0.1f)) : null;
    }

    private static Rgba32? Diamond(Vector2 p)
    {
        // The sum of the absolute coordinates is constant along a diamond. The point (0.4, 0.4)
        // gives 0.8 and falls in the rim between 0.7 and 0.85.
        var d = MathF.Abs(p.X) + MathF.Abs(p.Y);
        if (d > 0.85f) return null;
        return d > 0.7f ? new Rgba32(30, 90, 190) : Rgba32.Lerp(new Rgba32(120, 200, 255), new Rgba32(50, 130, 230), (p.Y + 1) / 2);
    }

    private static readonly Vector2[] StarPoints = [.. Enumerable.Range(0, 10).Select(i =>
    {
        // Ten corners, 36 degrees apart, alternate between the outer and inner radius. Corner 0 is
        // (0, -0.86), the upper tip, because y points down and 0.06 is added to y.
        var angle = i * MathF.PI / 5;
        var radius = i % 2 == 0 ? 0.92f : 0.4f;
        return new Vector2(MathF.Sin(angle) * radius, -MathF.Cos(angle) * radius + 0.06f);
    })];

    private static Rgba32? Star(Vector2 p)
    {
        var inside = false;
        var edge = float.MaxValue;
        // j trails i by one and starts at the last corner, so the first pass covers the edge that
        // closes the outline.
        for (int i = 0, j = StarPoints.Length - 1; i < StarPoints.Length; j = i++)
        {
            var (a, b) = (StarPoints[i], StarPoints[j]);
            // Even-odd test: each edge crossed by a ray to the right flips the result. The first
            // condition is false for a horizontal edge, so the division never sees a zero height.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            edge = MathF.Min(edge, Segment(p, a, b));
        }
        if (!inside) return null;
        // The smallest distance to an edge gives the rim an even width along the points and
        // notches.
        return edge < 0.1f ? new Rgba32(210, 140, 0) : new Rgba32(255, 210, 40);
    }

    private static readonly Rgba32 Wood = new(150, 95, 45);
    private static readonly Rgba32 DarkWood = new(100, 60, 30);
    private static readonly Rgba32 Iron = new(80, 84, 92);
    private static readonly Rgba32 Cord = new(230, 220, 190);

    private static Rgba32? Slingshot(Vector2 p)
    {
        if (Segment(p, new Vector2(0, 0.9f), new Vector2(0, 0.1f)) < 0.12f) return Wood;
        if (Segment(p, new Vector2(0, 0.15f), new Vector2(-0.5f, -0.7f)) < 0.11f) return Wood;
        if (Segment(p, new Vector2(0, 0.15f), new Vector2(0.5f, -0.7f)) < 0.11f) return Wood;
        // Tested after the wooden parts, so the cord is hidden where it meets the fork tips.
        if (Segment(p, new Vector2(-0.5f, -0.7f), new Vector2(0, -0.2f)) < 0.04f || Segment(p, new Vector2(0.5f, -0.7f), new Vector2(0, -0.2f)) < 0.04f) return Cord;
        return null;
    }

    private static Rgba32? Crossbow(Vector2 p)
    {
        if (Segment(p, new Vector2(0, -0.85f), new Vector2(0, 0.85f)) < 0.1f) return Wood;
        // Distance to a circle of radius 1 around (0, 0.55). The limits on the next line keep its
        // upper arc, which peaks at y = -0.45 and comes down close to the ends of the string.
        var bow = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.55f)) - 1f);
        if (bow < 0.08f && p.Y < 0.05f && MathF.Abs(p.X) < 0.85f) return DarkWood;
        if (Segment(p, new Vector2(-0.82f, -0.05f), new Vector2(0.82f, -0.05f)) < 0.03f) return Cord;
        return null;
    }

    private static Rgba32? Cannon(Vector2 p)
    {
        // The wheel is tested before the barrel and so covers it; the inner radius of 0.12 makes
        // the hub.
        if (Vector2.Distance(p, new Vector2(-0.15f, 0.45f)) < 0.35f) return Vector2.Distance(p, new Vector2(-0.15f, 0.45f)) < 0.12f ? Iron : DarkWood;
        if (Segment(p, new Vector2(-0.55f, 0.2f), new Vector2(0.75f, -0.45f)) < 0.24f) return Iron;
        return null;
    }

    private static Rgba32? Ballista(Vector2 p)
    {
        if (Segment(p, new Vector2(-0.8f, 0.8f), new Vector2(0, -0.1f)) < 0.09f || Segment(p, new Vector2(0.8f, 0.8f), new Vector2(0, -0.1f)) < 0.09f) return DarkWood;
        if (Segment(p, new Vector2(-0.85f, -0.35f), new Vector2(0.85f, -0.35f)) < 0.08f) return Wood;
        // Tested last, so the bolt shows just where the legs and the bow leave it free.
        if (Segment(p, new Vector2(0, 0.4f), new Vector2(0, -0.9f)) < 0.05f) return Iron;
        return null;
    }

    private enum FaceKind { Smile, Laugh, Wink, Angry, Cry, Cool }

    /// <summary>A round face: its colour, eyes and mouth tell the kinds apart at icon size.</summary>
    private static Shader Face(FaceKind kind) => p =>
    {
        var d = p.Length();
        if (d > 0.92f) return null;
        var skin = kind == FaceKind.Angry ? new Rgba32(235, 95, 60) : new Rgba32(255, 205, 60);
        if (d > 0.82f) return new Rgba32(170, 110, 20);
        var ink = new Rgba32(70, 40, 20);
        var leftEye = new Vector2(-0.32f, -0.22f);
        var rightEye = new Vector2(0.32f, -0.22f);
        // Eye shapes return on a hit, and a miss goes on to the tests below. Cool has one dark bar
        // in place of two eyes, and the default branch draws round eyes for Smile, Angry and Cry.
        switch (kind)
        {
            case FaceKind.Cool:
                if (MathF.Abs(p.Y + 0.22f) < 0.14f && MathF.Abs(p.X) < 0.66f) return new Rgba32(30, 30, 36);
                break;
            case FaceKind.Wink:
                if (Vector2.Distance(p, leftEye) < 0.11f) return ink;
                if (Segment(p, rightEye - new Vector2(0.14f, 0f), rightEye + new Vector2(0.14f, 0f)) < 0.05f) return ink;
                break;
            case FaceKind.Laugh:
                // Slanted strokes, mirrored left and right, with their inner ends higher, as y
                // points down.
                if (Segment(p, leftEye + new Vector2(-0.12f, 0.05f), leftEye + new Vector2(0.12f, -0.05f)) < 0.05f) return ink;
                if (Segment(p, rightEye + new Vector2(0.12f, 0.05f), rightEye + new Vector2(-0.12f, -0.05f)) < 0.05f) return ink;
                break;
            default:
                if (Vector2.Distance(p, leftEye) < 0.11f || Vector2.Distance(p, rightEye) < 0.11f) return ink;
                break;
        }
        // Brows that slope down towards the nose, added to the round eyes.
        if (kind == FaceKind.Angry && (Segment(p, new Vector2(-0.5f, -0.5f), new Vector2(-0.15f, -0.36f)) < 0.05f || Segment(p, new Vector2(0.5f, -0.5f), new Vector2(0.15f, -0.36f)) < 0.05f)) return ink;
        if (kind == FaceKind.Cry && Vector2.Distance(p, new Vector2(-0.36f, 0.08f)) < 0.1f) return new Rgba32(90, 170, 255);
        // Returns in either case, so Laugh doesn't reach the line mouth below. The open mouth has
        // a flat top at y = 0.15 and is 0.45 deep in the middle. It narrows to nothing at |x| of
        // about 0.55, beyond which Max keeps the root from going negative.
        if (kind == FaceKind.Laugh) return p.Y > 0.15f && p.Y < 0.15f + 0.45f * MathF.Sqrt(MathF.Max(0f, 1f - p.X * p.X / 0.3f)) ? new Rgba32(150, 40, 40) : skin;
        // Smiles curve up at the ends, frowns down.
        var frown = kind is FaceKind.Angry or FaceKind.Cry;
        var curve = frown ? 0.5f - 0.5f * p.X * p.X : 0.28f + 0.6f * p.X * p.X;
        var mouthY = frown ? 0.55f - (0.5f - curve) : 0.62f - (curve - 0.28f);
        if (MathF.Abs(p.X) < 0.45f && MathF.Abs(p.Y - mouthY) < 0.055f) return ink;
        return skin;
    };

    /// <summary>Distance from p to the segment ab.</summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Projects p onto the line and clamps to the ends. With a = (0, 0), b = (2, 0) and p = (3,
        // 1), t is 6 / 4, cut to 1, and the distance to b is about 1.41. The ends must differ, or
        // the division has a zero divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
