using System.Numerics;

namespace Vessa.UI;

/// <summary>A stored rectangle geometry: position and size about a pivot, anchors, rotation and scale.</summary>
[Serializable]
public struct ObjectPosition : IEquatable<ObjectPosition>
{
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;

    public Vector3 Scale;

    /// <summary>Carried along, read by none of the operations here.</summary>
    public int PositionInHierarchy;

    /// <summary>Where the same rectangle's point at <paramref name="pivot"/> lies.</summary>
    public readonly Vector2 GetPivotedPosition(Vector2 pivot) => Position + Size * (pivot - Pivot);

    public readonly ObjectPosition GetNewWithPivot(Vector2 pivot)
    {
        var copy = this;
        copy.Position = GetPivotedPosition(pivot);
        copy.Pivot = pivot;
        return copy;
    }

    public readonly ObjectPosition GetNewWithDefaultPivot() => GetNewWithPivot(new Vector2(0.5f, 0.5f));

    // Compared field by field: views compare records that hold a position every frame.
    public readonly bool Equals(ObjectPosition other) =>
        Position == other.Position && Size == other.Size && AnchorMin == other.AnchorMin && AnchorMax == other.AnchorMax && Pivot == other.Pivot
        && Rotation == other.Rotation && Scale == other.Scale && PositionInHierarchy == other.PositionInHierarchy;

    public override readonly bool Equals(object? obj) => obj is ObjectPosition other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Position, Size, AnchorMin, AnchorMax, Pivot, Rotation, Scale, PositionInHierarchy);
}
