namespace Vessa.Rewards;

/// <summary>Equality of reward targets by all four fields; keys the rewards table.</summary>
public sealed class RewardTargetComparer : IEqualityComparer<RewardTarget>
{
    private static RewardTargetComparer? _default;

    public static RewardTargetComparer Default => _default ??= new RewardTargetComparer();

    public bool Equals(RewardTarget x, RewardTarget y) => x.Equals(y);

    public int GetHashCode(RewardTarget target) => target.GetHashCode();
}
