/*
 * Reward rows name these members in their "Type" text, so renaming one breaks reading.
 */
namespace Vessa.Rewards;

public enum RewardSourceType
{
    None = 0,
    EventAddOn = 1,
    Event = 2,
    Tournament = 3,
    Puzzle = 4,
    InviteFriends = 5,
    FinishLevel = 6,
    TolTradeReward = 7,
    TournamentBonusBar = 8,
}
