namespace Vessa.Rewards;

/// <summary>Rows are equal when their targets are; the product lists are not compared.</summary>
public sealed class RewardDataEqualityComparer : IEqualityComparer<RewardData>
{
    private static RewardDataEqualityComparer? _default;

    public static RewardDataEqualityComparer Default => _default ??= new RewardDataEqualityComparer();

    public bool Equals(RewardData x, RewardData y) => x.Target.Equals(y.Target);

    // Hashing the target alone keeps equal rows in one bucket whatever their lists hold.
    public int GetHashCode(RewardData row) => row.Target.GetHashCode();
}
