namespace Vessa.Attack;

/// <summary>Starts an attack on a known player by user id; what the leaderboard and chat rows ask of the attack service.</summary>
public interface IVictimAttacker
{
    void AttackVictim(string userId);
}
