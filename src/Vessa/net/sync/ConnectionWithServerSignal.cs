namespace Vessa.Net;

/// <summary>The first server-time reply has arrived and this app version is accepted by the server.</summary>
public sealed class ConnectionWithServerSignal
{
}
