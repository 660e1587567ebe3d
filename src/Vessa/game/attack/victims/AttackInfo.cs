namespace Vessa.Attack.Victims;

/// <summary>What the game server is told about an attack the notification hub accepted.</summary>
[Serializable]
public class AttackInfo
{
    public string UserId = string.Empty;
    public string FbId = string.Empty;
    public AttackState AttackState;
    public long AttackId;
    /// <summary>Fraction, 0 to 1.</summary>
    public double Damage;
    public bool UnlockChat;
    public MessageData MessageData = new();
}
