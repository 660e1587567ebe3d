namespace Vessa.Data;

/// <summary>The player's social-network friends as uploaded to the game server; field order is the upload's JSON order.</summary>
[Serializable]
public class FriendsInfo
{
    /// <summary>The player's first name.</summary>
    public string Name = string.Empty;
    public string LastName = string.Empty;
    public List<FriendInfo> Friends = new();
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
