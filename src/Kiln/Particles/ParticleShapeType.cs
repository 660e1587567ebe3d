namespace Kiln.Particles;

/// <summary>Where in the emitter's plane particles are born and which way they start moving.</summary>
public enum ParticleShapeType
{
    /// <summary>Inside a circle, moving outwards.</summary>
    Circle,
    /// <summary>Along a base line of the shape's radius, moving up within the cone's angle.</summary>
    Cone,
    /// <summary>Inside a rectangle of the shape's size, moving up.</summary>
    Rectangle,
}
