/*
 * Holds the attack details a chat entry can carry, as public mutable fields with value equality.
 * Equals and GetHashCode cover the same fields and both leave out PreviousAttackId, so equal
 * entries share a hash code.
 */
using Vessa.Attack.Victims;

namespace Vessa.Social.Chat;

/// <summary>The attack part of a chat entry. An empty <see cref="Subtitle"/> marks it as no notification.</summary>
[Serializable]
public class ChatAttackNotificationData : IEquatable<ChatAttackNotificationData>
{
    /// <summary>
    /// Part of equality and hash like its neighbours, so changing it while the object is a key in a
    /// hash set or dictionary makes the entry unfindable.
    /// </summary>
    public AttackType NotificationType;
    public int EmojiId;
    public string Title = string.Empty;
    public string Subtitle = string.Empty;
    public string Attacker = string.Empty;
    public string Victim = string.Empty;
    /// <summary>Whole percent, 0 to 100.</summary>
    public int Damage;
    public long AttackId;
    /// <summary>0 for a first attack.</summary>
    public long PreviousAttackId;

    public static ChatAttackNotificationData Default() => new();

    /// <summary>Every field but <see cref="PreviousAttackId"/>.</summary>
    public bool Equals(ChatAttackNotificationData? other) =>
        other is not null && (ReferenceEquals(this, other) || (other.GetType() == GetType()
            && NotificationType == other.NotificationType && EmojiId == other.EmojiId && Title == other.Title
            && Subtitle == other.Subtitle && Attacker == other.Attacker && Victim == other.Victim
            && Damage == other.Damage && AttackId == other.AttackId));

    public override bool Equals(object? obj) => Equals(obj as ChatAttackNotificationData);

    /// <summary>
    /// A field added to Equals may be added here, but one that Equals ignores must not be, or equal
    /// objects would get different hashes.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = (int)NotificationType;
            hash = (hash * 397) ^ EmojiId;
            // Strings start empty but can be set to null, which counts as 0.
            hash = (hash * 397) ^ (Title?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (Subtitle?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (Attacker?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ (Victim?.GetHashCode() ?? 0);
            hash = (hash * 397) ^ Damage;
            hash = (hash * 397) ^ AttackId.GetHashCode();
            return hash;
        }
    }
}
