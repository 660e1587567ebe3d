/*
 * One leaderboard row; it has points but no field for rank.
 */
namespace Quintrel.Common;

public class GetLeaderboardResponseEntry
{
    public string? UserId { get; set; }
    public string? FbId { get; set; }
    public string? Name { get; set; }
    public long Points { get; set; }
}
