/*
 * Names the curves that Easing.Evaluate switches over; a value without an arm there throws
 * ArgumentOutOfRangeException.
 */
namespace Kiln.Animation;

/// <summary>The easing functions of <see cref="Easing"/>.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}
