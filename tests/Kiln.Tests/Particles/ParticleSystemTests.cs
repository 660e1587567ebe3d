/*
 * Drives a particle system with a fixed time step and checks what it emits, when it stops and how
 * its particles can be edited. Burst builds the shared setup, a 0.5 s one-shot that throws 12
 * particles, and the tests alter its settings before stepping. Time moves only through
 * HeadlessHost.Step, so expected counts follow from step length times step count. The seed is
 * fixed, which keeps the random directions the same from run to run.
 */
using System.Numerics;
using Kiln.Testing;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Scenes;

namespace Kiln.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Sits on the same node as the system and counts the calls made under
    /// ParticleStopAction.Callback, beside the Stopped event that the test counts separately.
    /// </summary>
    private sealed class StopCounter : Component, IParticleSystemStoppedReceiver
    {
        public int Count { get; private set; }
        public void OnParticleSystemStopped(ParticleSystem system) => Count++;
    }

    private static ParticleSystem Burst(HeadlessHost host, Node? parent = null)
    {
        // The node joins the scene before the component is added, so the system is already playing
        // when this method returns. The settings below still shape the first burst because no step
        // has run yet.
        var node = new Node("Coins");
        if (parent != null) node.SetParent(parent, false);
        else host.Scene.Add(node);
        var system = node.AddComponent<ParticleSystem>();
        system.Main.Duration = 0.5f;
        system.Main.Loop = false;
        system.Main.StartLifetime = 0.3f;
        system.Main.StartSpeed = 100f;
        system.Main.Gravity = new Vector3(0f, -50f, 0f);
        system.Main.StopAction = ParticleStopAction.Callback;
        system.Emission.RateOverTime = 0f;
        system.Emission.Bursts.Add(new ParticleBurst(0f, 12));
        system.Shape.ShapeType = ParticleShapeType.Circle;
        system.Shape.Radius = 5f;
        system.SetRandomSeed(7);
        return system;
    }

    [Fact]
    public void Burst_emits_moves_dies_and_reports_the_stop_once()
    {
        var host = new HeadlessHost(0.1f);
        var system = Burst(host);
        var counter = system.Node.AddComponent<StopCounter>();
        var events = 0;
        system.Stopped += _ => events++;
        Assert.True(system.IsPlaying); // plays on awake

        // The burst at time 0 is emitted and moved within this first step, so 0.1 s of the 0.3 s
        // lifetime is already gone.
        host.Step();
        Assert.Equal(12, system.ParticleCount);
        var buffer = new Particle[32];
        Assert.Equal(12, system.GetParticles(buffer));
        foreach (var p in buffer.AsSpan(0, 12))
        {
            // Outwards from a circle of radius 5 at 100 units/s for 0.1 s, bent by gravity.
            Assert.InRange(new Vector2(p.Position.X, p.Position.Y).Length(), 9f, 16f);
            Assert.Equal(0.2f, p.RemainingLifetime, 4);
        }
        var y = buffer[0].Position.Y;
        host.Step();
        system.GetParticles(buffer);
        // Velocity is read after the step and gravity has made it more negative. The new height
        // can lie no more than rounding above the old height plus that velocity times 0.1 s.
        Assert.True(buffer[0].Position.Y < y + buffer[0].Velocity.Y * 0.1f + 1e-3f);

        host.Step(2);
        Assert.Equal(0, system.ParticleCount); // lifetime 0.3 s is over
        Assert.True(system.IsAlive() || !system.IsEmitting); // still within the 0.5 s duration it emits nothing more
        // This brings the clock to 0.7 s, past the 0.5 s duration with no particles left, so the
        // stop has been reported. The five steps at the end check that it is not reported again.
        host.Step(3);
        Assert.False(system.IsAlive());
        Assert.True(system.IsStopped);
        Assert.Equal(1, events);
        Assert.Equal(1, counter.Count);
        host.Step(5);
        Assert.Equal(1, events);
    }

    [Fact]
    public void Looping_rate_emission_stop_pause_and_children()
    {
        var host = new HeadlessHost(0.125f); // exact in binary, so cycle ends fall on frames
        var system = Burst(host);
        system.Main.Loop = true;
        // The lifetime outlasts the test, so no particle dies and the counts below are plain sums
        // of what was emitted.
        system.Main.StartLifetime = 10f;
        system.Emission.RateOverTime = 20f;
        var child = Burst(host, system.Node);
        child.Main.PlayOnAwake = false;
        child.Stop(); // enabled with play on awake off: it waits for its parent's play
        child.Emission.Bursts.Clear();
        child.Emission.RateOverTime = 10f;
        child.Main.StartLifetime = 10f;

        // Bursts fall at 0 s and 0.5 s; the one due at 1 s belongs to the next step.
        host.Step(8); // 1 s: two cycles of 0.5 s, each with its burst, plus 20/s
        Assert.Equal(2 * 12 + 20, system.ParticleCount);
        Assert.Equal(0, child.ParticleCount);

        system.Pause();
        host.Step(3);
        Assert.Equal(44, system.ParticleCount);
        Assert.True(system.IsPaused);
        system.Play();
        // Another 0.5 s adds the burst due at 1 s and 20 * 0.5 = 10 from the rate, making 66. The
        // child gets 10 * 0.5 = 5, all from after Play.
        host.Step(4);
        Assert.Equal(44 + 12 + 10, system.ParticleCount);
        Assert.Equal(5, child.ParticleCount); // play with children started it

        system.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        host.Step();
        Assert.False(system.IsAlive());
    }

    [Fact]
    public void Particles_can_be_read_changed_and_written_back_and_emitted_by_hand()
    {
        var host = new HeadlessHost(0.1f);
        var system = Burst(host);
        system.Main.PlayOnAwake = true;
        system.Emission.Bursts.Clear();
        system.SizeOverLifetime.Enabled = true;
        system.ColorOverLifetime.Enabled = true;
        system.ColorOverLifetime.Color = ColorGradient.Between(Color.White, Color.White.WithAlpha(0f));
        // Emit adds particles at once, without a step. With the bursts cleared and the rate at 0,
        // these three are the only ones in the test.
        system.Emit(3);
        Assert.Equal(3, system.ParticleCount);

        var buffer = new Particle[10];
        var n = system.GetParticles(buffer);
        for (var i = 0; i < n; i++)
        {
            buffer[i].Position = new Vector3(1f, -1f, 1f);
            buffer[i].Velocity = Vector3.Zero;
            // Half of 0.3 s leaves 0.15 s, which puts size and alpha halfway down their curves and
            // lets the two steps of 0.1 s at the end outlive the particles.
            buffer[i].RemainingLifetime = buffer[i].StartLifetime / 2f;
        }
        system.Main.Gravity = Vector3.Zero;
        system.SetParticles(buffer, n);
        var p = system.Particles[0];
        Assert.Equal(new Vector3(1f, -1f, 1f), p.Position);
        Assert.Equal(0.5f, system.GetCurrentSize(p), 3); // linear 1 -> 0 at half age
        Assert.Equal(0.5f, system.GetCurrentColor(p).A, 3);

        // Particle positions are relative to the node, so moving it by 100 shows the particle at 1
        // + 100 = 101.
        system.Node.Transform.AnchoredPosition = new Vector2(100f, 0f);
        Assert.Equal(101f, system.GetWorldPosition(p).X, 3);
        host.Step(2);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Stop_action_disable_turns_the_node_off()
    {
        var host = new HeadlessHost(0.1f);
        var system = Burst(host);
        system.Main.StopAction = ParticleStopAction.Disable;
        // One second is well past both the duration and the lifetime, so the stop action has run
        // by now.
        host.Step(10);
        Assert.False(system.Node.ActiveSelf);
        system.Node.SetActive(true); // plays again on awake
        Assert.True(system.IsPlaying);
    }
}
