/*
 * Checks a scroll area nested in a page: which drags it keeps or passes to its ancestors, and how
 * an AutoScrollRect on the same node reports the first visible section and scrolls to a requested
 * one. ScrollAreaRig builds the nodes, and its AutoScroll method adds the second component for the
 * tests that need it. Those tests then set the content's position or call ScrollToItem, step
 * frames, and read the normalized position or the events recorded on the window.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Mathematics;
using Kiln.EventSystems;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Lists;

/// <summary>Records presses that may become drags.</summary>
internal sealed class CandidateRecorder : Behaviour, IDragCandidateHandler
{
    public int Presses { get; private set; }

    public void OnDragCandidate(PointerEvent eventData) => Presses++;
}

/// <summary>
/// A 200 × 100 scroll area at (100, 100) inside an outer page, with a 200 × 1100 content column of
/// sections hanging below the content's top.
/// </summary>
internal sealed class ScrollAreaRig
{
    public ScrollAreaRig(bool horizontal = false, bool vertical = true, float[]? sections = null, float contentWidth = 200, float contentHeight = 1100)
    {
        Scene = new ViewScene();
        var (root, window) = Scene.Window();
        Window = window;
        Outer = ViewScene.Child(root, "Outer", 0, 0, 540, 960);
        var node = ViewScene.Child(Outer, "Area", 100, 100, 200, 100);
        node.AddComponent(new Image { Color = Color.White with { A = 0.01f } });
        var content = ViewScene.Child(node, "Content", 0, 0, contentWidth, contentHeight);
        Content = content.Transform;
        // Inertia is off, so a drag leaves no motion behind that would blur the positions read
        // afterwards.
        Area = new ScrollRectEx { Content = Content, Viewport = node.Transform, Horizontal = horizontal, Vertical = vertical, Inertia = false };
        node.AddComponent(Area);
        // Stacks the sections without gaps, each starting where the one before ends. The default
        // heights put the boundaries at 300, 500 and 900.
        var y = 0f;
        foreach (var height in sections ?? [300, 200, 400])
        {
            Sections.Add(ViewScene.Child(content, $"Section{Sections.Count}", 0, y, 200, height).Transform);
            y += height;
        }
        Step();
    }

    public ViewScene Scene { get; }

    public TestWindow Window { get; }

    public Node Outer { get; }

    public ScrollRectEx Area { get; }

    public RectTransform Content { get; }

    public List<RectTransform> Sections { get; } = [];

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    public void Drag(Vector2 delta, int frames = 1, bool release = true) =>
        Scene.Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(Area.Node), delta, frames, release);

    /// <summary>
    /// Configures the component before attaching it, so it does not run a frame without its area
    /// and sections. The speed is the change in normalized position per frame, and 0 means jumping
    /// at once.
    /// </summary>
    public AutoScrollRect AutoScroll(float speed)
    {
        var auto = new AutoScrollRect();
        auto.Configure(Area, Content, Sections, speed);
        Area.Node.AddComponent(auto);
        Step();
        return auto;
    }
}

public class ScrollAreaTests
{
    [Theory]
    // Vertical only: a mostly horizontal drag (more than twice as wide as tall) goes to the page.
    [InlineData(false, true, 50f, 20f, true)]
    [InlineData(false, true, 30f, 20f, false)]
    // Horizontal only: a mostly vertical drag goes to the page; 6 is not less than 5.
    [InlineData(true, false, 20f, 50f, true)]
    [InlineData(true, false, 30f, 50f, false)]
    // Both ways: the area keeps every gesture.
    [InlineData(true, true, 50f, 0f, false)]
    [InlineData(true, true, 0f, 50f, false)]
    // Neither: every drag but the diagonal ones goes to the page.
    [InlineData(false, false, 50f, 10f, true)]
    [InlineData(false, false, 10f, 50f, true)]
    [InlineData(false, false, 30f, 30f, false)]
    public void A_drag_the_area_cannot_use_goes_whole_to_every_ancestor(bool horizontal, bool vertical, float dx, float dy, bool handedOver)
    {
        // Content 1000 wide in a viewport of 200 has room to move sideways too, so an unmoved
        // position comes from the routing and not from a lack of range.
        var rig = new ScrollAreaRig(horizontal, vertical, contentWidth: 1000);
        var near = rig.Area.Node.Parent!.With(new DragRecorder());
        var far = rig.Outer.Parent!.With(new DragRecorder());
        var before = rig.Content.AnchoredPosition;
        rig.Drag(new Vector2(dx, dy), frames: 2, release: false);
        // The area counts as dragging even when the gesture goes to the page, and stays so until
        // the release.
        Assert.True(rig.Area.IsDragging);
        string[] expected = handedOver ? ["begin", "drag", "drag"] : [];
        Assert.Equal(expected, near.Events);
        Assert.Equal(expected, far.Events);
        // Handing over is all or nothing: the area must not also scroll by the smaller part of the
        // movement.
        if (handedOver) Assert.Equal(before, rig.Content.AnchoredPosition);
        rig.Scene.Host.Input.Release();
        rig.Step();
        Assert.False(rig.Area.IsDragging);
        // The end event follows the route chosen at the start of the drag, so an ancestor that saw
        // a begin also sees its end.
        Assert.Equal(handedOver ? ["begin", "drag", "drag", "end"] : [], near.Events);
        Assert.Equal(near.Events, far.Events);
    }

    [Fact]
    public void A_press_reaches_the_drag_candidates_of_every_ancestor_and_the_area()
    {
        var rig = new ScrollAreaRig();
        var near = rig.Outer.With(new CandidateRecorder());
        var far = rig.Outer.Parent!.With(new CandidateRecorder());
        // Gives the area a speed by hand, so that the zero below shows that the press alone stops
        // a moving area, before any drag.
        rig.Area.Velocity = new Vector2(0, 500);
        rig.Scene.Press(rig.Area.Node);
        Assert.Equal(1, near.Presses);
        Assert.Equal(1, far.Presses);
        Assert.Equal(Vector2.Zero, rig.Area.Velocity);
    }

    [Fact]
    public void The_first_visible_section_is_reported_once_per_change()
    {
        var rig = new ScrollAreaRig();
        // Recording starts before the component exists, so a report made on its first frame would
        // be caught. The expected list has none: section 0 counts as the starting point.
        var events = rig.Window.Record();
        var auto = rig.AutoScroll(0f);
        // A section stays first until the content has moved past its whole height. At 300 section
        // 0 is still reported and at 301 section 1 takes over, with the same step at 500 and 501.
        // The final jump back to 0 shows that changes upwards are reported too.
        var cases = new (float Y, int Index)[] { (300, 0), (301, 1), (500, 1), (501, 2), (2000, 2), (0, 0) };
        var reported = new List<int>();
        foreach (var (y, index) in cases)
        {
            rig.Content.AnchoredPosition = new Vector2(0, y);
            rig.Step();
            Assert.Equal(index, auto.PreviousVisibleIndex);
        }
        Assert.All(events, e => Assert.Equal(AutoScrollRect.ScrollSelectionEvent, e.EventSubtype));
        // Scrolled past the end, the last section stays the one reported.
        Assert.Equal([1, 2, 0], events.Select(e => (int)e.Data!));
    }

    // Section 3 of the column lies 930 below the content's top, 100 tall: its centre is at 0.12.
    private static ScrollAreaRig ColumnTo012() => new(sections: [300, 200, 430, 100, 70]);

    /// <summary>
    /// The first step is taken inside ScrollToItem itself, so 0.05 is read before any frame runs.
    /// Steps are not shortened near the target: 0.15 passes 0.12, and the next frame lands on it
    /// exactly and ends the scroll.
    /// </summary>
    [Fact]
    public void Scrolling_to_a_section_steps_by_the_speed_each_frame_then_lands_on_it()
    {
        var rig = ColumnTo012();
        var auto = rig.AutoScroll(0.05f);
        rig.Area.VerticalNormalizedPosition = 0f;
        var seen = new List<float>();
        auto.ScrollToItem(3);
        seen.Add(rig.Area.VerticalNormalizedPosition);
        for (var i = 0; i < 4; i++)
        {
            rig.Step();
            seen.Add(rig.Area.VerticalNormalizedPosition);
        }
        // Rounding removes the small errors that repeated additions of 0.05 leave in a float.
        Assert.Equal([0.05f, 0.10f, 0.15f, 0.12f, 0.12f], seen.Select(p => MathF.Round(p, 4)));
        Assert.False(auto.IsScrolling);
    }

    [Fact]
    public void A_second_request_replaces_the_first_and_a_drag_stops_it()
    {
        var rig = ColumnTo012();
        var auto = rig.AutoScroll(0.05f);
        rig.Area.VerticalNormalizedPosition = 0f;
        auto.ScrollToItem(1);
        auto.ScrollToItem(3);
        // Twenty frames are ample for either request. Ending at 0.12 shows that section 3 won and
        // that the first request no longer pulls on the content.
        rig.Step(20);
        Assert.Equal(0.12f, rig.Area.VerticalNormalizedPosition, 4);

        rig.Area.VerticalNormalizedPosition = 0f;
        auto.ScrollToItem(1);
        // The call and two frames make three steps of 0.05, so the scroll is still on its way when
        // the drag begins.
        rig.Step(2);
        Assert.True(auto.IsScrolling);
        rig.Drag(new Vector2(0, 30), frames: 2, release: false);
        Assert.False(auto.IsScrolling);
        var left = rig.Area.VerticalNormalizedPosition;
        Assert.True(left < 0.6f);
        // The drag is still held but no longer moves, so any change in these frames would come
        // from a scroll that kept running.
        rig.Step(5);
        Assert.Equal(left, rig.Area.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// The column has five sections, so 5 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_index_outside_the_sections_is_ignored(int index)
    {
        var rig = ColumnTo012();
        var auto = rig.AutoScroll(0.05f);
        rig.Area.VerticalNormalizedPosition = 0.5f;
        auto.ScrollToItem(index);
        rig.Step(3);
        Assert.False(auto.IsScrolling);
        Assert.Equal(0.5f, rig.Area.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void Content_no_longer_than_the_viewport_is_left_alone_and_no_speed_jumps_to_the_end()
    {
        // Content and viewport are both 100 high, which leaves a scroll range of zero. A
        // normalized position divides by that range, hence the check that the result is finite.
        var shortRig = new ScrollAreaRig(sections: [60, 40], contentHeight: 100);
        var shortAuto = shortRig.AutoScroll(0.05f);
        var before = shortRig.Content.AnchoredPosition;
        shortAuto.ScrollToItem(1);
        shortRig.Step(3);
        Assert.False(shortAuto.IsScrolling);
        Assert.Equal(before, shortRig.Content.AnchoredPosition);
        Assert.True(float.IsFinite(shortRig.Area.VerticalNormalizedPosition));

        var rig = ColumnTo012();
        var auto = rig.AutoScroll(0f);
        rig.Area.VerticalNormalizedPosition = 0f;
        auto.ScrollToItem(3);
        // No frame is stepped after the request, so the jump has to happen within the call.
        Assert.Equal(0.12f, rig.Area.VerticalNormalizedPosition, 4);
        Assert.False(auto.IsScrolling);
    }
}
