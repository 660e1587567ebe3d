/*
 * Carries a team event from the hub to the client, through ITeamHubClient.TeamEventAdded.
 */
namespace Quintrel.Common;

public class AddEventRequest
{
    public long TeamId { get; set; }
    public long EventId { get; set; }
    public long EventPointsNow { get; set; }
    public long EventEndTime { get; set; }
    public long EventPointsEnd { get; set; }
}
