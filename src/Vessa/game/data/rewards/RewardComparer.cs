using qmx.core.collections;

namespace Vessa.Rewards;

/// <summary>Sorts reward rows by their sub-target (its low 32 bits).</summary>
public sealed class RewardComparer : IIntComparableValue<RewardData>
{
    private static RewardComparer? _default;

    public static RewardComparer Default => _default ??= new RewardComparer();

    public int GetValue(RewardData source) => unchecked((int)source.Target.SubTarget);
}
