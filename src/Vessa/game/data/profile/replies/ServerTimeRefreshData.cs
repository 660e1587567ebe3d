/*
 * Carries the server's clock as Unix seconds and converts it on each GetDateTime call.
 */
using Vessa.Data;

namespace Vessa.Net.Transport;

/// <summary>The server-time reply.</summary>
[Serializable]
public class ServerTimeRefreshData
{
    /// <summary>Unix seconds.</summary>
    public long ServerTime;

    public DateTime GetDateTime() => ProfileClock.FromUnixSeconds(ServerTime);
}
