namespace Vessa.Social.Chat;

/// <summary>
/// One chat entry: a text message, an attack notification or a battle outcome. Travels as its
/// field-name JSON (or, from older senders, plain text).
/// </summary>
[Serializable]
public class ChatData : IEquatable<ChatData>
{
    public int Version;
    public ChatType ChatType;
    /// <summary>The player's own message before the hub confirmed it; local only.</summary>
    public bool IsLoading;
    public ChatMessageData MessageData = ChatMessageData.Default();
    public ChatAttackNotificationData NotificationData = ChatAttackNotificationData.Default();
    public BattleOutcomeData OutcomeData = BattleOutcomeData.Default();

    public static ChatData Default() => new();

    /// <summary>Older formats would be migrated here; version 0 is the only one.</summary>
    public void HandleVersion()
    {
    }

    public bool Equals(ChatData? other) =>
        other is not null && (ReferenceEquals(this, other) || (other.GetType() == GetType()
            && Version == other.Version && ChatType == other.ChatType
            && Equals(MessageData, other.MessageData) && Equals(NotificationData, other.NotificationData)
            && Equals(OutcomeData, other.OutcomeData)));

    public override bool Equals(object? obj) => Equals(obj as ChatData);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = Version;
            hash = (hash * 397) ^ (int)ChatType;
            hash = (hash * 397) ^ (MessageData?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (NotificationData?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (OutcomeData?.GetHashCode() ?? 0);
            return hash;
        }
    }
}
