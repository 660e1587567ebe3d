using qmx.core.persistance;
using Vessa.Data;

namespace Vessa.Net;

/// <summary>Keeps the server data of the last full profile download for other services to read.</summary>
public sealed class ServerDataService
{
    private readonly IBox<ServerData> _serverData;

    public ServerDataService(IBox<ServerData> serverData) => _serverData = serverData ?? throw new ArgumentNullException(nameof(serverData));

    public void SetServerData(ServerData? data) => _serverData.Value = data!;

    public bool GetServerData(out ServerData data)
    {
        data = _serverData.Value;
        return data != null;
    }

    /// <summary>False without server data or with no news; an empty list is still handed out.</summary>
    public bool GetVillageNews(out List<VillageNewsData> news)
    {
        news = null!;
        if (!GetServerData(out var data)) return false;
        news = data.VillageNews;
        return news is { Count: > 0 };
    }
}
