namespace Kiln.Particles;

/// <summary>A component on a system's node told when the system stops with the callback stop action.</summary>
public interface IParticleSystemStoppedReceiver
{
    void OnParticleSystemStopped(ParticleSystem system);
}
