/*
 * Carries one user id for the friends leaderboard, null until set.
 */
namespace Quintrel.Common;

public class GetFriendsLeaderBoardRequest
{
    public string? UserId { get; set; }
}
