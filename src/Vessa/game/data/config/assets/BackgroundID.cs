/*
 * Names one background piece by level, location and position, compared by value. Home and Enemy
 * fix the location and leave the other two to the caller. BackgroundAsset embeds this value and
 * relies on its equality and hash.
 */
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

    public static BackgroundID Home(int level, BackgroundPosition position) => new(level, BackgroundLocation.Home, position);

    public static BackgroundID Enemy(int level, BackgroundPosition position) => new(level, BackgroundLocation.Enemy, position);

    public readonly bool Equals(BackgroundID other) => Level == other.Level && Location == other.Location && Position == other.Position;

    public override readonly bool Equals(object? obj) => obj is BackgroundID other && Equals(other);

    /// <summary>
    /// Folds in the fields one at a time, wrapping on overflow. Level 1, Home, Top gives 397 ^ 1 =
    /// 396, then 396 * 397 ^ 1 = 157213.
    /// </summary>
    public override readonly int GetHashCode() => unchecked((Level * 397 ^ (int)Location) * 397 ^ (int)Position);

    public static bool operator ==(BackgroundID left, BackgroundID right) => left.Equals(right);

    public static bool operator !=(BackgroundID left, BackgroundID right) => !left.Equals(right);

    public override readonly string ToString() => $"Loc: {Location} Lvl: {Level} Pos: {Position}";
}
