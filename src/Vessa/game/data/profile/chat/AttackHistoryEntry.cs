namespace Vessa.Data;

[Serializable]
public class AttackHistoryEntry
{
    public long AttackId;
    public string Attacker = null!;
    public string Target = null!;
    /// <summary>Unix seconds.</summary>
    public long Time;
    /// <summary>0 for a first attack.</summary>
    public long PreviousAttackId;
    public int EmojiId;
    public string Message = null!;
    /// <summary>Fraction of the village destroyed: 0.5 for 50 %.</summary>
    public double Damage;
    public bool ResponseIsDifficult;
}
