namespace Vessa.Attack.Victims;

/// <summary>What the player's next attack on a friend is. Only Revenge and Attack are ever derived.</summary>
public enum AttackState
{
    None = 0,
    Revenge = 1,
    Attack = 2,
    Poke = 3,
}
