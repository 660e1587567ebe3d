/*
 * Carries a team's tournament points and position from the hub to the client, through
 * ITeamHubClient.TeamTournamentPointsAdded.
 */
namespace Quintrel.Common;

public class AddTournamentRequest
{
    public long TeamId { get; set; }
    public long TournamentId { get; set; }
    public int Points { get; set; }
    public int Position { get; set; }
    public long TournStartTime { get; set; }
    public long TournEndTime { get; set; }
}
