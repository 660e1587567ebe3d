using System.Numerics;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Particles;

namespace Kiln.Tests.UI;

public class ParticleDrawTests
{
    [Fact]
    public void Live_particles_draw_as_turned_quads_at_their_place_in_the_tree()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var before = UiScene.With(UiScene.Place(main, "Before", 0, 0, 10, 10), new Image());
        var node = UiScene.Place(main, "Coins", 0, 0, 10, 10);
        var system = new ParticleSystem();
        system.Main.PlayOnAwake = false;
        system.Main.SimulationSpace = ParticleSimulationSpace.World;
        node.AddComponent(system);
        var renderer = UiScene.With(node, new ParticleSystemRenderer());
        var after = UiScene.With(UiScene.Place(main, "After", 0, 0, 10, 10), new Image());
        system.SetParticles([new Particle { Position = new Vector3(100, 200, 0), StartSize = 20, StartColor = Color.White, Rotation = 90, StartLifetime = 10, RemainingLifetime = 10 }]);
        scene.Frame();

        var sources = scene.Backend.Commands.Select(c => c.Source).ToArray();
        Assert.Equal([before, renderer, after], sources);
        var quad = scene.Backend.VerticesOf(scene.Backend.From(renderer).Single()).Select(v => v.Position).ToArray();
        Assert.All(quad, p => Assert.Equal(10f * MathF.Sqrt(2), Vector2.Distance(p, new Vector2(100, 200)), 3));
        // Turned a quarter: the first corner (left-bottom when unturned) is now right-bottom.
        Assert.Equal(new Vector2(110, 190), quad[0], new VectorComparer());
    }

    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
