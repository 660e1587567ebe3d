namespace Kiln.Particles;

/// <summary>Where particles live: moving with the system's node, or left where they were born.</summary>
public enum ParticleSimulationSpace
{
    Local,
    World,
}
