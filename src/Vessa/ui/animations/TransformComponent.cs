namespace qmx.core.ui.animations;

/// <summary>Which component of a rect transform a <see cref="ValueTween"/> drives.</summary>
public enum TransformComponent
{
    PositionX = 0,
    PositionY = 1,
    PositionZ = 2,
    RotationX = 3,
    RotationY = 4,
    RotationZ = 5,
    ScaleX = 6,
    ScaleY = 7,
    ScaleZ = 8,
}
