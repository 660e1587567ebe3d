namespace Vessa.Rewards;

public static class DeliveryRewardDataListExtensions
{
    /// <summary>The first row for the spin index; none when there is none.</summary>
    public static DeliveryRewardData? CurrentReward(this IEnumerable<DeliveryRewardData>? rewards, int spinIndex)
    {
        if (rewards is null) return null;
        foreach (var row in rewards)
        {
            if (row is not null && row.SpinIndex == spinIndex) return row;
        }
        return null;
    }
}
