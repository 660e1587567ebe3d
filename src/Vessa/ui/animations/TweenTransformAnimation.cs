using System.Numerics;
using Kiln.Scenes;

namespace qmx.core.ui.animations;

/// <summary>
/// Drives position, rotation or scale components of a rect transform with a list of tweens over
/// <see cref="TweenTime"/> seconds, once per frame while it plays. It ends when the time is up and
/// a tween has reached its end value (or ends at 0 or below); values are not snapped at the end.
/// </summary>
public class TweenTransformAnimation : BaseUIAnimation
{
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the start.</summary>
    public float CurrentTime;

    /// <summary>The event name that starts it.</summary>
    public string? Event;

    public RectTransform? Target;

    /// <summary>Applied in list order.</summary>
    public List<ValueTween>? Tweens;

    /// <summary>Length in seconds.</summary>
    public float TweenTime;

    /// <summary>A matching name plays from the start at once; any other only marks it as not playing.</summary>
    public virtual void Execute(string eventType)
    {
        if (string.Equals(eventType, Event, StringComparison.Ordinal)) Play();
        else IsPlaying = false;
    }

    public void Play()
    {
        IsPlaying = true;
        CurrentTime = 0f;
        Step();
    }

    public void Stop() => IsPlaying = false;

    protected override void OnUpdate() => Step();

    private void Step()
    {
        var target = Target;
        var tweens = Tweens;
        if (!IsPlaying || target == null || !target.Node.IsAlive() || tweens == null || tweens.Count == 0) return;
        var t = CurrentTime / TweenTime;
        var reachedEnd = false;
        for (var i = 0; i < tweens.Count; i++)
        {
            var tween = tweens[i];
            if (!tween.Active) continue;
            var value = tween.GetValue(t);
            Apply(target, tween.Component, value);
            if (tween.EndValue <= 0f || value >= tween.EndValue) reachedEnd = true;
        }
        CurrentTime += FrameDeltaTime;
        if (reachedEnd && CurrentTime >= TweenTime) IsPlaying = false;
    }

    /// <summary>Reads the three properties afresh, so an earlier tween's write is seen by a later one.</summary>
    private static void Apply(RectTransform target, TransformComponent component, float value)
    {
        switch (component)
        {
            case TransformComponent.PositionX or TransformComponent.PositionY or TransformComponent.PositionZ:
                var anchored = target.AnchoredPosition;
                var position = new Vector3(anchored, target.LocalPosition.Z);
                position = With(position, (int)component, value);
                target.AnchoredPosition = new Vector2(position.X, position.Y);
                if (component == TransformComponent.PositionZ) target.LocalPosition = target.LocalPosition with { Z = position.Z };
                break;
            case TransformComponent.RotationX or TransformComponent.RotationY or TransformComponent.RotationZ:
                target.LocalEulerAngles = With(target.LocalEulerAngles, component - TransformComponent.RotationX, value);
                break;
            case TransformComponent.ScaleX or TransformComponent.ScaleY or TransformComponent.ScaleZ:
                target.LocalScale = With(target.LocalScale, component - TransformComponent.ScaleX, value);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(component), component, "TweenTransformAnimation :: no such transform component");
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
