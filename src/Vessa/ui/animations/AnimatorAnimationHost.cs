using Kiln.Animation;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>An animator as a host animation: done once its current state has played through.</summary>
public class AnimatorAnimationHost : IAnimationHostObject
{
    public Animator? Animator;

    /// <summary>Plays state id 0 on the first layer that has it, from the start unless it plays already.</summary>
    public override void Play() => Animator?.Play(0, -1);

    public override bool Dispose() => !Animator.IsAlive() || Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
}
