/*
 * Exercises the pooled list's scrolling: dragging, handing drags to scrollers above, gliding after
 * a release, and moving a chosen record to the top. Each test builds a PooledListRig, focuses a
 * record and steps a frame so that the layout settles before positions are read. Drags go through
 * the rig's host as real input, and the results are read back from view positions, the list's
 * flags and the recorders placed on nodes above the list.
 */
using System.Numerics;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.Ui.Lists;

public class PooledListScrollingTests
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Focuses the middle record so that there is room to scroll both ways. With 30 records and 12
    /// views that is record 15, held by view 6 at offset 9, which is why the tests measure
    /// Views[6]. The step is needed because Focus binds the views, but the next layout pass places
    /// them.
    /// </summary>
    private static PooledListRig Centred(Action<PooledScrollSettings>? settings = null, ScrollDirection direction = ScrollDirection.Vertical, int states = 30)
    {
        var rig = new PooledListRig(direction, states: states, settings: settings);
        rig.List.Focus(states / 2);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// One step is cut to 25 in either direction, so 40 becomes 25, while 12 passes whole even
    /// beside a sideways 30. The drag is held rather than released, so no glide adds to the
    /// measured distance.
    /// </summary>
    [Theory]
    [InlineData(15f, 40f, 25f)]
    [InlineData(-15f, -40f, -25f)]
    [InlineData(30f, 12f, 12f)]
    public void A_drag_step_moves_by_its_axis_part_clamped_to_the_speed_limit(float dx, float dy, float moved)
    {
        var rig = Centred();
        var view = rig.Views[6];
        var before = rig.At(view);
        var x = view.Transform.AnchoredPosition.X;
        rig.Drag(new Vector2(dx, dy), frames: 1, release: false);
        Assert.Equal(before + moved, rig.At(view), Tolerance);
        Assert.Equal(x, view.Transform.AnchoredPosition.X);
        Assert.True(rig.List.IsDragging);
    }

    [Fact]
    public void A_blocked_list_hands_every_drag_event_to_the_nearest_handler_above_only()
    {
        var rig = Centred(s => s.BlockScroll = true);
        var near = rig.Parent.With(new DragRecorder());
        var far = rig.Outer.With(new DragRecorder());
        var before = rig.At(rig.Views[6]);
        rig.Drag(new Vector2(0, 40), frames: 2);
        // Ten idle frames after the release would let a glide show itself, so the unchanged
        // position below covers the release as well as the drag.
        rig.Step(10);
        Assert.Equal(["begin", "drag", "drag", "end"], near.Events);
        Assert.Empty(far.Events);
        Assert.Equal(before, rig.At(rig.Views[6]));
    }

    /// <summary>
    /// The setting of 2 works as a ratio between movement across the axis and along it. On a
    /// vertical list, 10 across beats 2 × 4 = 8 and is handed on, but falls short of 2 × 6 = 12, so
    /// the list keeps that drag.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirection.Vertical, 10f, 4f, true)]
    [InlineData(ScrollDirection.Vertical, 10f, 6f, false)]
    [InlineData(ScrollDirection.Horizontal, 4f, 10f, true)]
    [InlineData(ScrollDirection.Horizontal, 6f, 10f, false)]
    public void A_drag_across_the_axis_goes_to_every_scroller_above(ScrollDirection direction, float dx, float dy, bool handedOn)
    {
        var rig = Centred(s => { s.EnableScrollOverlay = true; s.ScrollOverlayMinValue = 2f; }, direction);
        var near = rig.Parent.With(new DragRecorder());
        var far = rig.Outer.With(new DragRecorder());
        var view = rig.Views[6];
        var before = rig.At(view);
        rig.Drag(new Vector2(dx, dy), frames: 1);
        string[] routed = handedOn ? ["begin", "drag", "end"] : [];
        Assert.Equal(routed, near.Events);
        Assert.Equal(routed, far.Events);
        Assert.Equal(handedOn, rig.At(view) == before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Routing_upwards_stops_at_the_section_pager_when_told_to(bool ignoreSectionScroll)
    {
        var rig = Centred(s => { s.EnableScrollOverlay = true; s.IgnoreSectionScroll = ignoreSectionScroll; });
        var near = rig.Parent.With(new DragRecorder());
        // This recorder shares the Outer node with the pager and is added first. It must still
        // receive the drag when routing stops at the pager, so the cut falls between two
        // components of one node.
        var beforePager = rig.Outer.With(new DragRecorder());
        var pager = rig.Outer.With(new RecordingSection());
        var above = rig.Root.With(new DragRecorder());
        rig.Drag(new Vector2(20, 0), frames: 1);
        string[] all = ["begin", "drag", "end"];
        Assert.Equal(all, near.Events);
        Assert.Equal(all, beforePager.Events);
        Assert.Equal(ignoreSectionScroll ? [] : all, pager.Events);
        Assert.Equal(ignoreSectionScroll ? [] : all, above.Events);
    }

    [Fact]
    public void A_release_glides_on_unscaled_time_until_the_step_is_small_and_a_paused_game_glides_the_same()
    {
        // Runs the same drag and release under a given time scale and returns the distance
        // covered. 200 records leave the glide room, so that the end of the list does not cut it
        // short.
        float Glide(float timeScale, out float lastDelta)
        {
            var rig = Centred(states: 200);
            rig.Host.Engine.Time.TimeScale = timeScale;
            var view = rig.Views[6];
            // Views[6] becomes another view when rows are recycled, so each offset step counts as
            // one row pitch, 50 + 10 = 60. A scroll of 70 that recycles one row reads as 10 more
            // in position plus 60 from the offset.
            var start = rig.At(view) + rig.List.Offset * 60f;
            rig.Drag(new Vector2(0, 60), frames: 3);
            rig.Step(120);
            lastDelta = rig.List.LayoutSetup.Delta.Length();
            // Distance covered, counting recycled rows.
            return rig.At(rig.Views[6]) + rig.List.Offset * 60f - start;
        }

        var normal = Glide(1f, out var normalDelta);
        var paused = Glide(0f, out _);
        Assert.True(normal > 60f + 40f, $"glided {normal}");
        Assert.Equal(normal, paused, 0.1f);
        Assert.True(normalDelta <= 0.5f);
    }

    /// <summary>
    /// Focusing record 24 gives offset 24 - 6 = 18, the largest for 30 records and 12 views. The
    /// last record already has a view, so nothing is left to recycle and the content's end has to
    /// stop the motion.
    /// </summary>
    [Fact]
    public void A_glide_into_the_end_stops_there()
    {
        var rig = new PooledListRig(states: 30);
        rig.List.Focus(24);
        rig.Step();
        rig.Drag(new Vector2(0, 75), frames: 3);
        rig.Step(120);
        Assert.Equal(rig.Viewport.Min.Y, rig.BoxOf(rig.Shown[^1]).Min.Y, Tolerance);
        Assert.Equal(29, rig.StateOf(rig.Shown[^1]));
    }

    /// <summary>The record's view sits with its top at the viewport's top: the rows' pivot is their bottom edge.</summary>
    private static void AssertAtTop(PooledListRig rig, int state)
    {
        // Single also fails when the record has no active view or more than one. The position is
        // then checked twice, against the list's own TopPosition and against the measured box, so
        // a wrong TopPosition cannot confirm itself.
        var view = rig.Views.Single(v => v.IsActive() && rig.StateOf(v) == state);
        Assert.Equal(rig.List.TopPosition.Y, rig.At(view), 3f);
        Assert.Equal(rig.Viewport.Max.Y, rig.BoxOf(view).Max.Y, 3f);
    }

    /// <summary>
    /// Record 4 already has a view near the start, so the move goes straight to its last mile.
    /// Records 150 from 0 and 3 from 100 lie outside the pool, one in each direction, and need the
    /// approach first.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(150, 0, true)]
    [InlineData(3, 100, true)]
    public void MoveToElement_approaches_then_eases_the_record_onto_the_top_ignoring_drags_meanwhile(int target, int from, bool approach)
    {
        var rig = new PooledListRig(states: 200);
        rig.List.Focus(from);
        rig.Step();
        rig.List.MoveToElement(target);
        Assert.True(rig.List.MoveToElementMode);
        Assert.Equal(!approach, rig.List.MoveToElementMustCenter);
        rig.Step();
        Assert.Equal(!approach, rig.List.MoveToElementLastMile);

        var offset = rig.List.Offset;
        rig.Drag(new Vector2(0, 30), frames: 2);
        Assert.False(rig.List.IsDragging);
        Assert.True(rig.List.MoveToElementMode);
        Assert.True(rig.Host.StepUntil(() => !rig.List.MoveToElementMode, 900));
        Assert.False(rig.List.MoveToElementLastMile);
        // The extra frames show that the record stays at the top once the move has ended.
        rig.Step(60);
        AssertAtTop(rig, target);

        // Drags work again afterwards.
        rig.Drag(new Vector2(0, 20), frames: 1, release: false);
        Assert.True(rig.List.IsDragging);
    }

    [Fact]
    public void A_focus_during_the_last_mile_ends_it_and_the_list_takes_drags_and_moves_again()
    {
        var rig = new PooledListRig(states: 60);
        rig.List.Focus(0);
        rig.Step();
        rig.List.MoveToElement(4);
        rig.Step(3);
        Assert.True(rig.List.MoveToElementLastMile);
        // Focus has to clear both flags at once, so they are checked before another frame runs. A
        // flag left set would keep the list ignoring drags.
        rig.List.Focus(10);
        Assert.False(rig.List.MoveToElementMode || rig.List.MoveToElementLastMile);
        rig.Step();
        rig.Drag(new Vector2(0, 20), frames: 1, release: false);
        Assert.True(rig.List.IsDragging);
        // The previous drag was left holding, so it is released before the next move is requested.
        rig.Host.Input.Release();
        rig.Step();
        rig.List.MoveToElement(12);
        Assert.True(rig.List.MoveToElementMode);
        Assert.True(rig.Host.StepUntil(() => !rig.List.MoveToElementMode, 300));
    }

    [Fact]
    public void A_move_that_cannot_finish_ends_instead_of_leaving_the_list_deaf()
    {
        var rig = new PooledListRig(states: 60);
        rig.List.Focus(0);
        rig.Step();

        // Outside the list: refused.
        rig.List.MoveToElement(-1);
        rig.List.MoveToElement(60);
        Assert.False(rig.List.MoveToElementMode);

        // The target lost its view before the last mile (the list was rebound): the request ends.
        rig.List.MoveToElement(3);
        // Record 3 has a view after the focus on 0. Clearing its table entry by hand takes that
        // view away between the request and the frame that would use it.
        rig.List.StateIdToViewId![3] = -1;
        rig.Step();
        Assert.False(rig.List.MoveToElementMode || rig.List.MoveToElementLastMile);

        // No record counts as visible, so the approach heads for the start, where it cannot move.
        foreach (var view in rig.Views) view.Enabled = false;
        rig.List.MoveToElement(30);
        Assert.True(rig.List.MoveToElementMustScrollUp);
        // The limit of 30 frames turns a move that never ends into a failure instead of a hang.
        Assert.True(rig.Host.StepUntil(() => !rig.List.MoveToElementMode, 30));
        foreach (var view in rig.Views) view.Enabled = true;
        rig.Drag(new Vector2(0, 20), frames: 1, release: false);
        Assert.True(rig.List.IsDragging);
    }
}
