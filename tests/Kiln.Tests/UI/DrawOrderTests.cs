/*
 * Pins down the order in which the UI system draws canvases and their subtrees, and what a parent
 * passes down to its children. The tests build a node tree through UiScene, step frames, then read
 * DrawnGraphics for order and inherited state, or the recording backend for the commands and
 * vertices that came out. Results belong to the last stepped frame, so a test that toggles
 * something calls Frame again before it asserts.
 */
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Tests.UI;

public class DrawOrderTests
{
    [Fact]
    public void Canvases_sort_by_layer_then_order_then_creation_and_each_subtree_draws_parent_first()
    {
        var scene = new UiScene();
        // Created first but in the blocker layer: drawn last.
        var blocker = scene.Canvas("Blocker", new Canvas { SortingLayerName = SortingLayer.TouchBlockerName });
        UiScene.With(blocker, new Image());
        var main = scene.Canvas("Main");
        UiScene.With(main, new Image());
        var a = UiScene.Place(main, "A", 0, 0, 10, 10);
        UiScene.With(a, new Image());
        UiScene.With(UiScene.Place(a, "A1", 0, 0, 10, 10), new Image());
        // A nested canvas without override draws inline; with override it is sorted on its own.
        var inline = UiScene.Place(main, "Inline", 0, 0, 10, 10);
        UiScene.With(inline, new Canvas());
        UiScene.With(inline, new Image());
        var raised = UiScene.Place(main, "Raised", 0, 0, 10, 10);
        // Order 5 ties with Second below, and Raised wins the tie because it was created earlier.
        // The override takes it out of Main's own walk, so its later sibling B is drawn before it.
        UiScene.With(raised, new Canvas { OverrideSorting = true, SortingOrder = 5 });
        UiScene.With(raised, new Image());
        UiScene.With(UiScene.Place(main, "B", 0, 0, 10, 10), new Image());
        var second = scene.Canvas("Second", new Canvas { SortingOrder = 5 });
        UiScene.With(second, new Image());
        // An unregistered layer name does not drop the canvas or push it to the end. Order -1
        // still counts and puts it ahead of Main at order 0, although it was created last.
        var unknownLayer = scene.Canvas("Unknown", new Canvas { SortingLayerName = "NoSuchLayer", SortingOrder = -1 });
        UiScene.With(unknownLayer, new Image());

        scene.Frame();

        Assert.Equal(["Unknown", "Main", "A", "A1", "Inline", "B", "Raised", "Second", "Blocker"], scene.DrawnNames());
        // Depth is one running count over the whole frame and does not restart per canvas: Unknown
        // has 0, Main 1, Raised 6 and Blocker 8.
        Assert.Equal(Enumerable.Range(0, 9), scene.Ui.DrawnGraphics.Select(d => d.Graphic.Depth));
        // Nine images give nine commands, so neighbours with the same look are not merged into one
        // mesh.
        Assert.Equal(9, scene.Backend.Commands.Count);
    }

    [Fact]
    public void Disabled_canvases_and_inactive_nodes_hide_their_subtrees()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var hidden = UiScene.Place(main, "Hidden", 0, 0, 10, 10);
        var nested = UiScene.With(hidden, new Canvas());
        UiScene.With(UiScene.Place(hidden, "UnderHidden", 0, 0, 10, 10), new Image());
        var raised = UiScene.Place(hidden, "Raised", 0, 0, 10, 10);
        UiScene.With(raised, new Canvas { OverrideSorting = true });
        UiScene.With(raised, new Image());
        var off = UiScene.Place(main, "Off", 0, 0, 10, 10);
        UiScene.With(off, new Image());
        UiScene.With(UiScene.Place(main, "Shown", 0, 0, 10, 10), new Image());

        // This canvas has no override, yet disabling it must also hide Raised, which is sorted
        // separately. Overriding the order does not free a canvas from the state of those above
        // it.
        nested.Enabled = false;
        off.SetActive(false);
        scene.Frame();
        Assert.Equal(["Shown"], scene.DrawnNames());

        nested.Enabled = true;
        off.SetActive(true);
        scene.Frame();
        // Raised comes last because its canvas has order 0, the same as Main, and Main wins that
        // tie; Main's whole inline walk is finished first.
        Assert.Equal(["UnderHidden", "Off", "Shown", "Raised"], scene.DrawnNames());
    }

    [Fact]
    public void Canvas_groups_fade_and_gate_their_subtree_and_a_group_may_ignore_its_parents()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var faded = UiScene.Place(main, "Faded", 0, 0, 10, 10);
        UiScene.With(faded, new CanvasGroup { Alpha = 0.5f, Interactable = false });
        UiScene.With(faded, new Image());
        var inner = UiScene.Place(faded, "Inner", 0, 0, 10, 10);
        UiScene.With(inner, new CanvasGroup { Alpha = 0.5f, BlocksRaycasts = false });
        UiScene.With(inner, new Image());
        var own = UiScene.Place(faded, "Own", 0, 0, 10, 10);
        // Ignoring the parents cuts off the 0.5 alpha and the Interactable = false of Faded, so
        // only this group's own values count.
        UiScene.With(own, new CanvasGroup { Alpha = 0.8f, IgnoreParentGroups = true });
        UiScene.With(own, new Image());
        var raised = UiScene.Place(inner, "Raised", 0, 0, 10, 10);
        UiScene.With(raised, new Canvas { OverrideSorting = true });
        UiScene.With(raised, new Image());
        scene.Frame();

        var drawn = scene.Ui.DrawnGraphics.ToDictionary(d => d.Graphic.Node.Name);
        Assert.Equal((0.5f, false, true), (drawn["Faded"].Alpha, drawn["Faded"].Interactable, drawn["Faded"].BlocksRaycasts));
        // Alphas multiply down the tree, 0.5 * 0.5 = 0.25, while a flag is false as soon as one
        // group in the chain clears it: Interactable comes from Faded, BlocksRaycasts from Inner.
        Assert.Equal((0.25f, false, false), (drawn["Inner"].Alpha, drawn["Inner"].Interactable, drawn["Inner"].BlocksRaycasts));
        Assert.Equal((0.8f, true, true), (drawn["Own"].Alpha, drawn["Own"].Interactable, drawn["Own"].BlocksRaycasts));
        // A raised canvas still carries the groups above it.
        Assert.Equal((0.25f, false, false), (drawn["Raised"].Alpha, drawn["Raised"].Interactable, drawn["Raised"].BlocksRaycasts));
        // Alpha reaches the vertex colours.
        var innerMesh = scene.Backend.From(inner.GetComponent<Image>()!).Single();
        // 0.25 * 255 = 63.75, which rounds to 64.
        Assert.All(scene.Backend.VerticesOf(innerMesh), v => Assert.Equal(64, v.Color.A));
    }

    [Fact]
    public void The_will_render_event_runs_before_layout_and_draw_each_frame()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var moved = UiScene.Place(main, "Moved", 0, 0, 10, 10);
        UiScene.With(moved, new Image());
        var calls = 0;
        scene.Ui.WillRenderCanvases += () =>
        {
            calls++;
            moved.Transform.AnchoredPosition = new System.Numerics.Vector2(100, -100);
        };
        scene.Frame(2);
        Assert.Equal(2, calls);
        // Single holds after two frames because the backend keeps the commands of the latest frame
        // and does not pile them up.
        var mesh = scene.Backend.Commands.Single();
        Assert.Equal(100f, scene.Backend.VerticesOf(mesh).Min(v => v.Position.X));
    }

    [Fact]
    public void A_nested_canvas_keeps_its_rectangle_while_the_canvas_above_is_disabled()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var panel = UiScene.Place(main, "Panel", 20, 30, 100, 50);
        UiScene.With(panel, new Canvas { OverrideSorting = true });
        UiScene.With(panel, new Image());
        scene.Frame();
        var before = UiGeometry.GetWorldRect(panel.Transform);

        // Hiding a window by its canvas must not refit the canvases inside it to the screen.
        main.GetComponent<Canvas>()!.Enabled = false;
        scene.Frame();
        main.GetComponent<Canvas>()!.Enabled = true;
        scene.Frame();

        Assert.Equal(before, UiGeometry.GetWorldRect(panel.Transform));
        Assert.Equal(["Panel"], scene.DrawnNames());
    }

    [Fact]
    public void A_will_render_handler_that_throws_does_not_keep_the_others_from_running()
    {
        var scene = new UiScene();
        var placed = 0;
        // The throwing handler is subscribed first, so the counter below is reached only if the
        // exception is caught per handler. It must not escape Frame either, or the second frame
        // would not run.
        scene.Ui.WillRenderCanvases += () => throw new InvalidOperationException("broken list");
        scene.Ui.WillRenderCanvases += () => placed++;
        scene.Frame(2);
        Assert.Equal(2, placed);
    }
}
