namespace Quintrel.Common;

/// <summary>Calls the client makes on the presence hub; the method names are the hub's method names on the wire.</summary>
public interface IRealtimeHubServer
{
    Task<IBaseResponseObject> LogIn(LogInRequest request);

    Task<IBaseResponseObject> UpdateTickets(UpdateTicketsRequest request);
}
