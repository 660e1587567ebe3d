using System.Numerics;
using Kiln.Particles;
using Kiln.Scenes;
using Kiln.Time;
using Vessa.UI;

namespace qmx.strategy.animation;

/// <summary>
/// One currency flight: after a short delay it steers every particle of its effect towards the
/// target, faster and faster, and reports the first particle that arrives and, once every system
/// is empty, the last. Each report is made once per target. Pooled with its effect object.
/// </summary>
public class DirectedCurrencyParticleHost : ParticleAnimationHost
{
    public const int FIRST_PARTICLE = 1;
    public const int LAST_PARTICLE = -1;

    private const int BufferSize = 1000;
    private const float SteerDelay = 0.5f;

    private Particle[]? _particles;
    private Vector3 _target;
    private float _delayTime;
    private float _maxSpeed = 120f;
    private float _accelerationTime = 60f;
    private float _minSpeed;
    private float _time;
    private float _currentSpeed;
    private bool _firstArrived;
    private bool _lastArrived;

    /// <summary>The flight's id, matched by <see cref="UIAnimationView.Spawn"/>.</summary>
    public int ID;

    /// <summary>The instantiated effect object, kept with the host while it is pooled.</summary>
    public Node? PooledKilnObject;

    /// <summary>The frame time the flight steps with; set by the view that spawns it.</summary>
    public EngineTime? Time;

    /// <summary>Arrival reports: <see cref="FIRST_PARTICLE"/>, then <see cref="LAST_PARTICLE"/>.</summary>
    public event Action<int>? ParticleArrived;

    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = value; }

    public float AccelerationTime { get => _accelerationTime; set => _accelerationTime = value; }

    public float MinSpeed { get => _minSpeed; set => _minSpeed = value; }

    /// <summary>Steering time so far: it grows once per particle handled, so many particles speed up sooner.</summary>
    public float SteeringTime => _time;

    /// <summary>A new flight towards <paramref name="target"/> (in the systems' space): timers, speed and reports start afresh.</summary>
    public void SetTarget(Vector3 target)
    {
        // One buffer per host for its whole pooled life: it is fully rewritten before every use.
        _particles ??= new Particle[BufferSize];
        _target = target;
        _time = 0f;
        _currentSpeed = 0f;
        _delayTime = SteerDelay;
        _firstArrived = false;
        _lastArrived = false;
    }

    public void Unsubscribe() => ParticleArrived = null;

    public override void Update()
    {
        var deltaTime = Time?.DeltaTime ?? 0f;
        if (_delayTime >= 0f)
        {
            // Meanwhile the particles move as the effect itself moves them.
            _delayTime -= deltaTime;
            return;
        }
        var systems = ParticleSystems ?? [];
        var buffer = _particles ??= new Particle[BufferSize];
        var finished = 0;
        foreach (var system in systems)
        {
            // A system destroyed with its window has no particles left to steer.
            var present = ParticleEffects.IsPresent(system);
            var n = present ? system.GetParticles(buffer) : 0;
            for (var j = 0; j < n; j++)
            {
                ref var particle = ref buffer[j];
                var direction = _target - particle.Position;
                var span = _accelerationTime * particle.StartLifetime;
                var u = span > 0f ? Math.Clamp(_time / span, 0f, 1f) : 1f;
                _currentSpeed = _minSpeed + (_maxSpeed - _minSpeed) * (3f * u * u - 2f * u * u * u);
                var distance = direction.Length();
                var step = _currentSpeed * deltaTime;
                // A particle this step would carry onto or past the target arrives: at more than
                // 2 units a frame one stepping over it would otherwise circle the target until it dies.
                if (distance > 1f && distance > step)
                {
                    particle.Position += direction / distance * step;
                }
                else
                {
                    if (!_firstArrived)
                    {
                        _firstArrived = true;
                        ParticleArrived?.Invoke(FIRST_PARTICLE);
                    }
                    particle.Position = _target;
                    particle.RemainingLifetime = 0f;
                }
                _time += deltaTime;
            }
            if (n == 0 && _firstArrived && !_lastArrived) finished++;
            if (present) system.SetParticles(buffer, n);
        }
        if (finished == systems.Length && !_lastArrived)
        {
            _lastArrived = true;
            ParticleArrived?.Invoke(LAST_PARTICLE);
        }
    }
}
