using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>
/// The press animation of the game's buttons, on layer 0: "Idle" (clears "HalfFlag" on entry) →
/// "Down" while "Pressed" holds → "FullUp" once it is cleared (its exit completes a full press) →
/// "Idle"; and "HalfFlag" plays "HalfPress" from "Idle" and back. The clips scale the button's node.
/// </summary>
public static class ButtonDelegateAnimatorController
{
    public const string DownState = "Down";
    public const string HalfPressState = "HalfPress";

    private const float DownSeconds = 0.06f;
    private const float UpSeconds = 0.12f;
    private const float PressedScale = 0.9f;
    private const float HalfPressedScale = 0.95f;

    private static readonly Lazy<AnimatorController> SharedController = new(Create);

    /// <summary>One controller for every button; each animator keeps its own state.</summary>
    public static AnimatorController Shared => SharedController.Value;

    public static AnimatorController Create()
    {
        var controller = new AnimatorController("ButtonDelegate");
        controller.AddParameter(ButtonDelegate.PressBool, AnimatorParameterType.Bool);
        controller.AddParameter(ButtonDelegate.HalfPressTrigger, AnimatorParameterType.Bool);
        var layer = controller.AddLayer();

        var idle = layer.AddState(ButtonDelegate.IdleKey).AddBehaviour<ButtonDelegateIdleStateBehaviour>();
        var down = layer.AddState(DownState, Scale("down", DownSeconds, 1f, PressedScale));
        var fullUp = layer.AddState(ButtonDelegate.FullUpKey, Scale("up", UpSeconds, PressedScale, 1f)).AddBehaviour<OnExitCallbackBehaviour>();
        var half = layer.AddState(HalfPressState, Bounce("half", UpSeconds, HalfPressedScale));
        layer.DefaultState = idle;

        idle.AddTransition(down).When(ButtonDelegate.PressBool, AnimatorConditionMode.If);
        idle.AddTransition(half).When(ButtonDelegate.HalfPressTrigger, AnimatorConditionMode.If);
        down.AddTransition(fullUp).When(ButtonDelegate.PressBool, AnimatorConditionMode.IfNot);
        fullUp.AddTransition(idle).WithExitTime(1f);
        half.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    private static AnimationClip Scale(string name, float seconds, float from, float to) =>
        new AnimationClip(name, seconds)
            .AddTrack("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, from, seconds, to))
            .AddTrack("", AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0f, from, seconds, to));

    private static AnimationClip Bounce(string name, float seconds, float low)
    {
        var curve = new AnimationCurve(new CurveKey(0f, 1f), new CurveKey(seconds / 2f, low), new CurveKey(seconds, 1f));
        return new AnimationClip(name, seconds)
            .AddTrack("", AnimatedProperty.ScaleX, curve)
            .AddTrack("", AnimatedProperty.ScaleY, curve);
    }
}
