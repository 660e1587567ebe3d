/*
 * Checks how pointer input is turned into events on nodes: which element is hit, how events
 * bubble, when a press becomes a click or a drag, and how hover, wheel and selection behave. Tests
 * build a small tree with Target or HoverPanel, send input through the scene's host, and compare
 * the entries that recorders wrote to the shared _log. Input set directly on host.Input takes
 * effect at the next Step, so where Step is called decides what falls into one frame. Places are
 * given from the top left, but screen points count y up from the bottom.
 */
using System.Numerics;
using Kiln.EventSystems;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Tests.EventSystems;

public class EventSystemTests
{
    private readonly UiScene _scene = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// The image is what makes the node hittable. With handler false the node still takes the hit
    /// but has nothing to receive it, which serves for blockers and for testing bubbling.
    /// </summary>
    private Node Target(Node parent, string name, float x, float y, float w, float h, bool handler = true)
    {
        var node = UiScene.Place(parent, name, x, y, w, h);
        node.AddComponent(new Image());
        if (handler) node.AddComponent(new ClickRecorder(_log));
        return node;
    }

    /// <summary>
    /// Each key is compared literally in the test to choose the setup, so the two must stay in
    /// step. "handler" and "inactive since the last frame" have no case in the switch. The value is
    /// the whole expected log.
    /// </summary>
    public static TheoryData<string, string[]> Covers => new()
    {
        { "handler", ["top:down", "top:up", "top:click"] },
        { "blocker", [] },
        { "group that lets hits through", ["bottom:down", "bottom:up", "bottom:click"] },
        { "raycast target off", ["bottom:down", "bottom:up", "bottom:click"] },
        { "clipped away by a mask", ["bottom:down", "bottom:up", "bottom:click"] },
        { "inactive since the last frame", ["bottom:down", "bottom:up", "bottom:click"] },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_click_reaches_only_the_topmost_target_unless_the_cover_lets_it_through(string cover, string[] expected)
    {
        var root = _scene.Canvas();
        var bottom = Target(root, "bottom", 100, 100, 200, 200);
        // The holder has no image, so it takes no hits itself. It sits at the origin, which makes
        // the top element cover the bottom one exactly.
        var holder = UiScene.Place(root, "holder", 0, 0, 540, 960);
        if (cover == "clipped away by a mask")
        {
            // The mask covers only the left part; the click lands right of it.
            holder.Transform.SizeDelta = new Vector2(150, 960);
            holder.AddComponent(new RectMask());
        }
        // For "blocker" the top element keeps its image but gets no recorder. It still takes the
        // hit, and since the bottom one is a sibling of its holder and not an ancestor, nothing is
        // logged.
        var top = Target(holder, "top", 100, 100, 200, 200, handler: cover != "blocker");
        switch (cover)
        {
            case "group that lets hits through": top.AddComponent(new CanvasGroup { BlocksRaycasts = false }); break;
            case "raycast target off": top.GetComponent<Image>()!.RaycastTarget = false; break;
        }
        _scene.Frame();
        // Deactivated after the frame was drawn, so hit testing must go by the present state of
        // the node, not by what was last on screen.
        if (cover == "inactive since the last frame") top.SetActive(false);

        // This point is 250 from the left and 200 from the top, inside both squares, which span
        // 100 to 300, but right of the 150-wide mask.
        _scene.Host.ClickAt(new Vector2(250, 760));

        Assert.Equal(expected, _log);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_stops_hits_on_its_whole_subtree()
    {
        var root = _scene.Canvas();
        var bottom = Target(root, "bottom", 0, 0, 540, 960);
        var panel = UiScene.Place(root, "panel", 100, 100, 300, 300);
        // The group sits on the panel, while the child has its own image and recorder. An empty
        // result for the child shows that the setting reaches descendants.
        panel.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        Target(panel, "child", 50, 50, 100, 100);

        _scene.Host.Click(panel.FindChild("child")!);

        Assert.Equal(["bottom:down", "bottom:up", "bottom:click"], _log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_tree()
    {
        var root = _scene.Canvas();
        var card = Target(root, "card", 100, 100, 300, 300);
        var icon = Target(card, "icon", 50, 50, 100, 100, handler: false);
        // Neither the label nor the icon has a handler, so the events climb two levels to the
        // card.
        UiScene.Place(icon, "label", 0, 0, 100, 100).AddComponent(new Image());

        _scene.Host.Click(icon.FindChild("label")!);

        Assert.Equal(["card:down", "card:up", "card:click"], _log);
    }

    [Fact]
    public void A_release_over_another_element_is_no_click()
    {
        var root = _scene.Canvas();
        var a = Target(root, "a", 0, 0, 200, 200);
        var b = Target(root, "b", 300, 0, 200, 200);
        var host = _scene.Host;
        host.Click(a); // draw first, and one real click for contrast
        _log.Clear();

        // Press, move and release each get a frame of their own, so the release is handled with
        // the pointer already over b.
        host.Input.Press(HeadlessHostCenter(a));
        host.Step();
        host.Input.MoveTo(HeadlessHostCenter(b));
        host.Step();
        host.Input.Release();
        host.Step();

        // The up goes to the element that was pressed, not to the one under the pointer, and b
        // gets neither an up nor a click.
        Assert.Equal(["a:down", "a:up"], _log);
    }

    /// <summary>
    /// The two distances lie on either side of the threshold: 6 stays a click and 40 becomes a
    /// drag.
    /// </summary>
    [Theory]
    [InlineData(6f, false)]
    [InlineData(40f, true)]
    public void A_press_that_moves_past_the_drag_threshold_becomes_a_drag_of_the_parent_and_no_click(float distance, bool drags)
    {
        var root = _scene.Canvas();
        var list = UiScene.Place(root, "list", 0, 0, 540, 960);
        // The list has no image and is reached only through the row. The row's recorder handles no
        // drags, so those bubble up to the list.
        list.AddComponent(new EventRecorder(_log));
        var row = Target(list, "row", 100, 100, 300, 100);

        _scene.Host.Drag(row, new Vector2(0, distance), frames: 2);

        // The pressed row gets its up when the drag starts, and no click after it.
        string[] expected = drags
            ? ["row:down", "list:potential", "list:begin", "row:up", "list:drag", "list:drag", "list:end"]
            : ["row:down", "list:potential", "row:up", "row:click"];
        // The list's recorder also logs hovering, which is not the subject here, so those entries
        // are filtered out.
        Assert.Equal(expected, _log.Where(e => !e.EndsWith(":enter") && !e.EndsWith(":exit")));
    }

    [Fact]
    public void Moves_within_one_frame_merge_into_one_drag_event_with_the_whole_delta()
    {
        var root = _scene.Canvas();
        var pad = Target(root, "pad", 0, 0, 540, 960, handler: false);
        var recorder = pad.AddComponent(new EventRecorder(_log));
        var host = _scene.Host;
        host.Step();
        var start = new Vector2(270, 480);
        host.Input.Press(start);
        host.Step();
        // Only the last of the three positions counts when the frame runs, which gives one delta
        // of (5, 60) from the press point. The next frame adds (0, 10). No distance is lost to the
        // drag threshold.
        host.Input.MoveTo(start + new Vector2(0, 20));
        host.Input.MoveTo(start + new Vector2(0, 50));
        host.Input.MoveTo(start + new Vector2(5, 60));
        host.Step();
        host.Input.MoveTo(start + new Vector2(5, 70));
        host.Step();
        host.Input.Release();
        host.Step();

        Assert.Equal([new Vector2(5, 60), new Vector2(0, 10)], ((EventRecorder)recorder).DragDeltas);
        Assert.Equal(1, _log.Count(e => e == "pad:begin"));
        Assert.Equal(1, _log.Count(e => e == "pad:end"));
    }

    /// <summary>A recorded panel with two recorded, drawn children side by side.</summary>
    private (Node Root, Node A, Node B) HoverPanel()
    {
        var root = _scene.Canvas();
        // The panel has no image, so it is hovered only by way of its children, and the gap
        // between them counts as outside.
        var panel = UiScene.Place(root, "panel", 0, 0, 540, 400);
        panel.AddComponent(new EventRecorder(_log));
        var a = UiScene.Place(panel, "a", 0, 0, 200, 200);
        a.AddComponent(new Image());
        a.AddComponent(new EventRecorder(_log));
        var b = UiScene.Place(panel, "b", 300, 0, 200, 200);
        b.AddComponent(new Image());
        b.AddComponent(new EventRecorder(_log));
        return (root, a, b);
    }

    [Fact]
    public void Hovering_from_one_child_to_its_sibling_exits_and_enters_only_what_changed()
    {
        var (_, a, b) = HoverPanel();
        var host = _scene.Host;
        host.Step();

        host.Input.MoveTo(HeadlessHostCenter(a));
        host.Step();
        host.Input.MoveTo(HeadlessHostCenter(b));
        host.Step();
        host.Input.MoveTo(new Vector2(270, 100)); // below the panel: over nothing
        host.Step();

        // A child is entered before its parent and left before it. Going from a to b does not
        // touch the panel, because it is an ancestor of both.
        Assert.Equal(["a:enter", "panel:enter", "a:exit", "b:enter", "b:exit", "panel:exit"], _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_hovered_element_goes_away_its_ancestors_are_not_entered_twice(bool reparented)
    {
        var (root, a, b) = HoverPanel();
        var host = _scene.Host;
        host.Step();
        host.Input.MoveTo(HeadlessHostCenter(a));
        host.Step();

        // A list recycles the hovered row: it is destroyed, or moved away to a pool.
        if (reparented) a.SetParent(root);
        else KilnObject.Destroy(a);
        // No frame ran since a went away, so the event system meets the change only while handling
        // this move, with a still its last hovered element.
        host.Input.MoveTo(HeadlessHostCenter(b));
        host.Step();
        host.Input.MoveTo(new Vector2(270, 100));
        host.Step();

        // A reparented node still exists and gets its exit, while a destroyed one gets none. In
        // both cases the panel is entered once and left once.
        var expected = reparented
            ? new[] { "a:enter", "panel:enter", "a:exit", "b:enter", "b:exit", "panel:exit" }
            : ["a:enter", "panel:enter", "b:enter", "b:exit", "panel:exit"];
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        var root = _scene.Canvas();
        var list = UiScene.Place(root, "list", 0, 0, 540, 960);
        list.AddComponent(new EventRecorder(_log));
        var row = Target(list, "row", 100, 100, 300, 100);

        _scene.Host.Scroll(row, new Vector2(0, -2));

        // The row has no scroll handler, so the list gets the event. Two notches down arrive as
        // -80, or 40 units per notch.
        Assert.Contains("list:scroll -80", _log);
    }

    [Fact]
    public void Selection_follows_presses_and_a_press_elsewhere_clears_it()
    {
        var root = _scene.Canvas();
        // Takes the press beside the button without being selectable, so the selection is cleared
        // by a real hit and not by a miss.
        Target(root, "background", 0, 0, 540, 960, handler: false);
        var button = UiScene.Place(root, "button", 100, 100, 200, 80);
        button.AddComponent(new Image());
        button.AddComponent(new Kiln.Controls.Button());
        var host = _scene.Host;

        host.Click(button);
        Assert.Same(button, host.Events.CurrentSelected);

        host.ClickAt(new Vector2(500, 100));
        Assert.Null(host.Events.CurrentSelected);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others_or_the_frame()
    {
        var root = _scene.Canvas();
        var node = Target(root, "node", 0, 0, 540, 960);
        // Placed between two recorders on the same node, so one runs before the exception and one
        // after it.
        node.AddComponent(new Thrower());
        node.AddComponent(new ClickRecorder(_log));
        // The switch is static and shared with other tests, so the finally block turns logging on
        // again even if the click throws.
        Kiln.Diagnostics.Log.Enabled = false;
        try { _scene.Host.Click(node); }
        finally { Kiln.Diagnostics.Log.Enabled = true; }

        // Two entries mean that both recorders ran. A single one would show that the exception cut
        // off the handlers behind it.
        Assert.Equal(2, _log.Count(e => e == "node:click"));
    }

    private static Vector2 HeadlessHostCenter(Node node) => Kiln.Testing.HeadlessHost.ScreenCenterOf(node);

    private sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEvent eventData) => throw new InvalidOperationException("boom");
    }
}
