using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Particles;

/// <summary>
/// How the particle system on the same node is drawn: each particle as the sprite, at its world
/// position, size, colour and rotation, in the sorting order among the canvas's graphics.
/// Drawing itself is the renderer backend's; this holds what it needs.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The system drawn: the one on this node.</summary>
    public ParticleSystem? System => GetComponent<ParticleSystem>();
}
