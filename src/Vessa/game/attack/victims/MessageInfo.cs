namespace Vessa.Attack.Victims;

/// <summary>A message of the older message list; the keys are the wire's own.</summary>
[Serializable]
public class MessageInfo
{
    public string user_id = string.Empty;
    public string from_user_id = string.Empty;
    public string message = string.Empty;
    public int emoji_id;
    public double damage;
    public long timestamp;
    public AttackType attack_type;
}
