using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>A list of actions that take the information of an animator state.</summary>
public abstract class StateInfoEvent
{
    // Replaced on every change, so a listener may add or remove listeners while the event runs.
    private Action<AnimatorStateSnapshot>[] _listeners = [];

    public void AddListener(Action<AnimatorStateSnapshot> call) => _listeners = [.. _listeners, call];

    public void RemoveListener(Action<AnimatorStateSnapshot> call)
    {
        var at = Array.IndexOf(_listeners, call);
        if (at >= 0) _listeners = [.. _listeners[..at], .. _listeners[(at + 1)..]];
    }

    public void Invoke(AnimatorStateSnapshot info)
    {
        foreach (var listener in _listeners)
        {
            try { listener(info); }
            catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Invoke"); }
        }
    }
}

/// <summary>On the button's resting state: entering it clears the half-press flag.</summary>
public sealed class ButtonDelegateIdleStateBehaviour : AnimatorStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) =>
        animator.SetBool(ButtonDelegate.HalfPressTriggerId, false);
}

/// <summary>Raises <see cref="StateEnterCallback"/> when the animator enters the state that carries it.</summary>
public sealed class OnEnterCallbackBehaviour : AnimatorStateHook
{
    public sealed class StateEnterEvent : StateInfoEvent;

    public StateEnterEvent? StateEnterCallback = new();

    public override void OnStateEnter(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => StateEnterCallback?.Invoke(stateInfo);
}

/// <summary>Raises <see cref="StateExitCallback"/> when the animator leaves the state that carries it.</summary>
public sealed class OnExitCallbackBehaviour : AnimatorStateHook
{
    public sealed class StateExitEvent : StateInfoEvent;

    public StateExitEvent? StateExitCallback = new();

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => StateExitCallback?.Invoke(stateInfo);
}
