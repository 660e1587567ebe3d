using System.Numerics;

namespace Vessa.UI;

/// <summary>Where one currency flight starts: its id (coin splashes use −1), the sorting order of its renderers and its start point, local to the flight view.</summary>
public readonly struct AnimationSpawn : IEquatable<AnimationSpawn>
{
    public readonly int UnitIndex;
    public readonly int SortingOrder;
    public readonly Vector2 Position;

    public AnimationSpawn(int unitIndex, int sortingOrder, Vector2 position)
    {
        UnitIndex = unitIndex;
        SortingOrder = sortingOrder;
        Position = position;
    }

    public bool Equals(AnimationSpawn other) =>
        UnitIndex == other.UnitIndex && SortingOrder == other.SortingOrder && Position.X == other.Position.X && Position.Y == other.Position.Y;

    public override bool Equals(object? obj) => obj is AnimationSpawn other && Equals(other);

    public override int GetHashCode()
    {
        unchecked
        {
            return ((UnitIndex * 397) ^ SortingOrder) * 397 ^ Position.GetHashCode();
        }
    }

    public static bool operator ==(AnimationSpawn left, AnimationSpawn right) => left.Equals(right);

    public static bool operator !=(AnimationSpawn left, AnimationSpawn right) => !left.Equals(right);
}
