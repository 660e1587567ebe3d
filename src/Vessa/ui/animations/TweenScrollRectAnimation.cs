using System.Numerics;
using Kiln.Animation;
using Kiln.Controls;
using Kiln.Scenes;

namespace qmx.core.ui.animations;

/// <summary>
/// Slides a scroll rect's content to the end of its tween: each frame one critically damped step
/// from the current value towards the tween's value, until it is within <see cref="floatDifference"/>
/// of the end. Both kinds smooth from the content's anchored x position; the vertical kind writes
/// the result to the vertical normalized position.
/// </summary>
public class TweenScrollRectAnimation : BaseUIAnimation
{
    /// <summary>Run by every <see cref="Stop"/>.</summary>
    public Action? OnTweenDone;

    /// <summary>Seconds since the start.</summary>
    public float CurrentTime;

    /// <summary>The event name that starts it.</summary>
    public string? Event;

    public ScrollRect? Target;

    /// <summary>The single tween it plays.</summary>
    public ScrollRectValueTween? Tweens;

    /// <summary>Arrival tolerance.</summary>
    public float floatDifference = 1f;

    /// <summary>Velocity of the smoothing, kept across frames and runs.</summary>
    public float yVelocity;

    public bool IsPlaying { get; private set; }

    /// <summary>A matching name starts it (the first step follows next frame); any other stops it and reports done.</summary>
    public virtual void Execute(string eventType)
    {
        if (string.Equals(eventType, Event, StringComparison.Ordinal)) Play();
        else Stop();
    }

    /// <summary>As a matching <see cref="Execute"/>.</summary>
    public void Play()
    {
        if (Tweens != null) Tweens.Active = true;
        IsPlaying = true;
        CurrentTime = 0f;
    }

    public void Stop()
    {
        if (Tweens != null) Tweens.Active = false;
        IsPlaying = false;
        if (Target.IsAlive()) Target!.Velocity = Vector2.Zero;
        OnTweenDone?.Invoke();
    }

    public void AddTweenData(ScrollRectValueTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        Tweens = tween;
        tween.Active = true;
    }

    protected override void OnUpdate()
    {
        var target = Target;
        var tween = Tweens;
        if (!IsPlaying || !target.IsAlive() || tween == null || !tween.Active) return;
        var content = target!.Content;
        if (content == null) return;
        // A zero duration would make 0/0: such a tween heads straight for its end (and switches itself off).
        var t = CurrentTime / tween.Duration;
        var goal = tween.GetValue(float.IsNaN(t) ? 1f : t);
        var current = content.AnchoredPosition.X;
        var deltaTime = FrameDeltaTime;
        var value = Smoothing.SmoothDamp(current, goal, ref yVelocity, deltaTime, deltaTime);
        bool arrived;
        if (tween.EndValue < tween.StartValue)
        {
            arrived = Math.Abs(value - tween.EndValue) < floatDifference;
            if (arrived && value < tween.EndValue) value = tween.EndValue;
        }
        else
        {
            arrived = Math.Abs(tween.EndValue - value) < floatDifference;
            if (arrived && value > tween.EndValue) value = tween.EndValue;
        }
        switch (tween.Type)
        {
            case ScrollRectType.HorizontalNormalizedPosition:
                content.AnchoredPosition = content.AnchoredPosition with { X = value };
                break;
            case ScrollRectType.VerticalNormalizedPosition:
                target.VerticalNormalizedPosition = value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(tween.Type), tween.Type, "TweenScrollRectAnimation :: no such scroll kind");
        }
        CurrentTime += deltaTime;
        if (arrived) Stop();
    }
}
