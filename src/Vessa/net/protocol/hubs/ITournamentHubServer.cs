namespace Quintrel.Common;

/// <summary>Calls the client makes on the tournament hub.</summary>
public interface ITournamentHubServer
{
    Task JoinTournament(JoinTournamentRequest request);

    Task<GetLeaderboardResponse> GetLeaderboard(GetLeaderboardRequest request);

    Task SetPoints(SetPointsRequest request);
}
