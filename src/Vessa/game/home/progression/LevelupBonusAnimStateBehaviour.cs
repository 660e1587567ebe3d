using Kiln.Animation;

namespace Vessa.Progression;

/// <summary>On a state of the level-up popup's animator: reports the state's information when the animator leaves it.</summary>
public sealed class LevelupBonusAnimStateBehaviour : AnimatorStateHook
{
    public Action<AnimatorStateSnapshot>? OnAnimationFinished;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => OnAnimationFinished?.Invoke(stateInfo);
}
