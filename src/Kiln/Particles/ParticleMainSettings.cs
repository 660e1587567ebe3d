/*
 * Holds a particle system's cycle length, starting ranges and particle cap as plain settable
 * values. Only the duration and the cap are checked on assignment; the rest are stored as given.
 */
using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Particles;

/// <summary>The main settings of a particle system.</summary>
public sealed class ParticleMainSettings
{
    private float _duration = 5f;
    private int _maxParticles = 1000;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        // NaN and infinity fail as well as zero and negatives; the throw comes before the store,
        // so the old duration stays.
        set => _duration = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "duration must be positive");
    }

    public bool Loop { get; set; } = true;

    /// <summary>
    /// The float converts to a range with Min == Max, so Pick returns 5 without drawing a random
    /// number.
    /// </summary>
    public FloatRange StartLifetime { get; set; } = 5f;

    public FloatRange StartSpeed { get; set; } = 5f;

    public FloatRange StartSize { get; set; } = 1f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = 0f;

    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    /// <summary>Acceleration of every particle, in simulation-space units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public bool PlayOnAwake { get; set; } = true;

    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        // Zero is accepted.
        set => _maxParticles = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// A shallow copy; a mutable reference-type setting added here would be shared by both copies
    /// unless cloned too, as ParticleEmissionSettings does for its bursts.
    /// </summary>
    internal ParticleMainSettings Clone() => (ParticleMainSettings)MemberwiseClone();
}
