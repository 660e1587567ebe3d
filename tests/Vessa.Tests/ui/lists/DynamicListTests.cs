/*
 * Runs a pooled, scrolling carousel of row views in a headless scene and checks which records the
 * views carry, where their boxes land and which window events are raised. CarouselRig builds the
 * scene and the list and gives the tests stepping, dragging and measuring, while Carousel opens up
 * the list's protected snap and tween flag. The rig leaves its views unbound, so a test has to
 * call Focus, and usually step the host, before it measures. Tests of snapping mostly start from
 * Snapping(), which focuses twice. With the default padding the stride is 110: a view of 100 and a
 * gap of 10.
 */
using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.Ui.Lists;

/// <summary>
/// Logs the positions the list passes in, so a test can count the scaling calls of a frame and read
/// their values. The view keeps its size unless Shrink is set, so the stride stays 110 for tests
/// that measure distances.
/// </summary>
internal sealed class ScalingRowView : UIView<Row>, IScalingOnScroll
{
    public List<float> Positions { get; } = [];

    public override void Render() { }

    /// <summary>When set, the view also shrinks with its distance from the centre, as a carousel's entries do.</summary>
    public bool Shrink { get; set; }

    public void SetScaleBasedOnPosition(float position)
    {
        // Logged before the early exit, so the calls can be counted whether or not the view
        // shrinks.
        Positions.Add(position);
        if (!Shrink) return;
        // Falls linearly from 1 at the centre to 0.6 at 150 units, half the rig's 300-unit
        // viewport, and stays there beyond it. At 75 the scale is 1 - 0.4 × 0.5 = 0.8, on either
        // side.
        var scale = 1f - 0.4f * Math.Clamp(MathF.Abs(position) / 150f, 0f, 1f);
        Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// Counts snaps by overriding the protected method, then lets the base do the real work. Snap()
/// goes through the same override, so a snap requested by a test is counted too.
/// </summary>
internal sealed class Carousel : UISimpleDynamicGroup<Row>
{
    public int Snaps { get; private set; }

    protected override void ClampToClosesToCenter()
    {
        Snaps++;
        base.ClampToClosesToCenter();
    }

    public void Snap() => ClampToClosesToCenter();

    /// <summary>
    /// Reads the list's own flag, which can outlive the routine behind it: deactivating the list in
    /// mid-tween leaves it true until a drag or a focus clears it.
    /// </summary>
    public bool Tweening => tweening;
}

/// <summary>A horizontal carousel: viewport 300 × 100 at (100, 100), views 100 × 80 pivoted at their left edge.</summary>
internal sealed class CarouselRig
{
    /// <summary>
    /// AssertChained and the expected positions use this constant, not the list's settings, so they
    /// do not fit a rig built with another padding.
    /// </summary>
    public const float Padding = 10f;

    /// <summary>
    /// Binds no record: until a Focus succeeds, StateOf answers -1 for the views. plainViews counts
    /// from the front of the pool and matters only with snapping, since without it the whole pool
    /// is made of RowView.
    /// </summary>
    public CarouselRig(int states = 20, int views = 5, Action<PooledScrollSettings>? settings = null, bool snapping = false, int plainViews = 0, bool vertical = false)
    {
        Scene = new ViewScene();
        var (root, window) = Scene.Window();
        Window = window;
        Parent = ViewScene.Child(root, "Parent", 0, 0, 540, 960);
        var node = vertical ? ViewScene.Child(Parent, "Carousel", 100, 100, 100, 300) : ViewScene.Child(Parent, "Carousel", 100, 100, 300, 100);
        node.AddComponent(new Image { Color = Color.White with { A = 0.01f } });
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        for (var i = 0; i < views; i++)
        {
            // The pivot lies on an edge across the scroll axis, and the size along that axis is
            // 100 in both layouts, so a column has the same 110 stride as a row.
            var view = new Node($"View{i}")
            {
                vertical
                    ? new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(80, 100))
                    : new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100, 80)),
            };
            if (snapping && i >= plainViews) view.AddComponent(new ScalingRowView());
            else view.AddComponent(new RowView());
            content.Add(view);
        }
        var scroll = new PooledScrollSettings { Padding = Padding, Direction = vertical ? ScrollDirection.Vertical : ScrollDirection.Horizontal };
        // Runs after the defaults, so the callback can replace them, and before the list receives
        // the settings.
        settings?.Invoke(scroll);
        List = new Carousel { Viewport = node.Transform, Content = content.Transform, Settings = scroll, ScalingSnapping = snapping };
        node.AddComponent(List);
        List.SetUp(window);
        List.SetActive(true);
        // Each record's index equals its place in the list, so a test can compare StateOf directly
        // with offsets and focus indices.
        List.SetState([.. Enumerable.Range(0, states).Select(i => new Row(i))]);
    }

    public ViewScene Scene { get; }

    public TestWindow Window { get; }

    public Node Parent { get; }

    public Carousel List { get; }

    public List<UIView> Views => List.Views!;

    /// <summary>
    /// Goes by the views' own active flag and keeps the order of the pool, which AssertChained
    /// expects to run from left to right.
    /// </summary>
    public List<UIView> Shown => [.. Views.Where(v => v.IsActive())];

    public Bounds Viewport => List.Viewport!.TryGetBounds();

    /// <summary>
    /// Measured in the viewport's space, so the result compares directly with Viewport. The view's
    /// scale is included.
    /// </summary>
    public Bounds BoxOf(UIView view) => view.Transform.TryGetBoundsRelative(List.Viewport!);

    /// <summary>The record of the shown view whose centre is nearest the viewport's.</summary>
    public int Centred() => StateOf(Shown.MinBy(v => MathF.Abs(BoxOf(v).Center.X - Viewport.Center.X))!);

    /// <summary>
    /// -1 stands for a view without a record. The rig numbers its records from 0, so the two cannot
    /// be confused.
    /// </summary>
    public static int StateOf(UIView view) => ((UIView<Row>)view).State?.Index ?? -1;

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    /// <summary>
    /// Moves along X only, starting at the list's centre on screen. With release false the pointer
    /// stays down, so a test can look at a drag that is still held.
    /// </summary>
    public void Drag(float dx, int frames = 1, bool release = true) =>
        Scene.Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(List.Node), new Vector2(dx, 0), frames, release);

    /// <summary>Shown views carry consecutive records from the offset, sit one padding apart, and cover the viewport.</summary>
    public void AssertChained()
    {
        var shown = Shown;
        // Compares in pool order, so a skipped, repeated or misplaced record fails here before any
        // box is measured.
        Assert.Equal(Enumerable.Range(List.Offset, shown.Count), shown.Select(StateOf));
        for (var k = 1; k < shown.Count; k++)
        {
            Assert.Equal(BoxOf(shown[k - 1]).Max.X + Padding, BoxOf(shown[k]).Min.X, 0.01f);
        }
        var viewport = Viewport;
        // Only gaps are refused; the outer views may reach past the viewport. Five unscaled views
        // span 5 × 100 + 4 × 10 = 540 against its 300.
        Assert.True(BoxOf(shown[0]).Min.X <= viewport.Min.X + 0.01f, "a blank slot at the start");
        Assert.True(BoxOf(shown[^1]).Max.X >= viewport.Max.X - 0.01f, "a blank slot at the end");
    }
}

public class DynamicListTests
{
    /// <summary>
    /// Where the pool is expected to rest after a focus. Each case lies one padding, 10 units,
    /// before the exact spot: the first view's left edge against the viewport's left, the last
    /// view's right edge against its right, or the focused view's centre against its centre.
    /// </summary>
    public enum Anchor { Start, End, Centre }

    /// <summary>
    /// Record 10 with five views gives offset 8, so records 8 to 12 surround it, while record 1
    /// would need offset -1 and is held at 0. Three records fill three views and the other two are
    /// hidden. In an inverse list, index 0 binds records 15 to 19 and anchors at the end.
    /// </summary>
    [Theory]
    [InlineData(20, 0, false, 0, 5, Anchor.Start)]
    [InlineData(20, 19, false, 15, 5, Anchor.End)]
    [InlineData(20, 10, false, 8, 5, Anchor.Centre)]
    [InlineData(20, 1, false, 0, 5, Anchor.Centre)]
    // Near the end the pool stays inside the list: no view is left without a record.
    [InlineData(20, 18, false, 15, 5, Anchor.Centre)]
    [InlineData(3, 0, false, 0, 3, Anchor.Start)]
    [InlineData(20, 0, true, 15, 5, Anchor.End)]
    [InlineData(20, 3, true, 0, 5, Anchor.Start)]
    [InlineData(20, 19, true, 0, 5, Anchor.Start)]
    public void Focus_binds_the_pool_around_the_record_and_places_it(int states, int index, bool inverse, int offset, int shown, Anchor anchor)
    {
        var rig = new CarouselRig(states, settings: s => s.Inverse = inverse);
        // Recording has to start before the focus, because the done event is raised within the
        // Focus call.
        var events = rig.Window.Record();
        Assert.True(rig.List.Focus(index));
        rig.Step();
        Assert.Equal(offset, rig.List.Offset);
        Assert.Equal(Enumerable.Range(offset, shown), rig.Shown.Select(CarouselRig.StateOf));
        Assert.Equal(shown, rig.Shown.Count);
        var viewport = rig.Viewport;
        switch (anchor)
        {
            case Anchor.Start:
                Assert.Equal(viewport.Min.X - CarouselRig.Padding, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);
                break;
            case Anchor.End:
                Assert.Equal(viewport.Max.X - CarouselRig.Padding, rig.BoxOf(rig.Shown[^1]).Max.X, 0.01f);
                break;
            default:
                var focused = rig.Shown.Single(v => CarouselRig.StateOf(v) == index);
                Assert.Equal(viewport.Center.X - CarouselRig.Padding, rig.BoxOf(focused).Center.X, 0.01f);
                break;
        }
        // The index asked for is the one reported, whatever the anchoring.
        Assert.Equal([index], events.Where(e => e.EventSubtype == UISimpleDynamicGroup<Row>.EventFocusScrollDone).Select(e => (int)e.Data!));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(20)]
    public void A_focus_outside_the_list_is_refused_and_binds_nothing(int index)
    {
        var rig = new CarouselRig();
        // Gives the list a leftover delta, because a refused focus is not without effect: it
        // returns false and binds nothing, yet the delta must be zero afterwards.
        rig.List.LayoutSetup.Delta = new Vector2(5, 0);
        Assert.False(rig.List.Focus(index));
        Assert.False(rig.List.Focus(new Row(99)));
        Assert.Equal(Vector2.Zero, rig.List.LayoutSetup.Delta);
        Assert.All(rig.Views, v => Assert.Equal(-1, CarouselRig.StateOf(v)));
    }

    /// <summary>
    /// Covers both ends, their neighbours and the middle, so the drags start with the pool held at
    /// offset 0 or 15 as well as free at 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(18)]
    [InlineData(19)]
    public void Dragging_both_ways_after_a_focus_leaves_no_blank_slot_and_no_duplicate(int index)
    {
        var rig = new CarouselRig();
        rig.List.Focus(index);
        rig.Step();
        foreach (var dx in new[] { -400f, 900f, -2500f, 300f, 2500f })
        {
            // One frame for each 20 units of dx: 400 gives 20 frames and 2500 gives 125.
            rig.Drag(dx, frames: (int)MathF.Abs(dx) / 20);
            // Leaves time for the glide and the snap, so the chain is checked after the release
            // has played out.
            rig.Step(60);
            rig.AssertChained();
            Assert.Equal(rig.Shown.Count, rig.Shown.Select(CarouselRig.StateOf).Distinct().Count());
        }
    }

    [Fact]
    public void The_ends_hold_hard_and_short_content_never_moves()
    {
        var rig = new CarouselRig();
        rig.List.Focus(0);
        rig.Step();
        // Focus(0) rests the first view 10 units before the viewport's edge, so a drag to the
        // right has only that much room. The view must then stop flush with the edge, without
        // overshoot.
        rig.Drag(200, frames: 10);
        rig.Step(60);
        Assert.Equal(rig.Viewport.Min.X, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);
        rig.List.Focus(19);
        rig.Step();
        rig.Drag(-200, frames: 10);
        rig.Step(60);
        Assert.Equal(rig.Viewport.Max.X, rig.BoxOf(rig.Shown[^1]).Max.X, 0.01f);

        // Two views span 100 + 10 + 100 = 210, less than the viewport's 300, so there is nothing
        // to scroll and the drag must leave them in place.
        var small = new CarouselRig(states: 2);
        small.List.Focus(0);
        small.Step();
        var before = small.BoxOf(small.Shown[0]);
        small.Drag(-150, frames: 10);
        small.Step(30);
        Assert.Equal(before.Min.X, small.BoxOf(small.Shown[0]).Min.X, 0.01f);
    }

    [Fact]
    public void A_blocked_list_routes_drags_to_its_parent_and_an_ignoring_one_swallows_them()
    {
        var rig = new CarouselRig(settings: s => s.BlockScroll = true);
        var parent = rig.Parent.With(new DragRecorder());
        rig.List.Focus(10);
        rig.Step();
        var before = rig.BoxOf(rig.Shown[0]).Min.X;
        rig.Drag(-100, frames: 2);
        // The parent gets the whole gesture, from begin to end, with one drag event for each of
        // the two frames.
        Assert.Equal(["begin", "drag", "drag", "end"], parent.Events);
        Assert.Equal(before, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);

        parent.Events.Clear();
        // BlockScroll is still on, so this also shows that ignoring wins over routing: neither the
        // parent nor the list reacts.
        rig.List.SetIgnoreScroll(true);
        rig.Drag(-100, frames: 2);
        rig.Step(10);
        Assert.Empty(parent.Events);
        Assert.Equal(before, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);
    }

    [Fact]
    public void A_release_glides_while_the_step_is_above_the_magnitude_and_snaps_once_below()
    {
        var rig = new CarouselRig();
        rig.List.Focus(10);
        rig.Step();
        rig.Drag(-100, frames: 4);
        var steps = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            // Subtracting the offset times the stride takes recycling out of the measure. When the
            // offset grows by one, Views[0] is the next view, 110 further right, and the extra 110
            // subtracted cancels that jump.
            var at = rig.BoxOf(rig.Views[0]).Min.X - rig.List.Offset * 110f;
            rig.Step();
            steps.Add(rig.BoxOf(rig.Views[0]).Min.X - rig.List.Offset * 110f - at);
            // Stops on the frame that snapped, so the last recorded step belongs to the snap and
            // the ones before it to the glide.
            if (rig.List.Snaps > 0) break;
        }
        Assert.Equal(1, rig.List.Snaps);
        // Each gliding frame's step shrinks; the frame whose step came below the magnitude is the
        // last to move, and the snap comes in the next frame, which moves nothing.
        Assert.Equal(0f, steps[^1], 0.01f);
        var glide = steps.SkipLast(1).ToList();
        Assert.True(glide.Count >= 3);
        Assert.All(glide.SkipLast(1), s => Assert.True(MathF.Abs(s) > rig.List.Settings.Magnitude));
        Assert.True(MathF.Abs(glide[^1]) < rig.List.Settings.Magnitude);
        Assert.True(glide.Zip(glide.Skip(1)).All(p => MathF.Abs(p.Second) <= MathF.Abs(p.First) + 0.01f));
        // A list at rest must not snap again in later frames.
        rig.Step(30);
        Assert.Equal(1, rig.List.Snaps);
    }

    [Fact]
    public void Changed_focus_fires_for_a_new_index_and_for_any_focus_while_inactive()
    {
        var rig = new CarouselRig();
        var heard = new List<int>();
        rig.List.ChangedFocus = heard.Add;
        var events = rig.Window.Record();
        rig.List.Focus(5);
        rig.List.Focus(5);
        rig.List.Focus(6);
        rig.List.SetActive(false);
        rig.List.Focus(6);
        // The second Focus(5) is not a change and stays silent, but the inactive list reports 6
        // again. The window event comes with all four calls. No frame is stepped, so both arrive
        // from within Focus.
        Assert.Equal([5, 6, 6], heard);
        Assert.Equal([5, 5, 6, 6], events.Select(e => (int)e.Data!));
    }

    /// <summary>
    /// Returns a snapping list at rest on the given record. With padding 0 that record is exactly
    /// centred; with the default it rests 10 units before the centre, which gives a snap some
    /// distance to tween. The settings callback runs after the padding is set and can override it.
    /// </summary>
    private static CarouselRig Snapping(float padding = CarouselRig.Padding, int focus = 10, Action<PooledScrollSettings>? settings = null, int plainViews = 0, bool vertical = false)
    {
        var rig = new CarouselRig(snapping: true, plainViews: plainViews, vertical: vertical, settings: s => { s.Padding = padding; settings?.Invoke(s); });
        rig.List.Focus(focus);
        rig.Step();
        // Again, so the view showing the record is the current one.
        rig.List.Focus(focus);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Turns events into text so that their order can be compared. Anything other than the done
    /// event reads as "began", whatever its subtype.
    /// </summary>
    private static List<string> Names(List<UIEventArgs> events) =>
        [.. events.Select(e => e.EventSubtype == Carousel.EventFocusScrollDone ? $"focus {e.Data}" : "began")];

    [Fact]
    public void A_snap_onto_an_exactly_centred_view_reports_once_and_starts_no_tween()
    {
        var rig = Snapping(padding: 0f);
        var events = rig.Window.Record();
        rig.List.Snap();
        rig.Step(30);
        // With no distance to cover there is no "began" either, and the thirty frames add no
        // second report.
        Assert.Equal(["focus 10"], Names(events));
        Assert.False(rig.List.Tweening);
    }

    [Fact]
    public void An_off_centre_snap_tweens_linearly_over_the_tween_time_and_reports_at_the_end_and_after_the_refocus()
    {
        var rig = Snapping();
        var events = rig.Window.Record();
        var view = rig.Shown.Single(v => CarouselRig.StateOf(v) == 10);
        var start = rig.BoxOf(view).Center.X;
        rig.List.Snap();
        Assert.True(rig.List.Tweening);
        var centres = new List<float>();
        // 60 frames a second: the 0.3 s tween takes 18 frames (19 with rounding).
        while (rig.List.Tweening && centres.Count < 30)
        {
            rig.Step();
            centres.Add(rig.BoxOf(view).Center.X);
        }
        Assert.InRange(centres.Count, 18, 19);
        Assert.Equal(rig.Viewport.Center.X, centres[^1], 0.01f);
        var steps = centres.Zip(centres.Skip(1)).Select(p => p.Second - p.First).ToList();
        // The tween covers the 10 units between the resting place and the centre, so 10 / 18 ≈
        // 0.56 a frame. The last step is left out because it can be a shorter remainder.
        Assert.All(steps.SkipLast(1), s => Assert.Equal(CarouselRig.Padding / 18f, s, 0.05f));
        Assert.Equal(["began", "focus 10"], Names(events));
        Assert.False(rig.List.Tweening);
        rig.Step(3);
        Assert.Equal(["began", "focus 10", "focus 10"], Names(events));
        // The refocus moves the record back to its usual rest, 10 units before the centre, so the
        // list ends where it began. The view is looked up again by its record instead of relying
        // on the earlier reference.
        Assert.Equal(start, rig.BoxOf(rig.Shown.Single(v => CarouselRig.StateOf(v) == 10)).Center.X, 0.01f);
    }

    /// <summary>
    /// From record 10 the pool shows 8 to 12. Record 13, three away, gets a first step of -15,
    /// while 18 and 2, eight away on either side, get -100 and 100: a later record pulls the
    /// content left. Record 11 is already shown, so no blind step is taken.
    /// </summary>
    [Theory]
    [InlineData(13, -15f)]
    [InlineData(18, -100f)]
    [InlineData(2, 100f)]
    [InlineData(11, 0f)]
    public void Focus_to_steps_blindly_towards_an_unshown_record_then_tweens_it_to_the_centre(int index, float firstStep)
    {
        var rig = Snapping();
        rig.List.FocusTo(index);
        if (firstStep == 0f) Assert.Equal(0f, rig.List.LayoutSetup.Delta.X, 0.5f);
        else Assert.Equal(new Vector2(firstStep, 0), rig.List.LayoutSetup.Delta);
        // The limit of 300 frames turns a search that never ends into a failed assertion instead
        // of a hanging test.
        Assert.True(rig.Scene.Host.StepUntil(() => !rig.List.Tweening, 300));
        rig.Step(3);
        Assert.Equal(index, rig.Centred());
        rig.AssertChained();
    }

    [Fact]
    public void Focus_to_outside_the_list_or_without_snapping_does_nothing()
    {
        var rig = Snapping();
        var events = rig.Window.Record();
        rig.List.FocusTo(-1);
        rig.List.FocusTo(20);
        Assert.False(rig.List.Tweening);
        rig.Step(5);
        Assert.Empty(events);

        // Record 12 is within the list and even shown, so only the missing snapping can be why
        // nothing happens.
        var plain = new CarouselRig();
        plain.List.Focus(10);
        plain.Step();
        plain.List.FocusTo(12);
        Assert.False(plain.List.Tweening);
        Assert.Equal(Vector2.Zero, plain.List.LayoutSetup.Delta);
    }

    [Fact]
    public void A_drag_cancels_a_tween_and_the_second_of_two_requests_wins()
    {
        var rig = Snapping();
        var events = rig.Window.Record();
        rig.List.FocusTo(18);
        rig.Step(2);
        // The pointer stays down, so the drag alone must cancel the tween, and thirty held frames
        // must not bring the old target back.
        rig.Drag(-40, frames: 2, release: false);
        Assert.False(rig.List.Tweening);
        rig.Step(30);
        Assert.DoesNotContain("focus 18", Names(events));

        var twice = Snapping();
        var heard = twice.Window.Record();
        // Both requests fall in the same frame and pull in opposite directions, so a surviving
        // first search would show up as "focus 18" or as the wrong centred record.
        twice.List.FocusTo(18);
        twice.List.FocusTo(2);
        Assert.True(twice.Scene.Host.StepUntil(() => !twice.List.Tweening, 300));
        twice.Step(3);
        Assert.DoesNotContain("focus 18", Names(heard));
        Assert.Equal(2, twice.Centred());
    }

    [Fact]
    public void The_search_always_ends_whatever_the_start()
    {
        // The current view's record is gone from the list: the first direction guess would lead away.
        var rig = Snapping();
        rig.List.SetState([.. Enumerable.Range(0, 20).Select(i => new Row(100 + i))]);
        // FocusTo takes a place in the new list, so 2 means the record numbered 102.
        rig.List.FocusTo(2);
        Assert.True(rig.Scene.Host.StepUntil(() => !rig.List.Tweening, 300));
        rig.Step(3);
        Assert.Contains(2 + 100, rig.Shown.Select(CarouselRig.StateOf));

        // A vertical list steps along its own axis.
        foreach (var target in new[] { 18, 1 })
        {
            var column = Snapping(vertical: true);
            column.List.FocusTo(target);
            Assert.True(column.Scene.Host.StepUntil(() => !column.List.Tweening, 300));
            column.Step(3);
            // Centred and AssertChained measure along X, so for a column the check is only that
            // the target is shown.
            Assert.Contains(target, column.Shown.Select(CarouselRig.StateOf));
        }

        // Blocked by an edge: the last record never reaches the centre, and the tween still ends.
        var edge = Snapping(focus: 17);
        edge.List.FocusTo(19);
        Assert.True(edge.Scene.Host.StepUntil(() => !edge.List.Tweening, 300));
    }

    [Fact]
    public void The_scaling_pass_reaches_every_pool_view_and_logs_a_view_without_the_contract()
    {
        using var log = new LogCapture();
        // View 0 is a plain RowView and the other four implement the contract, which gives one
        // view to log and four to count.
        var rig = Snapping(plainViews: 1);
        var scaling = rig.Views.OfType<ScalingRowView>().ToList();
        Assert.Equal(4, scaling.Count);
        scaling.ForEach(v => v.Positions.Clear());
        // A hidden view must still get its one position in the frame, so the pass has to walk the
        // pool and not just the shown views.
        rig.List.Views![4].SetActive(false);
        rig.Step();
        Assert.All(scaling, v => Assert.Single(v.Positions));
        var centre = scaling.Single(v => CarouselRig.StateOf(v) == 10);
        // The position passed is the view's centre in the viewport's space, so the focused record
        // reports the usual 10 units before the centre.
        Assert.Equal(rig.Viewport.Center.X - CarouselRig.Padding, centre.Positions[0], 0.01f);
        Assert.True(log.Count("Something is wrong this UiView doesn't have a IScalingOnScroll Interface") >= 1);
    }

    [Fact]
    public void A_release_exactly_on_the_centre_through_a_real_drag_reports_once_and_starts_no_tween()
    {
        var rig = Snapping(padding: 0f);
        var events = rig.Window.Record();
        var input = rig.Scene.Host.Input;
        var start = Kiln.Testing.HeadlessHost.ScreenCenterOf(rig.List.Node);
        var centre = rig.BoxOf(rig.Shown.Single(v => CarouselRig.StateOf(v) == 10)).Center.X;
        // Finds the view by its record on each call, because the pool may rebind views while the
        // drag moves.
        float NextCentre() => rig.BoxOf(rig.Shown.Single(v => CarouselRig.StateOf(v) == 11)).Center.X;
        input.Press(start);
        rig.Step();
        // 2 px a frame stays below the glide's magnitude, so the release snaps on its first frame; then
        // 1 px steps until record 11 sits exactly where record 10 did, whatever the drag threshold kept.
        var x = start.X;
        // With padding 0 the records lie 100 apart, so record 11 has to travel 100. This loop
        // moves the pointer 90 and the next adds up to 40, which leaves room for a threshold of up
        // to 30.
        for (var i = 0; i < 45; i++)
        {
            input.MoveTo(new Vector2(x -= 2f, start.Y));
            rig.Step();
        }
        for (var i = 0; i < 40 && NextCentre() > centre; i++)
        {
            input.MoveTo(new Vector2(x -= 1f, start.Y));
            rig.Step();
        }
        Assert.Equal(centre, NextCentre(), 0.001f);
        input.Release();
        rig.Step();
        Assert.False(rig.List.Tweening);
        rig.Step(30);
        // "began" is raised although no tween starts, and the release adds a single report for the
        // record now centred.
        Assert.Equal(["began", "focus 11"], Names(events));
        Assert.Equal(centre, NextCentre(), 0.001f);
    }

    [Fact]
    public void A_list_deactivated_mid_tween_stays_tweening_until_a_drag_or_a_focus()
    {
        var rig = Snapping();
        rig.List.FocusTo(13);
        rig.Step(3);
        Assert.True(rig.List.Tweening);
        rig.List.SetActive(false);
        rig.Step(3);
        rig.List.SetActive(true);
        // Taken after the reactivation, so the comparison covers only the sixty frames that
        // follow.
        var before = rig.Views.Select(v => rig.BoxOf(v).Center.X).ToList();
        // The routine ended with the deactivation; the flag still holds the glide, the snap and the scaling.
        rig.Step(60);
        Assert.True(rig.List.Tweening);
        Assert.Equal(before, rig.Views.Select(v => rig.BoxOf(v).Center.X));

        rig.Drag(-30, frames: 3);
        Assert.False(rig.List.Tweening);
        // Waits for both conditions, because the flag is also down while the list glides, before a
        // snap has started its tween.
        Assert.True(rig.Scene.Host.StepUntil(() => !rig.List.Tweening && rig.List.LayoutSetup.Delta == Vector2.Zero, 300));

        var focused = Snapping();
        focused.List.FocusTo(13);
        focused.Step(3);
        focused.List.SetActive(false);
        focused.List.SetActive(true);
        // Focus must clear the stale flag within the call, before any frame runs.
        focused.List.Focus(13);
        Assert.False(focused.List.Tweening);
        focused.Step(3);
        Assert.Equal(13, focused.Centred());
    }

    [Fact]
    public void A_focus_lays_views_scaled_by_distance_out_one_padding_apart()
    {
        // Built directly and not through Snapping(), so that Shrink is on before the first focus
        // lays the views out.
        var rig = new CarouselRig(snapping: true);
        foreach (var view in rig.Views.OfType<ScalingRowView>()) view.Shrink = true;
        rig.List.Focus(10);
        rig.Step();
        var shown = rig.Shown;
        for (var k = 1; k < shown.Count; k++)
        {
            // A fixed stride of 110 would fail here: a view scaled to 0.8 is 80 wide and would
            // leave a gap wider than 10, so the layout has to use the scaled sizes.
            Assert.Equal(CarouselRig.Padding, rig.BoxOf(shown[k]).Min.X - rig.BoxOf(shown[k - 1]).Max.X, 1f);
        }
        // Guards the loop above, which unscaled views would pass as well.
        Assert.True(shown.Select(v => rig.BoxOf(v).Size.X).Distinct().Count() > 1, "the views were not scaled");
    }
}
