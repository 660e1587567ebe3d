using Vessa.Data;

namespace Vessa.Attack.Victims;

/// <summary>What the victim and chat services need of the friends list.</summary>
public interface IVictimFriends
{
    /// <summary>Makes the friend a new match when its chat has just opened; true when it did.</summary>
    bool TryAddNewMatch(FriendVictim friend);

    /// <summary>Fills <paramref name="buffer"/> with the listed friends.</summary>
    void GetAllFriends(List<FriendVictim>? buffer, bool includeBlocked = false, bool skipRandom = false);
}
