namespace Kiln.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestOutcome
{
    Pending = 0,
    Succeeded = 1,
    /// <summary>No usable reply: refused, unreachable, timed out, aborted, or cut off at the size cap.</summary>
    ConnectionFailed = 2,
    /// <summary>The server answered with an error status (3xx, 4xx, 5xx) or a malformed reply head.</summary>
    ErrorStatus = 3,
    /// <summary>The bytes arrived but could not be used (a bundle that fails its CRC or does not load).</summary>
    UnusableData = 4,
}
