/*
 * Rasterises simple shapes on the CPU into a texture. Apart from Clear, each drawing method
 * describes its shape as a function from a pixel centre to a coverage between 0 and 1, and hands
 * it to Shade with a bounding box and a colour function. Shade visits the pixels of the box and
 * lets Blend mix the colour in. Later shapes therefore lie over earlier ones, and the order of
 * calls decides the picture.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Art;

/// <summary>
/// Paints anti-aliased shapes into a texture's pixels (source-over blending), for art made by code.
/// Coordinates are pixels from the texture's top left; call <see cref="Texture.Apply"/> when done.
/// </summary>
public sealed class PixelPainter(Texture texture)
{
    public Texture Texture { get; } = texture;

    /// <summary>
    /// Overwrites colour and alpha without blending, so it can make pixels transparent again, which
    /// the shapes cannot.
    /// </summary>
    public void Clear(Rgba32 color)
    {
        for (var y = 0; y < Texture.Height; y++)
            for (var x = 0; x < Texture.Width; x++) Texture.SetPixel(x, y, color);
    }

    /// <summary>A rounded rectangle; <paramref name="radius"/> is clamped to half the shorter side.</summary>
    public void FillRoundedRect(float x, float y, float width, float height, float radius, Rgba32 color)
    {
        Shade(x, y, width, height, RoundedRectCoverage(x, y, width, height, radius), (_, _) => color);
    }

    /// <summary>A rounded rectangle whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillRoundedRectGradient(float x, float y, float width, float height, float radius, Rgba32 top, Rgba32 bottom)
    {
        // Mixes at pixel centres: with y 0 and height 20 the first row gets 0.025 and the last
        // 0.975. A height of 1 or less takes the top colour, which also avoids dividing by zero.
        Shade(x, y, width, height, RoundedRectCoverage(x, y, width, height, radius), (_, py) => Rgba32.Lerp(top, bottom, height <= 1 ? 0 : (py - y) / height));
    }

    public void FillCircle(float cx, float cy, float radius, Rgba32 color)
    {
        var center = new Vector2(cx, cy);
        Shade(cx - radius, cy - radius, radius * 2, radius * 2, p => Coverage(Vector2.Distance(p, center) - radius), (_, _) => color);
    }

    /// <summary>A ring between two radii.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float width, Rgba32 color)
    {
        var center = new Vector2(cx, cy);
        // The line is centred on the radius: radius 20 and width 4 cover the distances 18 to 22.
        Shade(cx - radius - width, cy - radius - width, (radius + width) * 2, (radius + width) * 2,
            p => Coverage(MathF.Abs(Vector2.Distance(p, center) - radius) - width / 2), (_, _) => color);
    }

    /// <summary>A simple polygon (points in order), sampled four times per pixel.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba32 color)
    {
        if (points.Length < 3) return;
        float xMin = points[0].X, xMax = xMin, yMin = points[0].Y, yMax = yMin;
        foreach (var p in points)
        {
            xMin = MathF.Min(xMin, p.X); xMax = MathF.Max(xMax, p.X);
            yMin = MathF.Min(yMin, p.Y); yMax = MathF.Max(yMax, p.Y);
        }
        // A lambda cannot capture a span, so it works on an array copy.
        var copy = points.ToArray();
        Shade(xMin, yMin, xMax - xMin, yMax - yMin, p =>
        {
            var inside = 0;
            for (var s = 0; s < 4; s++)
            {
                // The four samples lie 0.25 pixel to either side of the centre on both axes, so
                // coverage moves in quarters.
                var sample = p + new Vector2((s % 2 - 0.5f) * 0.5f, (s / 2 - 0.5f) * 0.5f);
                if (Contains(copy, sample)) inside++;
            }
            return inside / 4f;
        }, (_, _) => color);
    }

    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Each edge crossed by a ray to the right flips the result, so an odd count means
            // inside. The first test rejects horizontal edges, which keeps the divisor from being
            // zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Pixel coverage of a rounded rectangle, from its signed distance.</summary>
    private static Func<Vector2, float> RoundedRectCoverage(float x, float y, float width, float height, float radius)
    {
        // A negative radius becomes 0, but a negative width or height makes Math.Clamp throw, as
        // its maximum falls below its minimum.
        radius = Math.Clamp(radius, 0, MathF.Min(width, height) / 2);
        var half = new Vector2(width / 2, height / 2);
        var center = new Vector2(x, y) + half;
        return p =>
        {
            // In a 64 by 64 square with radius 14, the centre gives q = -18 on both axes and a
            // distance of -18 - 14 = -32, the way to the nearest edge.
            var q = Vector2.Abs(p - center) - half + new Vector2(radius);
            return Coverage(Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius);
        };
    }

    /// <summary>
    /// Spreads an edge over one pixel: distance -0.5 is full, 0 is half and 0.5 is nothing.
    /// </summary>
    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private void Shade(float x, float y, float width, float height, Func<Vector2, float> coverage, Func<float, float, Rgba32> colorAt)
    {
        // The extra pixel on each side takes in the soft edge. Cutting the box to the texture lets
        // shapes hang over its border.
        var x0 = Math.Max(0, (int)MathF.Floor(x) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(y) - 1);
        var x1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(x + width) + 1);
        var y1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(y + height) + 1);
        for (var py = y0; py <= y1; py++)
        {
            for (var px = x0; px <= x1; px++)
            {
                var a = coverage(new Vector2(px + 0.5f, py + 0.5f));
                if (a <= 0) continue;
                Blend(px, py, colorAt(px + 0.5f, py + 0.5f), a);
            }
        }
    }

    private void Blend(int x, int y, Rgba32 src, float coverage)
    {
        var dst = Texture.GetPixel(x, y);
        var sa = src.A / 255f * coverage;
        var da = dst.A / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        // Dividing by oa undoes the alpha weighting: 200 at half coverage over opaque 100 gives
        // 150, but over a fully transparent pixel it stays 200 with alpha 128, so soft edges do
        // not darken.
        byte Mix(byte s, byte d) => (byte)Math.Clamp(MathF.Round((s * sa + d * da * (1 - sa)) / oa), 0, 255);
        Texture.SetPixel(x, y, new Rgba32(Mix(src.R, dst.R), Mix(src.G, dst.G), Mix(src.B, dst.B), (byte)MathF.Round(oa * 255)));
    }
}
