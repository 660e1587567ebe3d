namespace Vessa.Net;

/// <summary>The gateway of every exchange with the game's back-end.</summary>
public interface IServer
{
    /// <summary>Sends <paramref name="request"/> to <paramref name="address"/> with the identity headers. Never throws: every problem takes the request's error path.</summary>
    void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry);

    /// <summary>Sends a hand-built request as it is, with no headers added. Never throws.</summary>
    void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry);

    bool InMaintenance { get; }

    /// <summary>The lowest app version the back-end accepts, as a version number (0 until a reply names one).</summary>
    long MinApplicationVersion { get; }
}
