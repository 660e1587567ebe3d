/*
 * Builds a headless scene whose nodes keep working every frame without being added or removed.
 * Build hangs each node under one root, alternates Mover and MoverWithLate by index, starts a
 * routine on every hundredth node, and optionally lets AddMotion add more. It steps the host
 * before returning it, so callers receive a scene already running.
 */
using System.Collections;
using System.Numerics;
using Kiln.Animation;
using Kiln.Particles;
using Kiln.Testing;
using Vessa.Desktop.Demos;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Bench.Engine;

/// <summary>A steady scene: 1,000 active behaviours, half with late updates, a few routines, moving transforms.</summary>
public static class FrameLoopScene
{
    /// <summary>With motion, every tenth node is also played by an animator, runs a particle system or tweens on an easing loop.</summary>
    public static HeadlessHost Build(int behaviours = 1000, bool motion = false)
    {
        var host = new HeadlessHost();
        var root = host.CreateNode("root");
        for (var i = 0; i < behaviours; i++)
        {
            var node = new Node("n" + i);
            node.SetParent(root, false);
            node.AddComponent(i % 2 == 0 ? new Mover() : new MoverWithLate());
            // Runs before AddMotion, while the mover is the node's only behaviour, so the routine
            // starts on it. With 1,000 nodes this gives ten routines.
            if (i % 100 == 0) node.GetComponent<Behaviour>()!.StartRoutine(Forever());
            if (motion) AddMotion(node, i);
        }
        host.Step(10); // starts, first-use caches
        return host;
    }

    private static void AddMotion(Node node, int i)
    {
        // Only remainders 0, 10 and 20 match, so one node in ten gets motion: of 1,000 nodes, 34
        // get an animator, 33 a particle system and 33 a tween.
        switch (i % 30)
        {
            case 0:
                node.AddComponent(new Animator { Controller = AnimDemo.ButtonController() });
                node.AddComponent(new Presser());
                break;
            case 10:
                var system = new ParticleSystem();
                system.Main.Loop = true;
                system.Main.StartLifetime = new FloatRange(0.5f, 1f);
                system.Emission.RateOverTime = 30f;
                system.Emission.Bursts.Add(new ParticleBurst(0.5f, 10));
                node.AddComponent(system);
                break;
            case 20:
                node.AddComponent(new Tween());
                break;
        }
    }

    private sealed class Presser : Behaviour
    {
        private int _frame;

        protected override void OnUpdate()
        {
            // Fires the trigger on every 40th update, so the animator keeps being set off instead
            // of resting.
            if (++_frame % 40 == 0) GetComponent<Animator>()!.SetTrigger(AnimDemo.PressTrigger);
        }
    }

    private sealed class Tween : Behaviour
    {
        private float _t;

        protected override void OnUpdate()
        {
            // The remainder keeps _t below 1 and carries the excess over: 0.99 plus 0.02 becomes
            // 0.01.
            _t = (_t + Engine!.Time.DeltaTime) % 1f;
            Transform.LocalScale = new Vector3(1f + 0.2f * Easing.Evaluate(Ease.InOutSine, _t), 1f, 1f);
        }
    }

    private static IEnumerator Forever()
    {
        // Never finishes, so the number of running routines stays constant while frames are
        // measured.
        while (true)
        {
            yield return null;
        }
    }

    private class Mover : Behaviour
    {
        private float _t;

        protected override void OnUpdate()
        {
            _t += Engine!.Time.DeltaTime;
            Transform.AnchoredPosition = new Vector2(MathF.Sin(_t) * 10f, 0f);
        }
    }

    private sealed class MoverWithLate : Mover
    {
        public int Late;

        protected override void OnLateUpdate() => Late++;
    }
}
