using Kiln.Animation;

namespace qmx.core.ui.animations;

/// <summary>
/// The tween of a scroll-rect animation and of the main screen's section pager. Start and end are
/// stored rounded to four decimals; a tween without a positive duration switches itself off.
/// </summary>
public sealed class ScrollRectValueTween
{
    private float _startValue = -1f;
    private float _endValue = -1f;

    public ScrollRectType Type = ScrollRectType.HorizontalNormalizedPosition;

    /// <summary>The tween may run.</summary>
    public bool Active;

    /// <summary>Seconds.</summary>
    public float Duration = -1f;

    public AnimationCurve Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public float StartValue
    {
        get => _startValue;
        set => _startValue = Round(value);
    }

    public float EndValue
    {
        get => _endValue;
        set => _endValue = Round(value);
    }

    /// <summary>The value at a normalized time; a tween without a positive duration is switched off (the value is still given).</summary>
    public float GetValue(float normalizedTime)
    {
        Check();
        return StartValue + Curve.Evaluate(normalizedTime) * (EndValue - StartValue);
    }

    public void Check()
    {
        if (!(Duration > 0f)) Active = false;
    }

    private static float Round(float value) => (float)Math.Round((double)value, 4, MidpointRounding.ToEven);
}
