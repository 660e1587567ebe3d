/*
 * Carries the points for ITournamentHubServer.SetPoints; it names no user itself.
 */
namespace Quintrel.Common;

public class SetPointsRequest
{
    public long Points { get; set; }
}
