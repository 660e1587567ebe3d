namespace Vessa.Configs;

[Serializable]
public struct BackgroundID : IEquatable<BackgroundID>
{
    public int Level;
    public BackgroundLocation Location;
    public BackgroundPosition Position;

    public BackgroundID(int level, BackgroundLocation location, BackgroundPosition position)
    {
        Level = level;
        Location = location;
        Position = position;
    }

    public readonly bool Equals(BackgroundID other) => Level == other.Level && Location == other.Location && Position == other.Position;

    public override readonly bool Equals(object? obj) => obj is BackgroundID other && Equals(other);

    public override readonly int GetHashCode() => unchecked((Level * 397 ^ (int)Location) * 397 ^ (int)Position);
}
