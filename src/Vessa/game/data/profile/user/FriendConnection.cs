using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>A user met through an invitation code: whether its reward was taken, and whether it is a special one.</summary>
public class FriendConnection : UserData
{
    public bool Consumed;
    public bool Special;

    public FriendConnection(string? userId, bool consumed = false, bool special = false) : base(userId)
    {
        Consumed = consumed;
        Special = special;
    }

    public const string KeyConsumed = "Consumed";
    public const string KeySpecial = "Special";

    /// <summary>The user's every common key, then "Consumed" and "Special"; missing flags read as false.</summary>
    public new sealed class Serializer : ISerializer<FriendConnection>
    {
        public static Serializer Default { get; } = new();

        public void Serialize(FriendConnection value, JsonNode jsonData)
        {
            CommonUserDataSerializer.SerializeAll(value, jsonData);
            jsonData[KeyConsumed] = value.Consumed;
            jsonData[KeySpecial] = value.Special;
        }

        public FriendConnection Deserialize(JsonNode jsonData)
        {
            var connection = new FriendConnection(CommonUserDataSerializer.UserId(jsonData), jsonData.GetByKey(KeyConsumed).TryBool(), jsonData.GetByKey(KeySpecial).TryBool());
            CommonUserDataSerializer.DeserializeInto(connection, jsonData);
            return connection;
        }
    }
}

/// <summary>The connections of the player.</summary>
public class FriendConnections
{
    public List<FriendConnection> Connections = [];

    /// <summary>A JSON array of connections.</summary>
    public sealed class Serializer : ISerializer<FriendConnections>
    {
        private static readonly ListSerializer<FriendConnection> List = new(FriendConnection.Serializer.Default);

        public void Serialize(FriendConnections value, JsonNode jsonData) => List.Serialize(value?.Connections!, jsonData);

        public FriendConnections Deserialize(JsonNode jsonData) => new() { Connections = List.Deserialize(jsonData) ?? [] };
    }
}

public static class FriendConnectionsExtensions
{
    /// <summary>The record's list, or a new empty one when the record or its list is missing.</summary>
    public static List<FriendConnection> GetSafe(this FriendConnections? connections) => connections?.Connections ?? [];

    /// <summary>Appends the connection unless an entry has its social id or its user id; empty ids match nothing.</summary>
    public static void AddWithoutDuplicating(this List<FriendConnection>? list, FriendConnection? connection)
    {
        if (list == null || connection == null) return;
        foreach (var entry in list)
        {
            if (Same(entry.FbId, connection.FbId) || Same(entry.UserId, connection.UserId)) return;
        }
        list.Add(connection);
    }

    // Users without a social id (or, for a broken record, a user id) are not the same user.
    private static bool Same(string? a, string? b) => !string.IsNullOrEmpty(a) && a == b;
}
