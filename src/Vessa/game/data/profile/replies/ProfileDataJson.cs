using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Data;

namespace Vessa.Net.Transport;

/// <summary>The full profile reply: the server's copy of the profile and what comes with it.</summary>
[Serializable]
public class ProfileDataJson : IRawJsonReader
{
    /// <summary>The server has no profile for the player; nothing is applied.</summary>
    public bool NoData;
    public string UserId = null!;
    public string DeepLink = null!;
    public List<string> AbTestGroups = new();
    public List<AudienceType> Audiences = new();
    public ServerData ServerData = new();
    public PlayerData ProfileData = new();

    /// <summary>The offers of the server data, in their own form.</summary>
    public void ReadRaw(JsonNode result) => ServerData.ReadSpecialOffers(result.GetByKey("ServerData"));
}
