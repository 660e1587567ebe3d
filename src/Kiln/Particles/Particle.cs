using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Particles;

/// <summary>
/// One live particle as a system simulates it. Positions and velocities are in the system's
/// simulation space; rotation is in degrees about z. Read and write whole sets with
/// <see cref="ParticleSystem.GetParticles"/> and <see cref="ParticleSystem.SetParticles"/>.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>Seconds left; the particle dies at the next step once it is 0 or less.</summary>
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    /// <summary>0 when born, 1 when its lifetime is used up.</summary>
    public readonly float NormalizedAge => StartLifetime <= 0f ? 1f : Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f);
}
