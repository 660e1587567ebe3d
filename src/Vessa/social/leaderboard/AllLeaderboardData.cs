using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Data;

namespace Vessa.Social;

/// <summary>The leaderboard reply: the global ranking and the ranking of the player's region.</summary>
[Serializable]
public class AllLeaderboardData
{
    public LeaderboardData Global = null!;
    public LeaderboardData Local = null!;

    /// <summary>Reads each present ranking in field-name form, a missing one as empty; writes nothing.</summary>
    public sealed class Serializer : ISerializer<AllLeaderboardData>
    {
        public const string KeyGlobal = "Global";
        public const string KeyLocal = "Local";

        public void Serialize(AllLeaderboardData value, JsonNode jsonData) { }

        public AllLeaderboardData Deserialize(JsonNode? jsonData) => new()
        {
            Global = Read(jsonData.GetByKey(KeyGlobal)),
            Local = Read(jsonData.GetByKey(KeyLocal)),
        };

        private static LeaderboardData Read(JsonNode? node)
        {
            if (node is not { IsObject: true }) return new LeaderboardData();
            var data = JsonUtility.FromJson<LeaderboardData>(node.ToJson()) ?? new LeaderboardData();
            data.Entries ??= [];
            return data;
        }
    }
}

/// <summary>One ranking: its players from the top and the player's own place on the server.</summary>
[Serializable]
public class LeaderboardData
{
    public List<LeaderboardEntryData> Entries = [];
    public int PlayerPosition;
}

/// <summary>A ranked player. "Fbid" is spelled as the server sends it.</summary>
[Serializable]
public class LeaderboardEntryData
{
    public string UserId = string.Empty;
    public string Username = string.Empty;
    public string Fbid = string.Empty;
    public long Stars;
}

public enum LeaderboardType
{
    Local = 0,
    Global = 1,
    Friends = 2,
}

/// <summary>The three rankings as last built: the server's two with the player merged in, and the friends'.</summary>
public class Leaderboards
{
    public List<LeaderboardEntryData> LocalEntries = [];
    public List<LeaderboardEntryData> GlobalEntries = [];
    public List<LeaderboardEntryData> FriendEntries = [];
    public int GlobalRank;
    public int LocalRank;
}
