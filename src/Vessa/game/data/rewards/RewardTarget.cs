/*
 * Identifies a configured reward by source type and three numbers whose meaning depends on that
 * type. The factory methods fix which argument goes into which slot, so lookups should be built
 * through them to agree with the configured rows. Equality and hash cover all four fields.
 */
namespace Vessa.Rewards;

/// <summary>The four-part key of a configured reward.</summary>
[Serializable]
public struct RewardTarget : IEquatable<RewardTarget>
{
    public RewardSourceType Type;
    public int SubType;
    public int Target;
    /// <summary>
    /// The ordered part of the key: RewardService.GetClosestRewardItems matches the other three
    /// exactly and accepts a lower value here.
    /// </summary>
    public long SubTarget;

    public RewardTarget(RewardSourceType type, int subType, int target, long subTarget)
    {
        Type = type;
        SubType = subType;
        Target = target;
        SubTarget = subTarget;
    }

    public static RewardTarget None() => default;
    /// <summary>
    /// The stage goes into Target and the village into SubTarget, against the parameter order:
    /// EventAddOn(2, 7, 3) prints as EventAddOn/2/3/7.
    /// </summary>
    public static RewardTarget EventAddOn(int subType, int villageId, int stage) => new(RewardSourceType.EventAddOn, subType, stage, villageId);
    /// <summary>
    /// Equal to the three-argument form with stage 0.
    /// </summary>
    public static RewardTarget EventAddOn(int subType, int villageId) => new(RewardSourceType.EventAddOn, subType, 0, villageId);
    public static RewardTarget Event(int eventType, int villageID, int stage) => new(RewardSourceType.Event, eventType, stage, villageID);
    public static RewardTarget Tournament(int rewardListID, int rank) => new(RewardSourceType.Tournament, rewardListID, rank, 0);
    public static RewardTarget Puzzle(int puzzleID) => new(RewardSourceType.Puzzle, puzzleID, 0, 0);
    public static RewardTarget InviteFriends(int order) => new(RewardSourceType.InviteFriends, order, 0, 0);
    public static RewardTarget LevelFinish(int level) => new(RewardSourceType.FinishLevel, level, 0, 0);
    /// <summary>
    /// The village level comes first here but lands in SubTarget, the last slot.
    /// </summary>
    public static RewardTarget TolTradeReward(int villageLevel, int orderType, int orderID) => new(RewardSourceType.TolTradeReward, orderType, orderID, villageLevel);
    public static RewardTarget TournamentBonusReward(int moduleId, int tier, long points) => new(RewardSourceType.TournamentBonusBar, moduleId, tier, points);

    public readonly bool Equals(RewardTarget other) =>
        Type == other.Type && SubType == other.SubType && Target == other.Target && SubTarget == other.SubTarget;

    public override readonly bool Equals(object? obj) => obj is RewardTarget other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            var h = (int)Type * 397;
            h = (h ^ SubType) * 397;
            h = (h ^ Target) * 397;
            // Folds both halves of the long, so values differing only in the high 32 bits can
            // still hash apart; a SubTarget of 5 contributes 5 ^ 0 = 5.
            return h ^ ((int)SubTarget ^ (int)(SubTarget >> 32));
        }
    }

    public override readonly string ToString() => $"{Type}/{SubType}/{Target}/{SubTarget}";

    /// <summary>The order types of trade rewards.</summary>
    public enum TolTradeType
    {
        Fruits = 0,
        GoldBar = 1,
    }
}
