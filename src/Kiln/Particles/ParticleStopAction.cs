namespace Kiln.Particles;

/// <summary>What happens when a system has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>The system's node is deactivated.</summary>
    Disable,
    /// <summary>The system's node is destroyed.</summary>
    Destroy,
    /// <summary>The stop is reported to <see cref="ParticleSystem.Stopped"/> and the node's <see cref="IParticleSystemStoppedReceiver"/> components.</summary>
    Callback,
}
