using Kiln.Animation;

namespace qmx.core.ui.animations;

/// <summary>One component tween of a <see cref="TweenTransformAnimation"/>: a curve from the start to the end value.</summary>
public sealed class ValueTween
{
    public TransformComponent Component;
    public float StartValue;
    public float EndValue;

    /// <summary>Normalized time to a factor: 0 is the start value, 1 the end value.</summary>
    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Only active tweens are applied.</summary>
    public bool Active = true;

    public float GetValue(float normalizedTime) => StartValue + Curve.Evaluate(normalizedTime) * (EndValue - StartValue);
}
