using Kiln.Animation;

namespace Kiln.Particles;

/// <summary>Scales each particle's start size by a curve over its normalized age.</summary>
public sealed class ParticleSizeOverLife
{
    public bool Enabled { get; set; }

    public AnimationCurve Size { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    internal ParticleSizeOverLife Clone() => new() { Enabled = Enabled, Size = Size.Clone() };
}
