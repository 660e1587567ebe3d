using Kiln.Animation;
using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui.animations;

namespace Vessa.Navigation;

/// <summary>
/// The pager's snap: each frame the content is smooth-damped toward the tween's value at the current
/// time, so a snap that starts mid-flight (a release while gliding) joins the tween without a jump. It
/// arrives when it is within <see cref="floatDifference"/> of the end; only an arrival reports
/// <see cref="OnTweenDone"/>, a stop for a new drag does not.
/// </summary>
public sealed class SectionAnimation : Behaviour
{
    /// <summary>The snap's default length and shape: short, easing out.</summary>
    public const float DefaultDuration = 0.3f;

    public Action? OnTweenDone;

    public bool IsPlaying;

    /// <summary>Seconds since the snap started.</summary>
    public float CurrentTime;

    public ScrollRect? Target;

    public ScrollRectValueTween Tweens = new() { Duration = DefaultDuration, Curve = AnimationCurve.FromEase(Ease.OutCubic) };

    /// <summary>The arrival distance, in content units.</summary>
    public float floatDifference = 1f;

    /// <summary>Called after every step.</summary>
    public Action? Listener;

    /// <summary>The smoothing velocity.</summary>
    public float yVelocity;

    /// <summary>Starts the tween from its start value at time 0.</summary>
    public void Play()
    {
        Tweens.Active = true;
        IsPlaying = true;
        CurrentTime = 0f;
        yVelocity = 0f;
    }

    /// <summary>Stops the snap; only a stop on arrival reports <see cref="OnTweenDone"/>.</summary>
    public void Stop(bool targetReached)
    {
        var wasPlaying = IsPlaying;
        Tweens.Active = false;
        IsPlaying = false;
        yVelocity = 0f;
        Target?.StopMovement();
        if (targetReached && wasPlaying) OnTweenDone?.Invoke();
    }

    protected override void OnUpdate() => Step(Engine?.Time.DeltaTime ?? 0f);

    /// <summary>One step of <paramref name="deltaTime"/> seconds; nothing unless playing with a target and an active tween.</summary>
    public void Step(float deltaTime)
    {
        if (!IsPlaying || Target == null || !Tweens.Active || deltaTime <= 0f) return;
        var content = Target.Content;
        if (Tweens.Type == ScrollRectType.HorizontalNormalizedPosition && content == null) return;
        var goal = Tweens.GetValue(Tweens.Duration > 0f ? CurrentTime / Tweens.Duration : 1f);
        var current = Tweens.Type == ScrollRectType.VerticalNormalizedPosition ? Target.VerticalNormalizedPosition : content!.AnchoredPosition.X;
        var next = Smoothing.SmoothDamp(current, goal, ref yVelocity, deltaTime, deltaTime);
        var end = Tweens.EndValue;
        bool arrived;
        if (end < current)
        {
            arrived = MathF.Abs(next - end) < floatDifference;
            if (arrived) next = MathF.Max(next, end);
        }
        else
        {
            arrived = MathF.Abs(end - next) < floatDifference;
            if (arrived) next = MathF.Min(next, end);
        }
        if (arrived) next = end;
        if (Tweens.Type == ScrollRectType.VerticalNormalizedPosition) Target.VerticalNormalizedPosition = next;
        else content!.AnchoredPosition = new System.Numerics.Vector2(next, content.AnchoredPosition.Y);
        CurrentTime += deltaTime;
        Listener?.Invoke();
        if (arrived) Stop(true);
    }
}
