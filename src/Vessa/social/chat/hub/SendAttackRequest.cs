namespace Vessa.Social.Chat;

/// <summary>The notification hub's "SendAttack" argument. <see cref="Damage"/> is a fraction (0.5 for 50 %).</summary>
public class SendAttackRequest
{
    public string ChatId { get; set; } = string.Empty;
    public string TargetUserId { get; set; } = string.Empty;
    /// <summary>The first attack this one answers; none for a first attack.</summary>
    public long? PreviousAttackId { get; set; }
    public int EmojiId { get; set; }
    public string Message { get; set; } = string.Empty;
    public double Damage { get; set; }
    public bool ResponseIsDifficult { get; set; }
    /// <summary>
    /// The sender's own key of this attack, the same on every resend: a hub that knows it answers a
    /// resend with the first attack's id. A hub that does not know the member ignores it.
    /// </summary>
    public string? Key { get; set; }
}
