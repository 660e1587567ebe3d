using System.Collections;
using Kiln.Input;
using Kiln.Scenes;
using Kiln.Time;

namespace qmx.core.automation;

/// <summary>A tap on a node: down, up 0.05 s later, then a second for the screen to answer.</summary>
public sealed class PressOnSceneNode(Node target) : IAutomationAction
{
    public const float PressSeconds = 0.05f;
    public const float SettleSeconds = 1f;

    public Node Target { get; } = target ?? throw new ArgumentNullException(nameof(target));

    public IEnumerator Execute()
    {
        var input = SceneNodeGesture.Start(Target, out var point);
        yield return Wait.Seconds(PressSeconds);
        input.End(new Touch(0, point, TouchPhase.Ended, PressSeconds));
        yield return Wait.Seconds(SettleSeconds);
    }
}

/// <summary>A finger resting on a node: down, resting after 0.1 s, up a second later.</summary>
public sealed class LongPressOnSceneNode(Node target) : IAutomationAction
{
    public const float RestAfterSeconds = 0.1f;
    public const float HoldSeconds = 1f;

    public Node Target { get; } = target ?? throw new ArgumentNullException(nameof(target));

    public IEnumerator Execute()
    {
        var input = SceneNodeGesture.Start(Target, out var point);
        yield return Wait.Seconds(RestAfterSeconds);
        input.Deliver(new Touch(0, point, TouchPhase.Stationary, RestAfterSeconds));
        yield return Wait.Seconds(HoldSeconds);
        input.End(new Touch(0, point, TouchPhase.Ended));
    }
}

/// <summary>A press on a node held for a given time of game time, then lifted where it landed.</summary>
public sealed class HoldOnSceneNode(Node target, float seconds) : IAutomationAction
{
    public Node Target { get; } = target ?? throw new ArgumentNullException(nameof(target));

    public float Seconds { get; } = float.IsFinite(seconds) && seconds > 0 ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds));

    public IEnumerator Execute()
    {
        var input = SceneNodeGesture.Start(Target, out var point);
        yield return Wait.Seconds(Seconds);
        input.End(new Touch(0, point, TouchPhase.Ended, Seconds));
    }
}

/// <summary>
/// A press on a node lifted 0.1 s later at an offset. No moved touch comes between, so what reads
/// the gesture sees a press and a release apart, not a drag.
/// </summary>
public sealed class DragSceneNode(Node target, System.Numerics.Vector2 offset) : IAutomationAction
{
    public const float DragSeconds = 0.1f;

    public Node Target { get; } = target ?? throw new ArgumentNullException(nameof(target));

    public System.Numerics.Vector2 Offset { get; } = offset;

    public IEnumerator Execute()
    {
        var input = SceneNodeGesture.Start(Target, out var point);
        yield return Wait.Seconds(DragSeconds);
        input.End(new Touch(0, point + Offset, TouchPhase.Ended, DragSeconds));
    }
}

/// <summary>Does nothing and finishes at once.</summary>
public sealed class IdleAction : IAutomationAction
{
    public IEnumerator Execute()
    {
        yield break;
    }
}
