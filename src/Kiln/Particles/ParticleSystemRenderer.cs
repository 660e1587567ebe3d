using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Particles;

/// <summary>
/// How the particle system on the same node is drawn: each particle as the sprite, at its world
/// position, size, colour and rotation. At sorting order 0 it draws at its place in the canvas's
/// tree; any other order sorts it on its own among the sorted canvases (by its canvas's sorting
/// layer, then the order, after canvases of the same layer and order), so an effect can fly over
/// windows or sit behind them. Drawing itself is the renderer backend's; this holds what it needs.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Drawn in its own place in the canvases' order rather than in its tree.</summary>
    public bool SortsOnItsOwn => SortingOrder != 0;

    /// <summary>The system drawn: the one on this node.</summary>
    public ParticleSystem? System => GetComponent<ParticleSystem>();

    protected internal override void OnEnable() => Engine?.Ui.Register(this);

    protected internal override void OnDisable() => Engine?.Ui.Unregister(this);

    protected internal override void OnDestroy() => OnDisable();
}
