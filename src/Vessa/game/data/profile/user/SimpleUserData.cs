namespace Vessa.Data;

/// <summary>A friend's identity inside <see cref="FriendVictim"/>.</summary>
[Serializable]
public class SimpleUserData
{
    public string UserId = null!;
    public string FbId = null!;
    public string Name = null!;
    public string ChatId = null!;
}
