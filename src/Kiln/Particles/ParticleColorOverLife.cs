using Kiln.Mathematics;

namespace Kiln.Particles;

/// <summary>Tints each particle's start colour by a gradient over its normalized age.</summary>
public sealed class ParticleColorOverLife
{
    public bool Enabled { get; set; }

    public ColorGradient Color { get; set; } = ColorGradient.Between(Kiln.Mathematics.Color.White, Kiln.Mathematics.Color.White.WithAlpha(0f));

    internal ParticleColorOverLife Clone() => (ParticleColorOverLife)MemberwiseClone();
}
