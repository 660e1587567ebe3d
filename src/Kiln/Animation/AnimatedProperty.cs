namespace Kiln.Animation;

/// <summary>What an animation track drives on its target node.</summary>
public enum AnimatedProperty
{
    /// <summary>Anchored position x.</summary>
    PositionX,
    /// <summary>Anchored position y.</summary>
    PositionY,
    /// <summary>Local position z.</summary>
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    /// <summary>Local Euler angles in degrees.</summary>
    RotationX,
    RotationY,
    RotationZ,
    /// <summary>Alpha of the node's <see cref="IAnimatableColor"/> component.</summary>
    Alpha,
    /// <summary>The node's active flag: on at values of 0.5 and above.</summary>
    Active,
    /// <summary>Fill amount of the node's <see cref="IAnimatableFill"/> component.</summary>
    FillAmount,
}
