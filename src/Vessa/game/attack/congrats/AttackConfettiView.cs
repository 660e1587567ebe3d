using Kiln.Particles;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Attack;

/// <summary>
/// Confetti: a confetti object and its particle systems. The object shows while the record says
/// <see cref="ViewData.Animate"/>; the systems stop on <see cref="ViewData.Stop"/> (which is then
/// cleared), else play while animating, else pause.
/// </summary>
public class AttackConfettiView : ObjectUIView<AttackConfettiView.ViewData>
{
    public sealed class ViewData : IDirty
    {
        public bool Animate;
        public bool Stop;
        public Action? Dirtied { get; set; }
    }

    public Node? _confetti;
    public ParticleSystem[] _systems = [];

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        if (_confetti.IsAlive()) _confetti!.SetActive(state.Animate);
        foreach (var system in _systems)
        {
            // The system's own IsAlive asks about its particles: whether the component exists is asked here.
            if (!KilnObjectExtensions.IsAlive(system)) continue;
            if (state.Stop) system.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            else if (state.Animate) system.Play();
            else system.Pause();
        }
        state.Stop = false;
    }
}
