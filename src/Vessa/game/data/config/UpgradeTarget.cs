/*
 * Identifies an upgrade by value, so a key freshly built from a part and level finds the row
 * stored under an equal pair.
 */
namespace Vessa.Configs;

/// <summary>The key of an upgrade row: a weapon part and its level.</summary>
public readonly struct UpgradeTarget : IEquatable<UpgradeTarget>
{
    public readonly int PartId;
    public readonly int Level;

    public UpgradeTarget(int partId, int level)
    {
        PartId = partId;
        Level = level;
    }

    public bool Equals(UpgradeTarget other) => PartId == other.PartId && Level == other.Level;

    public override bool Equals(object? obj) => obj is UpgradeTarget other && Equals(other);

    /// <summary>
    /// Multiplication binds before the exclusive-or: part 2 level 3 gives 794 ^ 3 = 793.
    /// </summary>
    public override int GetHashCode() => unchecked(PartId * 397 ^ Level);

    public override string ToString() => $"part {PartId} level {Level}";
}
