using Kiln.Animation;
using Kiln.Scenes;

namespace qmx.strategy.animation;

/// <summary>An animator that plays by itself; done once its current state has played through.</summary>
public class AnimatorAnimationHost : IAnimationHostObject
{
    public Animator? Animator;

    public void Play() { }

    public void Update() { }

    public bool Dispose() => !Animator.IsAlive() || Animator!.GetCurrentAnimatorStateInfo(0).NormalizedTime >= 1f;
}
