namespace Vessa.Attack.Victims;

/// <summary>How an attack stands to the one before it. AttackWithDefence is a first attack whose defence the attacker paid for with an advert.</summary>
public enum AttackType
{
    None = 0,
    Attack = 1,
    Revenge = 2,
    AttackWithDefence = 3,
}
