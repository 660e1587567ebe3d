using Vessa.Net;

namespace Vessa.Commerce;

/// <summary>Sends purchase reports to the game server's purchase endpoint; the reply is not read.</summary>
public sealed class ServerPurchaseReport : IPurchaseReport
{
    private readonly IServer _server;

    public ServerPurchaseReport(IServer server) => _server = server;

    public void Send(string json) => _server.Send(Api.Purchase, new NativeJsonRequest<Ignored>(json), logTelemetry: true);

    /// <summary>The reply, unread.</summary>
    public sealed class Ignored;
}
