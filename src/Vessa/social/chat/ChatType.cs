/*
 * Tells chat entries apart by kind; FriendChatUnlock counts only AttackNotification entries.
 */
namespace Vessa.Social.Chat;

public enum ChatType
{
    Unknown = 0,
    Message = 1,
    AttackNotification = 2,
    BattleOutcome = 3,
}
