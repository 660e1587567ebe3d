/*
 * Carries a team's points and position; the tournament id is a long here but a string in
 * JoinTournamentRequest.
 */
namespace Quintrel.Common;

public class UpdateTournamentRequest
{
    public long TeamId { get; set; }
    public long TournamentId { get; set; }
    public int Points { get; set; }
    public int Position { get; set; }
}
