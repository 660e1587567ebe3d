namespace Vessa.Net;

/// <summary>How an exchange ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    /// <summary>A reply with a 2xx status arrived.</summary>
    Success = 1,
    /// <summary>No reply: refused, unreachable, reset or timed out.</summary>
    ConnectionError = 2,
    /// <summary>A reply arrived with a status outside 2xx.</summary>
    ProtocolError = 3,
    /// <summary>The request could not be built or the reply could not be read.</summary>
    DataProcessingError = 4,
}
