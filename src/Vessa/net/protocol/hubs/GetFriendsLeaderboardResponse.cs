/*
 * Wraps the friends' rows; Entries is null, not empty, until set.
 */
namespace Quintrel.Common;

public class GetFriendsLeaderboardResponse
{
    public List<GetFriendsLeaderboardResponseEntry>? Entries { get; set; }
}
