namespace Kiln;

/// <summary>
/// Code attached to an animator state. Each animator gets its own instance per state. When the
/// animator moves between states, the old state's exit runs before the new state's enter.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
