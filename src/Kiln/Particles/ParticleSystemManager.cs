/*
 * Drives particle simulation for each engine through a manager that hooks its step into the
 * particles phase when first requested. Systems join and leave one list, while stepping walks a
 * snapshot of it. A system added mid-step therefore first runs in the next step.
 */
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>Steps the enabled particle systems of one engine once per frame, in the particles step.</summary>
internal sealed class ParticleSystemManager
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its engine alive although the manager refers
    /// back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, ParticleSystemManager> Managers = new();

    private readonly Engine _engine;
    private readonly List<ParticleSystem> _systems = [];
    private readonly List<ParticleSystem> _stepping = [];

    private ParticleSystemManager(Engine engine)
    {
        _engine = engine;
        engine.AddHook(FramePhase.Particles, Step);
    }

    public static ParticleSystemManager For(Engine engine) => Managers.GetValue(engine, static e => new ParticleSystemManager(e));

    public void Add(ParticleSystem system)
    {
        // A duplicate entry would simulate the system twice per frame.
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public void Remove(ParticleSystem system) => _systems.Remove(system);

    private void Step()
    {
        // A copy: stop actions may disable or destroy systems while stepping.
        _stepping.AddRange(_systems);
        try
        {
            var time = _engine.Time;
            foreach (var system in _stepping)
            {
                // Skips a system that an earlier one disabled during this same step.
                if (!system.IsActiveAndEnabled) continue;
                try { system.Simulate(system.Main.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
                catch (Exception e) { Log.Exception(e, $"particle system on '{system.Name}'"); }
            }
        }
        finally { _stepping.Clear(); }
    }
}
