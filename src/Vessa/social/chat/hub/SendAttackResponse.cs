namespace Vessa.Social.Chat;

/// <summary>The hub's reply to "SendAttack": the id it gave the attack and its time (Unix seconds).</summary>
public class SendAttackResponse
{
    public long AttackId { get; set; }
    public long Time { get; set; }
}
