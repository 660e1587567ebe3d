namespace Vessa.Attack;

/// <summary>An attack's assets are loaded; its window opens next.</summary>
public sealed class AttackReadySignal
{
    public AttackReadySignal(AttackController.AttackControllerData data) => Data = data;

    public AttackController.AttackControllerData Data { get; }
}

/// <summary>A random-opponent request has ended: with the opponent to attack, or with none.</summary>
public sealed class AttackRandomVictimReadySignal
{
    public AttackRandomVictimReadySignal(AttackService.RandomBuddyResponse? victim) => Victim = victim;

    public AttackService.RandomBuddyResponse? Victim { get; }
}
