namespace Kiln;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No usable reply: refused, unreachable, timed out, aborted, or cut off at the size cap.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (3xx, 4xx, 5xx) or a malformed reply head.</summary>
    ProtocolError = 3,
    /// <summary>The bytes arrived but could not be used (a bundle that fails its CRC or does not load).</summary>
    DataProcessingError = 4,
}
