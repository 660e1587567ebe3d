/*
 * Each method takes one request object and returns a plain Task, so the client's handlers send no
 * result back to the hub. Despite their names, the request types here carry news from the hub.
 */
namespace Quintrel.Common;

/// <summary>Calls the team hub makes on the client.</summary>
public interface ITeamHubClient
{
    Task HistoryReceived(HistoryReceivedRequest request);

    Task ChatUpdated(ChatUpdatedRequest request);

    Task PleadUpdated(PleadUpdatedRequest request);

    Task TeamUpdated(TeamUpdatedRequest request);

    Task TeamDeleted(TeamDeletedRequest request);

    Task TeamInviteReceived(TeamInviteReceivedRequest request);

    Task TeamEventAdded(AddEventRequest request);

    Task TeamTournamentPointsAdded(AddTournamentRequest request);

    Task TeamEventUpdated(UpdateEventProgressRequest request);

    Task TeamTournamentPointsUpdated(UpdateTournamentRequest request);
}
