using Vessa.Data;

namespace Vessa.Social.Chat;

/// <summary>
/// When a friend's chat opens: once the two have matched, or once each side has attacked the other.
/// A rule of its own, so the friends list can ask it without depending on the chat service.
/// </summary>
public sealed class FriendChatUnlock : IFriendChatUnlock
{
    private readonly PlayerDataService _playerDataService;

    public FriendChatUnlock(PlayerDataService playerDataService) =>
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));

    public bool IsFriendChatUnlocked(FriendVictim friend)
    {
        if (friend is null || !_playerDataService.GetPlayerData(out var profile)) return false;
        if (friend.User?.UserId is { } userId && profile.GameCache?.Matches?.Contains(userId) == true) return true;
        bool mine = false, theirs = false;
        foreach (var message in friend.ChatMessages)
        {
            if (message.ChatData.ChatType != ChatType.AttackNotification) continue;
            if (message.Mine) mine = true;
            else theirs = true;
            if (mine && theirs) return true;
        }
        return false;
    }
}
