using Kiln.Particles;

namespace Vessa.UI;

/// <summary>Particle systems as a host animation: done once none of them (children included) is alive.</summary>
public class ParticleAnimationHost : IAnimationHostObject
{
    public ParticleSystem[]? ParticleSystems;

    public override void Play() => ParticleEffects.Play(ParticleSystems);

    public override bool Dispose() => ParticleEffects.AllFinished(ParticleSystems);

    public bool AllSystemsFinishedPlaying() => ParticleEffects.AllFinished(ParticleSystems);
}
