/*
 * Carries a user, a team number and points to ITournamentHubClient.TeamPointsAdded.
 */
namespace Quintrel.Common;

public class TeamPointsUpdatedRequest
{
    public string? UserId { get; set; }
    public long Team { get; set; }
    public long Points { get; set; }
}
