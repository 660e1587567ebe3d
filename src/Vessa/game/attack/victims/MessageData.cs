namespace Vessa.Attack.Victims;

/// <summary>The message a player sends with an attack: an emoji, a text and the attack's result line.</summary>
[Serializable]
public class MessageData
{
    public int EmojiID;
    public string EmojiUnicode = string.Empty;
    public string Message = string.Empty;
    public string AttackResult = string.Empty;
    public long Timestamp;
    public AttackType AttackType;
}
