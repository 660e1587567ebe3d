using System.Numerics;

namespace Kiln.Mathematics;

/// <summary>
/// An axis-aligned rectangle: origin at the bottom left, y up. Width and height may be negative
/// while a layout is being computed; <see cref="XMin"/>..<see cref="YMax"/> always give the ordered edges.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect Zero => default;

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>The rectangle spanning the two edges on each axis.</summary>
    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public float XMin => MathF.Min(X, X + Width);
    public float XMax => MathF.Max(X, X + Width);
    public float YMin => MathF.Min(Y, Y + Height);
    public float YMax => MathF.Max(Y, Y + Height);
    public Vector2 Min => new(XMin, YMin);
    public Vector2 Max => new(XMax, YMax);

    /// <summary>True when the point lies inside; the minimum edges are inside, the maximum edges are not,
    /// so two rectangles that share an edge never both contain a point on it.</summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X < XMax && point.Y >= YMin && point.Y < YMax;

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common area, or false when there is none.</summary>
    public bool TryIntersect(Rect other, out Rect intersection)
    {
        float xMin = MathF.Max(XMin, other.XMin), yMin = MathF.Max(YMin, other.YMin);
        float xMax = MathF.Min(XMax, other.XMax), yMax = MathF.Min(YMax, other.YMax);
        if (xMax <= xMin || yMax <= yMin)
        {
            intersection = default;
            return false;
        }
        intersection = MinMaxRect(xMin, yMin, xMax, yMax);
        return true;
    }

    /// <summary>Maps a point to 0..1 coordinates within the rectangle (not clamped).</summary>
    public Vector2 PointToNormalized(Vector2 point) => new(
        Width == 0 ? 0 : (point.X - X) / Width,
        Height == 0 ? 0 : (point.Y - Y) / Height);

    /// <summary>Maps 0..1 coordinates within the rectangle to a point.</summary>
    public Vector2 NormalizedToPoint(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public override string ToString() => $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})";
}
