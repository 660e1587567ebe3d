namespace Kiln.Animation;

/// <summary>
/// Code attached to an animator state. Each animator gets its own instance per state. When the
/// animator moves between states, the old state's exit runs before the new state's enter.
/// </summary>
public abstract class AnimatorStateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) { }
}
