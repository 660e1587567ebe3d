namespace Vessa.UI;

/// <summary>Told by a <see cref="ParticleListener"/> when its effect has stopped by itself.</summary>
public interface IParticleListener
{
    bool IsPlaying();

    void PlayParticle();

    void Stopped();
}
