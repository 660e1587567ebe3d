namespace Quintrel.Common;

/// <summary>Calls the presence hub makes on the client.</summary>
public interface IRealtimeHubClient
{
    Task UserStatusChanged(UserStatusChangedRequest request);

    Task TicketsUpdated(TicketsUpdatedRequest request);
}
