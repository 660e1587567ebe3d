/*
 * Tells the client one user's points, as the argument of ITournamentHubClient.PointsUpdated.
 */
namespace Quintrel.Common;

public class PointsUpdatedRequest
{
    public string? UserId { get; set; }
    public long Points { get; set; }
}
