/*
 * Checks where particle renderers draw relative to images and canvases, and what they take over
 * from the nodes above them. Particles are set by hand with SetParticles and the systems do not
 * play on awake, so the number and place of quads is known. Order is read from the source of the
 * recorded commands. A renderer with sorting order 0 draws at its place in the tree; another value
 * takes it out and sorts it among the canvases.
 */
using System.Numerics;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Scenes;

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
        // A particle of size 20 has its corners 10 away from the centre on both axes, so the
        // distance is 10 * sqrt(2) at any rotation. The corner check below is what proves the
        // turn.
        Assert.All(quad, p => Assert.Equal(10f * MathF.Sqrt(2), Vector2.Distance(p, new Vector2(100, 200)), 3));
        // Turned a quarter: the first corner (left-bottom when unturned) is now right-bottom.
        Assert.Equal(new Vector2(110, 190), quad[0], new VectorComparer());
    }

    [Fact]
    public void A_sorting_order_other_than_0_draws_the_particles_in_their_own_place_among_the_canvases()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var mainCanvas = main.GetComponent<Canvas>()!;
        var panel = UiScene.With(UiScene.Place(main, "Panel", 0, 0, 10, 10), new Image());
        // Enabled first but one order higher: drawn over the splash after it.
        var later = Coins(UiScene.Place(main, "Later", 0, 0, 10, 10), 1501);
        var earlier = Coins(UiScene.Place(main, "Earlier", 0, 0, 10, 10), 1500);
        var windowCanvas = new Canvas { SortingOrder = 10 };
        var window = scene.Canvas("Window", windowCanvas);
        var windowImage = UiScene.With(window, new Image());
        // The order is compared with the canvases as a whole, not within Window: at -1 it draws
        // even before Main at 0, although its own canvas has order 10.
        var behind = Coins(UiScene.Place(window, "Behind", 0, 0, 10, 10), -1);
        var inTree = Coins(UiScene.Place(window, "InTree", 0, 0, 10, 10), 0);
        // It has the same order as Window but sits under Main. On a tie the canvas goes first with
        // its whole tree, so this draws after windowImage and inTree.
        var tied = Coins(UiScene.Place(main, "Tied", 0, 0, 10, 10), 10);
        var blockerCanvas = new Canvas { SortingLayerName = SortingLayer.TouchBlockerName };
        var blocker = scene.Canvas("Blocker", blockerCanvas);
        var blockerImage = UiScene.With(blocker, new Image());
        scene.Frame();

        // The blocker canvas has order 0 and still draws over orders 1500 and 1501, because the
        // layer is compared before the order.
        Assert.Equal([behind, panel, windowImage, inTree, tied, earlier, later, blockerImage], scene.Backend.Commands.Select(c => c.Source));
        // Renderers that sort on their own must not show up as canvases in this list.
        Assert.Equal([mainCanvas, windowCanvas, blockerCanvas], scene.Ui.SortedCanvases);

        // A new order takes effect on the next frame, and order 0 puts it back into its tree.
        earlier.SortingOrder = 1502;
        later.SortingOrder = 0;
        scene.Frame();
        Assert.Equal([behind, panel, later, windowImage, inTree, tied, earlier, blockerImage], scene.Backend.Commands.Select(c => c.Source));
    }

    [Fact]
    public void Particles_sorted_on_their_own_still_clip_fade_and_hide_with_what_is_above_them()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var masked = UiScene.Place(main, "Masked", 0, 0, 50, 50);
        UiScene.With(masked, new RectMask());
        var group = UiScene.With(masked, new CanvasGroup { Alpha = 0.5f });
        var clipped = Coins(UiScene.Place(masked, "Clipped", 0, 0, 10, 10), 1500);
        var hiding = UiScene.Place(main, "Hiding", 0, 0, 10, 10);
        var hidingCanvas = UiScene.With(hiding, new Canvas());
        var hidden = Coins(UiScene.Place(hiding, "Hidden", 0, 0, 10, 10), 1500);
        // This node is in the scene but has no canvas above it; its own sorting order is not
        // enough to get it drawn.
        var outside = new Node("Outside");
        scene.Host.Scene.Add(outside);
        var unseen = Coins(outside, 1500);

        hidingCanvas.Enabled = false;
        scene.Frame();
        var command = scene.Backend.From(clipped).Single();
        Assert.True(command.HasClip);
        Assert.Equal(new Rect(0, 910, 50, 50), command.Clip);
        // Half of 255 is 127.5, so either way of rounding is accepted.
        Assert.All(scene.Backend.VerticesOf(command), v => Assert.InRange(v.Color.A, 127, 128));
        Assert.Empty(scene.Backend.From(hidden));
        Assert.Empty(scene.Backend.From(unseen));

        hidingCanvas.Enabled = true;
        group.Alpha = 0f;
        // Switching the renderer off and on within one frame must leave it in the sorting exactly
        // once: Single below fails both if it is lost and if it is drawn twice.
        hidden.Enabled = false;
        hidden.Enabled = true;
        scene.Frame();
        Assert.Empty(scene.Backend.From(clipped));
        Assert.Single(scene.Backend.From(hidden));
    }

    /// <summary>A renderer with one live particle at the node, drawn at <paramref name="order"/>.</summary>
    private static ParticleSystemRenderer Coins(Node node, int order)
    {
        var system = new ParticleSystem();
        system.Main.PlayOnAwake = false;
        node.AddComponent(system);
        var renderer = UiScene.With(node, new ParticleSystemRenderer { SortingOrder = order });
        system.SetParticles([new Particle { StartSize = 8, StartColor = Color.White, StartLifetime = 10, RemainingLifetime = 10 }]);
        return renderer;
    }

    private sealed class VectorComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Nearly equal vectors must hash alike, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
