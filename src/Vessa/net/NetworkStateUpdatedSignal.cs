namespace Vessa.Net;

/// <summary>The result of a reachability probe.</summary>
public sealed class NetworkStateUpdatedSignal
{
    public NetworkStateUpdatedSignal(bool networkAvailable) => NetworkAvailable = networkAvailable;

    public bool NetworkAvailable { get; }
}
