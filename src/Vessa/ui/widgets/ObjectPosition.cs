using System.Numerics;

namespace Vessa.UI;

/// <summary>A stored rectangle geometry: position and size about a pivot, anchors, rotation and scale.</summary>
[Serializable]
public struct ObjectPosition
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
}
