/*
 * Collects a scroll-rect tween's settings through chained calls on one held instance, which the
 * implicit conversion hands over still inactive, for its player to switch on, as
 * TweenScrollRectAnimation does in Play.
 */
using Kiln.Animation;

namespace qmx.core.ui.animations;

/// <summary>
/// Builds a <see cref="ScrollRectValueTween"/>: <see cref="CreateType"/> first, then the settings;
/// every setting re-checks the tween, so one built without a positive duration stays inactive.
/// </summary>
public sealed class ScrollRectValueTweenBuilder
{
    private ScrollRectValueTween? _value;

    public ScrollRectValueTweenBuilder CreateType(ScrollRectType type)
    {
        // A second call starts a fresh tween from the defaults and leaves one already handed out
        // untouched.
        _value = new ScrollRectValueTween { Type = type };
        return this;
    }

    public ScrollRectValueTweenBuilder WithDuration(float duration) => Change(static (t, d) => t.Duration = d, duration);

    public ScrollRectValueTweenBuilder From(float value) => Change(static (t, v) => t.StartValue = v, value);

    public ScrollRectValueTweenBuilder To(float value) => Change(static (t, v) => t.EndValue = v, value);

    public ScrollRectValueTweenBuilder WithCurve(AnimationCurve curve)
    {
        Built.Curve = curve;
        Built.Check();
        return this;
    }

    /// <summary>
    /// Hands over the held tween itself, not a copy, so later settings on this builder still change
    /// it.
    /// </summary>
    public static implicit operator ScrollRectValueTween(ScrollRectValueTweenBuilder builder) => builder.Built;

    private ScrollRectValueTween Built => _value ?? throw new NotImplementedException("ScrollRectValueTweenBuilder :: call CreateType before the other settings");

    private ScrollRectValueTweenBuilder Change(Action<ScrollRectValueTween, float> set, float value)
    {
        var tween = Built;
        set(tween, value);
        // Checked after the write, so a new duration is judged at once; this can only clear
        // Active.
        tween.Check();
        return this;
    }
}
