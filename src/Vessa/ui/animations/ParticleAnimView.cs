using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Particles;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A particle test view: when enabled it seeds ten particles at a fixed point, then each frame
/// holds every live particle still, turns it, shrinks it and ages it by one per frame, logging
/// the count.
/// </summary>
public class ParticleAnimView : UIView<ParticleAnimView.ViewData>
{
    private const int SeedCount = 10;
    private static readonly Vector3 SeedPosition = new(1f, -1f, 1f);

    private ParticleSystem? _particleSystem;
    private readonly Particle[] pArray = new Particle[1000];

    public sealed class ViewData
    {
        public bool play;
    }

    public ParticleSystem? ParticleSystem { get => _particleSystem; set => _particleSystem = value; }

    public override void Render() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        var system = _particleSystem;
        if (!ParticleEffects.IsPresent(system)) return;
        var n = Math.Min(system!.GetParticles(pArray), SeedCount);
        for (var i = 0; i < SeedCount; i++)
        {
            pArray[i].Velocity = Vector3.Zero;
            pArray[i].Position = SeedPosition;
        }
        system.SizeOverLifetime.Enabled = false;
        // Only the seeded slots go back: copies beyond the live ones would bring old particles back.
        system.SetParticles(pArray, n);
        system.Emission.RateOverTime = SeedCount;
        system.Emit(SeedCount);
    }

    public override void Update()
    {
        base.Update();
        var system = _particleSystem;
        if (!ParticleEffects.IsPresent(system)) return;
        var n = system!.GetParticles(pArray);
        Log.Info($"ParticleAnimView.Update :: count: {n}");
        for (var i = 0; i < n; i++)
        {
            ref var p = ref pArray[i];
            p.Velocity = Vector3.Zero;
            p.Rotation = i * 0.1f;
            p.StartSize = Math.Max(p.StartSize - 0.01f, 0.1f);
            p.RemainingLifetime -= 1f;
            if (p.RemainingLifetime < 0f) Log.Info("ParticleAnimView.Update :: particle lifetime exceeded");
        }
        system.SizeOverLifetime.Enabled = false;
        system.SetParticles(pArray, n);
    }
}
