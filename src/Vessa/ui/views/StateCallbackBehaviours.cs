using Kiln;

namespace Vessa.UI;

/// <summary>A list of actions that take the information of an animator state.</summary>
public abstract class StateInfoEvent
{
    private readonly List<Action<AnimatorStateInfo>> _listeners = [];

    public void AddListener(Action<AnimatorStateInfo> call) => _listeners.Add(call);

    public void RemoveListener(Action<AnimatorStateInfo> call) => _listeners.Remove(call);

    public void Invoke(AnimatorStateInfo info)
    {
        // A copy: a listener may remove itself or others while the event runs.
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(info); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Invoke"); }
        }
    }
}

/// <summary>On the button's resting state: entering it clears the half-press flag.</summary>
public sealed class ButtonDelegateIdleStateBehaviour : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetBool(ButtonDelegate.HalfPressTriggerId, false);
}

/// <summary>Raises <see cref="StateEnterCallback"/> when the animator enters the state that carries it.</summary>
public sealed class OnEnterCallbackBehaviour : StateBehaviour
{
    public sealed class StateEnterEvent : StateInfoEvent;

    public StateEnterEvent? StateEnterCallback = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => StateEnterCallback?.Invoke(stateInfo);
}

/// <summary>Raises <see cref="StateExitCallback"/> when the animator leaves the state that carries it.</summary>
public sealed class OnExitCallbackBehaviour : StateBehaviour
{
    public sealed class StateExitEvent : StateInfoEvent;

    public StateExitEvent? StateExitCallback = new();

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => StateExitCallback?.Invoke(stateInfo);
}
