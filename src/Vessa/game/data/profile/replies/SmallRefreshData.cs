using Vessa.Data;

namespace Vessa.Net.Transport;

/// <summary>The payload of the small refresh.</summary>
[Serializable]
public class SmallRefreshData
{
    /// <summary>Unix seconds.</summary>
    public long ServerTime;

    public DateTime GetDateTime() => ProfileClock.FromUnixSeconds(ServerTime);
}
