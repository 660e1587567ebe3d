using Kiln.Animation;

namespace Vessa.UI;

/// <summary>
/// The information bubble's animation: "Closed" (scaled to nothing) and "Opened", reached by the
/// triggers "Open" and "Close"; the bubble pops up over a short clip and shrinks away again.
/// </summary>
public static class InfoBubbleAnimatorController
{
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";
    public const string ClosedState = "Closed";
    public const string OpenedState = "Opened";

    private const float Seconds = 0.12f;

    private static readonly Lazy<AnimatorController> SharedController = new(Create);

    /// <summary>One controller for every bubble; each animator keeps its own state.</summary>
    public static AnimatorController Shared => SharedController.Value;

    public static AnimatorController Create()
    {
        var controller = new AnimatorController("InfoBubble");
        controller.AddParameter(OpenTrigger, AnimatorParameterType.Trigger);
        controller.AddParameter(CloseTrigger, AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var closed = layer.AddState(ClosedState, Scale("closing", 1f, 0f));
        var opened = layer.AddState(OpenedState, Scale("opening", 0f, 1f));
        layer.DefaultState = closed;
        closed.AddTransition(opened).When(OpenTrigger, AnimatorConditionMode.If);
        opened.AddTransition(closed).When(CloseTrigger, AnimatorConditionMode.If);
        return controller;
    }

    private static AnimationClip Scale(string name, float from, float to) =>
        new AnimationClip(name, Seconds)
            .AddTrack("", AnimatedProperty.ScaleX, AnimationCurve.EaseInOut(0f, from, Seconds, to))
            .AddTrack("", AnimatedProperty.ScaleY, AnimationCurve.EaseInOut(0f, from, Seconds, to));
}
