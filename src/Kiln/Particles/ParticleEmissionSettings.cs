namespace Kiln.Particles;

/// <summary>How many particles a playing system makes: a steady rate and bursts.</summary>
public sealed class ParticleEmissionSettings
{
    private float _rate = 10f;

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime
    {
        get => _rate;
        set => _rate = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public List<ParticleBurst> Bursts { get; private set; } = [];

    internal ParticleEmissionSettings Clone()
    {
        var copy = (ParticleEmissionSettings)MemberwiseClone();
        copy.Bursts = [.. Bursts];
        return copy;
    }
}
