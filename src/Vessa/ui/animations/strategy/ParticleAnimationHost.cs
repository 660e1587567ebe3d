using Kiln.Particles;
using Vessa.UI;

namespace qmx.strategy.animation;

/// <summary>Particle systems as a host animation: done once none of them (children included) is alive.</summary>
public class ParticleAnimationHost : IAnimationHostObject
{
    public ParticleSystem[]? ParticleSystems;

    public virtual void Update() { }

    public virtual bool Dispose() => AllSystemsFinishedPlaying();

    public virtual void Play() => ParticleEffects.Play(ParticleSystems);

    public bool AllSystemsFinishedPlaying() => ParticleEffects.AllFinished(ParticleSystems);
}
