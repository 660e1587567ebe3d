/*
 * Tells which parts of a chat entry carry content, each by one deciding field. Being extension
 * methods, they accept a null part and answer false.
 */
namespace Vessa.Social.Chat;

/// <summary>Whether a chat entry's part carries anything.</summary>
public static class ChatAttackNotificationDataExtensions
{
    public static bool IsValid(this ChatMessageData? part) => part is not null && !string.IsNullOrEmpty(part.Message);

    public static bool IsValid(this ChatAttackNotificationData? part) => part is not null && !string.IsNullOrEmpty(part.Subtitle);

    public static bool IsValid(this BattleOutcomeData? part) => part is not null && part.ReceiverResult != BattleOutcomeType.None;
}
