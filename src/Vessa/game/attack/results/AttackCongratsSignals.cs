namespace Vessa.Attack;

/// <summary>The post-attack star bar has finished filling.</summary>
public sealed class AttackCongratsAnimationFinishedSignal;

/// <summary>The revenge duel bar has finished; the screen goes on after <see cref="Delay"/> seconds.</summary>
public sealed class RevengeProgressTweenDone
{
    public RevengeProgressTweenDone(float delay) => Delay = delay;

    public float Delay { get; }
}
