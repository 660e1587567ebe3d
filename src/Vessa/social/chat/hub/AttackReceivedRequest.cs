namespace Vessa.Social.Chat;

/// <summary>An attack delivered to a chat ("AttackReceived"). <see cref="Damage"/> is a fraction (0.5 for 50 %).</summary>
public class AttackReceivedRequest
{
    public long AttackId { get; set; }
    public string ChatId { get; set; } = string.Empty;
    public string AttackerUserId { get; set; } = string.Empty;
    /// <summary>The first attack this one answers; none for a first attack (0 is an answer to attack 0).</summary>
    public long? PreviousAttackId { get; set; }
    public int EmojiId { get; set; }
    public string Message { get; set; } = string.Empty;
    public double Damage { get; set; }
    public bool ResponseIsDifficult { get; set; }
}
