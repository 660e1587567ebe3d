using System.Numerics;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Particles;

/// <summary>
/// Emits and simulates particles. While playing it emits through its duration (again and again
/// when looping) at the emission rate and with its bursts; each particle moves with its velocity
/// and the gravity and dies when its lifetime runs out. A system that has stopped emitting stops
/// for good when its last particle has died, and then carries out its stop action. Enabled systems
/// are stepped once per frame by the engine, in the particles step (scaled time unless
/// <see cref="ParticleMainSettings.UseUnscaledTime"/>); enabling plays it when it plays on awake.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[16];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private float _time;
    private float _emitCarry;
    private bool _cycleStart;
    private RandomSource _random = new();
    private FrameStepList<ParticleSystem>? _manager;
    private readonly List<IParticleSystemStoppedReceiver> _receivers = [];
    private readonly List<ParticleSystem> _family = [];

    public ParticleMainSettings Main { get; private set; } = new();

    public ParticleEmissionSettings Emission { get; private set; } = new();

    public ParticleShapeSettings Shape { get; private set; } = new();

    public ParticleSizeOverLife SizeOverLifetime { get; private set; } = new();

    public ParticleColorOverLife ColorOverLifetime { get; private set; } = new();

    /// <summary>Reported after the system stopped and its last particle died, when the stop action is <see cref="ParticleStopAction.Callback"/>.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Playing: emitting, or stopped emitting with particles still alive.</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsEmitting => _emitting && !_paused;

    public bool IsPaused => _paused;

    public bool IsStopped => !_playing && !_paused;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, for renderers; valid until the next step or change.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts the random sequence of this system again from a seed, so its effect can be replayed.</summary>
    public void SetRandomSeed(int seed) => _random.Reseed(seed);

    /// <summary>Starts playing (or resumes after a pause); with children, systems below do the same.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var system in Family(withChildren)) system.PlaySelf();
    }

    /// <summary>Stops emitting; the live particles finish unless cleared.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var system in Family(withChildren)) system.StopSelf(behavior);
    }

    /// <summary>Freezes emission and simulation until the next <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var system in Family(withChildren))
        {
            if (system._playing || system._count > 0) system._paused = true;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var system in Family(withChildren)) system._count = 0;
    }

    /// <summary>Emits particles at once, playing or not; they then live their lives as usual.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        for (var i = 0; i < count; i++) EmitOne();
        if (_count > 0 && !_playing) _playing = true; // the simulation runs until they die
    }

    /// <summary>Whether the system (and with children, any system below) emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren) return false;
        // Polled every frame by effect hosts: it reads the family in place, no copy, as it changes nothing.
        _family.Clear();
        Node.GetComponentsInChildren(_family, includeInactive: true);
        var alive = false;
        for (var i = 0; i < _family.Count && !alive; i++) alive = _family[i]._emitting || _family[i]._count > 0;
        _family.Clear();
        return alive;
    }

    /// <summary>Copies up to the buffer's length of live particles into it; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of the buffer (capped by the maximum).</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, Main.MaxParticles));
        EnsureCapacity(count);
        Array.Copy(buffer, _particles, count);
        _count = count;
    }

    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer.Length);

    /// <summary>A particle's size now: its start size scaled by size over lifetime.</summary>
    public float GetCurrentSize(in Particle particle) =>
        SizeOverLifetime.Enabled ? particle.StartSize * SizeOverLifetime.Size.Evaluate(particle.NormalizedAge) : particle.StartSize;

    /// <summary>A particle's colour now: its start colour tinted by colour over lifetime.</summary>
    public Color GetCurrentColor(in Particle particle) =>
        ColorOverLifetime.Enabled ? particle.StartColor * ColorOverLifetime.Color.Evaluate(particle.NormalizedAge) : particle.StartColor;

    /// <summary>A particle's position in world space, whatever the simulation space.</summary>
    public Vector3 GetWorldPosition(in Particle particle) =>
        Main.SimulationSpace == ParticleSimulationSpace.World ? particle.Position : Transform.TransformPoint(particle.Position);

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds. The engine calls it each frame; tests may too.</summary>
    public void Simulate(float deltaTime)
    {
        if (_paused || !float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        if (_emitting) RunEmission(deltaTime);
        UpdateParticles(deltaTime);
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            OnStopped();
        }
    }

    protected internal override void OnEnable()
    {
        if (Engine != null)
        {
            _manager = Engine.Particles;
            _manager.Add(this);
        }
        if (Main.PlayOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        _manager?.Remove(this);
        _manager = null;
        // An inactive effect starts afresh; its stop is not reported.
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    protected internal override void OnDestroy()
    {
        _manager?.Remove(this);
        _manager = null;
    }

    internal override void ResetForClone(Node owner)
    {
        base.ResetForClone(owner);
        Main = Main.Clone();
        Emission = Emission.Clone();
        Shape = Shape.Clone();
        SizeOverLifetime = SizeOverLifetime.Clone();
        ColorOverLifetime = ColorOverLifetime.Clone();
        Stopped = null;
        _particles = new Particle[16];
        _count = 0;
        _playing = _emitting = _paused = false;
        _random = new RandomSource();
        _manager = null;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitCarry = 0f;
        _cycleStart = true;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _paused = false;
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    private void RunEmission(float deltaTime)
    {
        var duration = Main.Duration;
        var remaining = deltaTime;
        // Walk the step cycle by cycle so a looping system's bursts fire in every cycle they cover.
        for (var guard = 0; remaining > 0f && _emitting && guard < 64; guard++)
        {
            var from = _time;
            var to = Math.Min(duration, from + remaining);
            remaining -= to - from;
            if (Emission.Enabled)
            {
                _emitCarry += Emission.RateOverTime * (to - from);
                var n = (int)_emitCarry;
                _emitCarry -= n;
                foreach (var burst in Emission.Bursts)
                {
                    for (var c = 0; c < Math.Max(1, burst.Cycles); c++)
                    {
                        var at = burst.Time + c * Math.Max(0f, burst.Interval);
                        if (at > duration) break;
                        if ((at > from || (at == from && _cycleStart)) && at <= to) n += Math.Max(0, burst.Count);
                    }
                }
                for (var i = 0; i < n; i++) EmitOne();
            }
            _cycleStart = false;
            _time = to;
            if (_time >= duration)
            {
                if (Main.Loop)
                {
                    _time = 0f;
                    _cycleStart = true;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void UpdateParticles(float deltaTime)
    {
        var gravity = Main.Gravity;
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= deltaTime;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.AngularVelocity * deltaTime;
            if (alive != i) _particles[alive] = p;
            alive++;
        }
        _count = alive;
    }

    private void EmitOne()
    {
        if (_count >= Main.MaxParticles) return;
        EnsureCapacity(_count + 1);
        Shape.Sample(_random, out var position, out var direction);
        var speed = Main.StartSpeed.Pick(_random);
        var local = new Vector3(position, 0f);
        var velocity = new Vector3(direction * speed, 0f);
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var matrix = Transform.LocalToWorldMatrix;
            local = Vector3.Transform(local, matrix);
            velocity = Vector3.TransformNormal(velocity, matrix);
        }
        var lifetime = Math.Max(0f, Main.StartLifetime.Pick(_random));
        _particles[_count++] = new Particle
        {
            Position = local,
            Velocity = velocity,
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = Main.StartSize.Pick(_random),
            StartColor = Main.StartColor.Pick(_random),
            Rotation = Main.StartRotation.Pick(_random),
            AngularVelocity = Main.RotationSpeed.Pick(_random),
        };
    }

    private void EnsureCapacity(int count)
    {
        if (_particles.Length >= count) return;
        Array.Resize(ref _particles, Math.Max(count, _particles.Length * 2));
    }

    private void OnStopped()
    {
        switch (Main.StopAction)
        {
            case ParticleStopAction.Callback:
                Stopped?.Invoke(this);
                _receivers.Clear();
                Node.GetComponents(_receivers);
                foreach (var receiver in _receivers.ToArray())
                {
                    try { receiver.OnParticleSystemStopped(this); }
                    catch (Exception e) { Log.Exception(e, $"particle stop on '{Name}'"); }
                }
                _receivers.Clear();
                break;
            case ParticleStopAction.Disable:
                Node.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(Node);
                break;
        }
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (!withChildren)
        {
            _family.Add(this);
            return [.. _family];
        }
        Node.GetComponentsInChildren(_family, includeInactive: true);
        if (!_family.Contains(this)) _family.Insert(0, this);
        return [.. _family];
    }
}
