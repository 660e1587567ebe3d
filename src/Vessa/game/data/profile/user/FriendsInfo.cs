using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>The player's social-network friends as uploaded to the game server; field order is the upload's JSON order.</summary>
[Serializable]
public class FriendsInfo
{
    /// <summary>The player's first name.</summary>
    public string Name = string.Empty;
    public string LastName = string.Empty;
    public List<FriendInfo> Friends = new();

    /// <summary>
    /// The hand-built upload: the player's names and {"Name", "LastName", "FbId", "Relation"} per friend under
    /// "Friends"; without friends an empty array. The uploads themselves use the field-name form; nothing reads this one.
    /// </summary>
    public sealed class Serializer : ISerializer<FriendsInfo>
    {
        public void Serialize(FriendsInfo value, JsonNode jsonData)
        {
            ArgumentNullException.ThrowIfNull(jsonData);
            if (value?.Friends is not { Count: > 0 } friends)
            {
                ListSerializer<FriendInfo>.MakeEmptyArray(jsonData);
                return;
            }
            jsonData["Name"] = value.Name;
            jsonData["LastName"] = value.LastName;
            var array = JsonNode.NewArray();
            foreach (var friend in friends)
            {
                var row = JsonNode.NewObject();
                row["Name"] = friend.Name;
                row["LastName"] = friend.LastName;
                row["FbId"] = friend.FbId;
                row["Relation"] = (int)friend.Relation;
                array.Add(row);
            }
            jsonData["Friends"] = array;
        }

        public FriendsInfo Deserialize(JsonNode jsonData) => throw new NotImplementedException("The friends upload is written only");
    }
}

/// <summary>One friend of an upload; <see cref="Relation"/> is written as its number.</summary>
[Serializable]
public class FriendInfo
{
    public string Name = string.Empty;
    public string LastName = string.Empty;
    public string FbId = string.Empty;
    public string UserId = string.Empty;
    public FriendType Relation;
}
