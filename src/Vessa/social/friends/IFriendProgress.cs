using Vessa.Data;

namespace Vessa.Social;

/// <summary>What the friends list needs of levels and arenas to describe a friend, and of the player's level to pay an invitation.</summary>
public interface IFriendProgress
{
    /// <summary>The arena a player with this many stars is in.</summary>
    int GetArenaLevel(long stars);

    /// <summary>The player level this much experience gives.</summary>
    int GetLevelForExperience(long experience);

    /// <summary>The coins a friend who joined by the player's invitation pays, at the player's current level.</summary>
    long GetCurrentInviteBonus();
}

/// <summary>Whether a friend's chat has opened, so that the friend becomes a match.</summary>
public interface IFriendChatUnlock
{
    bool IsFriendChatUnlocked(FriendVictim friend);
}

/// <summary>No chat yet: no friend's chat is open.</summary>
public sealed class NoFriendChatUnlock : IFriendChatUnlock
{
    public bool IsFriendChatUnlocked(FriendVictim friend) => false;
}
