using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>A list of users under an id.</summary>
public class FriendList
{
    public int ID;
    public List<UserData> Friends = [];

    /// <summary>Read only: one user per array element, leaving out users without a user id; anything but an array is an empty list.</summary>
    public sealed class Serializer : ISerializer<FriendList>
    {
        public void Serialize(FriendList value, JsonNode jsonData) { }

        public FriendList Deserialize(JsonNode jsonData)
        {
            var list = new FriendList();
            if (jsonData is not { IsArray: true }) return list;
            foreach (var element in jsonData.Elements)
            {
                var user = UserData.Serializer.Default.Deserialize(element);
                if (!string.IsNullOrEmpty(user.UserId)) list.Friends.Add(user);
            }
            return list;
        }
    }
}

/// <summary>Users whose friend rewards are not paid.</summary>
public class FriendRewardBlacklistData
{
    public List<UserData>? Blacklist;

    /// <summary>A JSON array of users in their full form (empty without a list).</summary>
    public sealed class Serializer : ISerializer<FriendRewardBlacklistData>
    {
        private static readonly ListSerializer<UserData> List = new(UserData.Serializer.Default);

        public void Serialize(FriendRewardBlacklistData value, JsonNode jsonData) => List.Serialize(value?.Blacklist!, jsonData);

        public FriendRewardBlacklistData Deserialize(JsonNode jsonData) => new() { Blacklist = List.Deserialize(jsonData) ?? [] };
    }
}
