using Kiln.Animation;

namespace Wired;

/// <summary>Reports when the animator leaves the state it is attached to.</summary>
public class PopupAnimStateBehaviour : AnimatorStateHook
{
    public Action? OnAnimationDone;

    public override void OnStateExit(Animator animator, AnimatorStateSnapshot stateInfo, int layerIndex) => OnAnimationDone?.Invoke();
}

/// <summary>Marks the node under which popups live.</summary>
public class PopupsRoot : Kiln.Scenes.Component;
