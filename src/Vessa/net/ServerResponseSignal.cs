namespace Vessa.Net;

/// <summary>Fired after every exchange sent through the server, once its callback has run.</summary>
public sealed class ServerResponseSignal
{
    public ServerResponseSignal(RequestAddress address, bool success, object? response, long errorCode = 0, string? error = null)
    {
        Address = address;
        Success = success;
        Response = response;
        ErrorCode = errorCode;
        Error = error;
    }

    /// <summary>The endpoint as the caller gave it.</summary>
    public RequestAddress Address { get; }

    public bool Success { get; }

    /// <summary>The mapped result on success (value types boxed); the engine request on failure.</summary>
    public object? Response { get; }

    /// <summary>The HTTP status on failure (0 when no reply arrived); 0 on success.</summary>
    public long ErrorCode { get; }

    /// <summary>The error text on failure; null on success.</summary>
    public string? Error { get; }
}
