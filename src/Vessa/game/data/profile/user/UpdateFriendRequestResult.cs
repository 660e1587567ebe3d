using Kiln.Diagnostics;
using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>Told when a relationship update for one user ended: the user as it now stands, or the empty user and false.</summary>
public interface IUserDataUpdated
{
    void OnUserDataUpdated(UserData user, bool success);
}

/// <summary>Told when a relationship update for several users ended.</summary>
public interface IUserDatasUpdated
{
    void OnUserDataUpdated(List<UserData> users, bool success);
}

/// <summary>The server's answer to a relationship update for one user.</summary>
public class UpdateFriendRequestResult
{
    public const string KeySuccess = "Success";
    public const string KeyUserResult = "Result";

    public bool Success;
    public UserData? User;

    /// <summary>Read only: "Success" (false when missing) and the user under "Result".</summary>
    public sealed class Serializer : ISerializer<UpdateFriendRequestResult>
    {
        public void Serialize(UpdateFriendRequestResult value, JsonNode jsonData) { }

        public UpdateFriendRequestResult Deserialize(JsonNode jsonData)
        {
            // The whole reply goes to the log: these replies are rare and the server's side is hard to see otherwise.
            Log.Error(jsonData?.ToJson() ?? "null");
            var user = jsonData.GetByKey(KeyUserResult);
            return new UpdateFriendRequestResult
            {
                Success = jsonData.GetByKey(KeySuccess).TryBool(),
                User = user is { IsObject: true } ? UserData.Serializer.Default.Deserialize(user) : null,
            };
        }
    }
}

/// <summary>The server's answer to a relationship update for several users.</summary>
public class UpdateFriendsRequestResult
{
    public bool Success;
    public List<UserData>? Users;

    /// <summary>Read only: "Success" (false when missing) and the users of the array under "Result".</summary>
    public sealed class Serializer : ISerializer<UpdateFriendsRequestResult>
    {
        private static readonly ListSerializer<UserData> List = new(UserData.Serializer.Default);

        public void Serialize(UpdateFriendsRequestResult value, JsonNode jsonData) { }

        public UpdateFriendsRequestResult Deserialize(JsonNode jsonData)
        {
            Log.Error(jsonData?.ToJson() ?? "null");
            return new UpdateFriendsRequestResult
            {
                Success = jsonData.GetByKey(UpdateFriendRequestResult.KeySuccess).TryBool(),
                Users = List.Deserialize(jsonData.GetByKey(UpdateFriendRequestResult.KeyUserResult)!),
            };
        }
    }
}
