using System.Collections;
using System.Numerics;
using Kiln.Testing;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Bench.Engine;

/// <summary>A steady scene: 1,000 active behaviours, half with late updates, a few routines, moving transforms.</summary>
public static class FrameLoopScene
{
    public static HeadlessHost Build(int behaviours = 1000)
    {
        var host = new HeadlessHost();
        var root = host.CreateNode("root");
        for (var i = 0; i < behaviours; i++)
        {
            var node = new Node("n" + i);
            node.SetParent(root, false);
            node.AddComponent(i % 2 == 0 ? new Mover() : new MoverWithLate());
            if (i % 100 == 0) node.GetComponent<Behaviour>()!.StartRoutine(Forever());
        }
        host.Step(10); // starts, first-use caches
        return host;
    }

    private static IEnumerator Forever()
    {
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
