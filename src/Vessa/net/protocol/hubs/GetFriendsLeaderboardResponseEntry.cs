/*
 * One friend's row in the friends leaderboard; the team fields can each be null, so a friend
 * without a team needs no placeholder values.
 */
namespace Quintrel.Common;

public class GetFriendsLeaderboardResponseEntry
{
    public string? FriendPlayerId { get; set; }
    public string? FriendName { get; set; }
    public string? FriendLastName { get; set; }
    public int FriendTickets { get; set; }
    public int Status { get; set; }
    public long? TeamId { get; set; }
    public int? PointsForTeam { get; set; }
    public string? TeamName { get; set; }
    public string? TeamBadge { get; set; }
}
