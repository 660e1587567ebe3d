/*
 * Wraps the leaderboard rows; Entries is null, not empty, until set.
 */
namespace Quintrel.Common;

public class GetLeaderboardResponse
{
    public List<GetLeaderboardResponseEntry>? Entries { get; set; }
}
