using System.Numerics;

namespace Kiln.Mathematics;

/// <summary>
/// An axis-aligned box kept as centre and half-size. Mutable like a vector: <see cref="Encapsulate(Vector3)"/>
/// and <see cref="Expand(float)"/> change this value, so call them on a variable, not on a copy.
/// </summary>
public record struct Bounds
{
    private Vector3 _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        _extents = Vector3.Abs(size) * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var bounds = default(Bounds);
        bounds.SetMinMax(min, max);
        return bounds;
    }

    public Vector3 Center { get; set; }

    /// <summary>Half the size; negative input is taken by magnitude so that Min never exceeds Max.</summary>
    public Vector3 Extents { readonly get => _extents; set => _extents = Vector3.Abs(value); }

    public Vector3 Size { readonly get => _extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - _extents;
    public readonly Vector3 Max => Center + _extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        _extents = (hi - lo) * 0.5f;
        Center = lo + _extents;
    }

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 min = Min, max = Max, oMin = other.Min, oMax = other.Max;
        return min.X <= oMax.X && max.X >= oMin.X && min.Y <= oMax.Y && max.Y >= oMin.Y && min.Z <= oMax.Z && max.Z >= oMin.Z;
    }

    /// <summary>Grows the box to include the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box to include the other box.</summary>
    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows the size by <paramref name="amount"/> on every axis.</summary>
    public void Expand(float amount) => Extents = _extents + new Vector3(amount * 0.5f);

    public readonly override string ToString() => $"Center: {Center}, Extents: {_extents}";
}
