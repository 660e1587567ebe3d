/*
 * Holds the argument of ITournamentHubServer.JoinTournament; both ids are strings and may be null.
 */
namespace Quintrel.Common;

public class JoinTournamentRequest
{
    public string? GroupId { get; set; }
    public string? TournamentId { get; set; }
}
