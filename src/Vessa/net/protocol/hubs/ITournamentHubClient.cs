namespace Quintrel.Common;

/// <summary>Calls the tournament hub makes on the client.</summary>
public interface ITournamentHubClient
{
    Task PointsUpdated(PointsUpdatedRequest request);

    Task TeamPointsAdded(TeamPointsUpdatedRequest request);
}
