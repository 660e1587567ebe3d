namespace Vessa.Attack;

/// <summary>Fired when an attack starts (true) and when it ends (false).</summary>
public sealed class AttackingChangedSignal
{
    public AttackingChangedSignal(bool attacking) => Attacking = attacking;

    public bool Attacking { get; }
}
