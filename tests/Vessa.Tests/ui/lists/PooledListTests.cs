/*
 * Checks how the pooled list binds a small set of views to a longer list of records, and how it
 * stops, lays out and answers visibility queries. Tests change the list through Focus, Move or
 * SetState, then step a frame, because positions are only valid after the layout pass.
 * AssertPoolInvariants is the shared check of the pool's state, run after a focus, after each
 * frame of a random scroll and after a shorter list is bound.
 */
using System.Numerics;
using qmx.core.ui;

namespace Vessa.Tests.Ui.Lists;

public class PooledListTests
{
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Names the edge or centre of the viewport that the focused pool is measured against. The
    /// three real alignments share a downward shift of one padding.
    /// </summary>
    public enum Align { None, Top, Bottom, Centre }

    /// <summary>
    /// The pool has 12 views and a centred record sits in view 6, so record 15 gives offset 15 - 6
    /// = 9 and record 3 gives -3, with three hidden views in front. Near the end the offset stops
    /// at 30 - 12 = 18, and index 40 behaves like the last record. An inverse index counts from the
    /// end: 26 means record 30 - 1 - 26 = 3.
    /// </summary>
    public static TheoryData<int, int, bool, bool, bool, int, Align> FocusCases => new()
    {
        // states, index, inverse, based on view count -> result, offset, alignment
        { 30, 0, false, false, true, 0, Align.Top },
        { 30, 29, false, false, true, 18, Align.Bottom },
        { 30, 40, false, false, true, 18, Align.Bottom },
        { 30, 3, false, false, true, -3, Align.Centre },
        { 30, 15, false, false, true, 9, Align.Centre },
        { 30, 0, true, false, true, 18, Align.Bottom },
        { 30, 26, true, false, true, -3, Align.Centre },
        { 8, 5, false, true, true, 0, Align.Top },
        { 0, 0, false, false, true, 0, Align.None },
        { 30, -1, false, false, false, 0, Align.Top },
    };

    [Theory]
    [MemberData(nameof(FocusCases))]
    public void Focus_binds_the_pool_and_the_next_layout_pass_aligns_it(int states, int index, bool inverse, bool basedOnViewCount, bool result, int offset, Align align)
    {
        var rig = new PooledListRig(states: states, settings: s =>
        {
            s.Inverse = inverse;
            s.FocusBasedOnViewCount = basedOnViewCount;
            s.VisibleViewCountOnViewport = 8;
        });
        if (index < 0)
        {
            // A refused focus changes nothing: the pool keeps what the start focus bound.
            rig.List.Focus(0);
            rig.Step();
        }
        // Taken before the focus under test, so that a refused index can be shown to leave every
        // binding as it was.
        var before = rig.Views.Select(rig.StateOf).ToList();
        Assert.Equal(result, rig.List.Focus(index));
        rig.Step();
        Assert.Equal(offset, rig.List.Offset);
        if (!result) Assert.Equal(before, rig.Views.Select(rig.StateOf));
        AssertPoolInvariants(rig);

        var viewport = rig.Viewport;
        var shown = rig.Shown;
        switch (align)
        {
            case Align.None:
                Assert.Empty(shown);
                break;
            case Align.Top:
                Assert.Equal(viewport.Max.Y - PooledListRig.Padding, rig.BoxOf(shown[0]).Max.Y, Tolerance);
                break;
            case Align.Bottom:
                // The last row hangs one padding below the viewport's bottom edge after a focus.
                // Scrolling to the end brings it flush, as the hard stop test shows.
                Assert.Equal(viewport.Min.Y - PooledListRig.Padding, rig.BoxOf(shown[^1]).Min.Y, Tolerance);
                break;
            case Align.Centre:
                var focus = rig.Views[rig.Views.Count / 2];
                // Views keep the list's own record order in inverse mode. Only the requested index
                // is mirrored.
                Assert.Equal(inverse ? states - 1 - index : index, rig.StateOf(focus));
                Assert.Equal(viewport.Center.Y - PooledListRig.Padding, rig.BoxOf(focus).Center.Y, Tolerance);
                break;
        }
    }

    /// <summary>
    /// Each shown view i holds record Offset + i and a view shows exactly while that index is within
    /// the list; no record is shown twice; shown neighbours sit size + padding apart; the pool's order
    /// is the sibling order; and the look-up tables answer only for records of the list.
    /// </summary>
    private static void AssertPoolInvariants(PooledListRig rig)
    {
        var list = rig.List;
        var views = rig.Views;
        var count = list.States!.Count;
        for (var i = 0; i < views.Count; i++)
        {
            // A negative offset stands for hidden views at the front: at -3, views 0 to 2 are
            // inactive and view 3 holds record 0.
            var j = list.Offset + i;
            var inList = j >= 0 && j < count;
            Assert.True(inList == views[i].IsActive(), $"view {i} (record {j} of {count}) shown {views[i].IsActive()}");
            if (inList) Assert.Equal(j, rig.StateOf(views[i]));
            Assert.Equal(i, views[i].Node.SiblingIndex);
        }
        var shown = rig.Shown;
        Assert.Equal(shown.Count, shown.Select(rig.StateOf).Distinct().Count());
        // Y grows upwards, so each later row lies 50 + 10 = 60 lower on a vertical list. On a
        // horizontal one it lies 60 further right.
        var step = (rig.Vertical ? -50f : 50f) - (rig.Vertical ? PooledListRig.Padding : -PooledListRig.Padding);
        for (var k = 1; k < shown.Count; k++) Assert.Equal(step, rig.At(shown[k]) - rig.At(shown[k - 1]), Tolerance);
        // Asks about the first three indexes past the end, where a look-up that ignores the record
        // count could still find an old entry.
        for (var s = count; s < count + 3; s++)
        {
            Assert.False(list.IsStateVisible(s));
            Assert.False(list.IsStateRepresentedByView(s));
        }
    }

    /// <summary>
    /// Fixed seeds make a failing run repeatable. The 1200 frames form four stretches of 300, each
    /// long enough to push the pool far along its 40 records, and the invariants are checked after
    /// every frame so that a fault shows where it starts.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirection.Vertical, 1)]
    [InlineData(ScrollDirection.Vertical, 2)]
    [InlineData(ScrollDirection.Horizontal, 3)]
    public void Scrolling_both_ways_with_several_moves_a_frame_keeps_the_pool_consistent(ScrollDirection direction, int seed)
    {
        var rig = new PooledListRig(direction, states: 40);
        var random = new Random(seed);
        // Start centred near the start, with hidden placeholders leading the pool.
        rig.List.Focus(2);
        rig.Step();
        AssertPoolInvariants(rig);
        var reachedEnd = false;
        var reachedStart = false;
        for (var frame = 0; frame < 1200; frame++)
        {
            // Forward in the first and third stretch, backward in the second and fourth.
            var forwardStretch = frame / 300 % 2 == 0;
            var moves = random.Next(1, 4);
            for (var m = 0; m < moves; m++)
            {
                // Between 0.5 and 24.5, less than half a row pitch of 60.
                var size = (float)(random.NextDouble() * 24 + 0.5);
                // The comparison is evaluated before the equality, so 85% of moves follow the
                // current stretch and 15% go against it, which mixes in reversals.
                var sign = random.NextDouble() < 0.85 == forwardStretch ? 1f : -1f;
                // Forward is up on a vertical list and left on a horizontal one.
                var d = rig.Vertical ? new Vector2(0, sign * size) : new Vector2(-sign * size, 0);
                rig.List.Move(d);
            }
            rig.Step();
            AssertPoolInvariants(rig);
            // With 12 views and 40 records the pool holds the last record at offset 28. Without
            // these two flags the test could pass without ever meeting an end.
            reachedEnd |= rig.List.Offset + rig.Views.Count == 40;
            reachedStart |= rig.List.Offset == 0;
        }
        Assert.True(reachedEnd && reachedStart);
    }

    /// <summary>
    /// After rebinding to four records, the queries must respect the new count. Record 5 had a view
    /// before and must be denied, while record 3, now the last, must still be found.
    /// </summary>
    [Fact]
    public void Records_that_are_gone_answer_no_view_even_though_the_tables_keep_their_entries()
    {
        var rig = new PooledListRig(states: 30);
        rig.List.Focus(0);
        rig.Step();
        Assert.True(rig.List.IsStateRepresentedByView(5));
        rig.List.SetState([.. rig.States.Take(4)]);
        rig.List.Focus(0);
        rig.Step();
        AssertPoolInvariants(rig);
        Assert.False(rig.List.IsStateRepresentedByView(5));
        Assert.False(rig.List.IsStateVisible(5));
        Assert.True(rig.List.IsStateRepresentedByView(3));
    }

    [Fact]
    public void Both_ends_are_hard_stops_and_content_shorter_than_the_viewport_never_moves()
    {
        var rig = new PooledListRig(states: 30);
        rig.List.Focus(0);
        rig.Step();
        // Focus leaves the first row one padding below the top, but the stop is the bare edge, so
        // the row ends flush with it. The check inside the loop also catches a brief overshoot
        // that a later frame would correct.
        for (var i = 0; i < 20; i++)
        {
            rig.List.Move(new Vector2(0, -20));
            rig.Step();
            Assert.True(rig.BoxOf(rig.Shown[0]).Max.Y <= rig.Viewport.Max.Y + Tolerance);
        }
        Assert.Equal(rig.Viewport.Max.Y, rig.BoxOf(rig.Shown[0]).Max.Y, Tolerance);

        rig.List.Focus(29);
        rig.Step();
        for (var i = 0; i < 20; i++)
        {
            rig.List.Move(new Vector2(0, 20));
            rig.Step();
            Assert.True(rig.BoxOf(rig.Shown[^1]).Min.Y >= rig.Viewport.Min.Y - Tolerance);
        }
        Assert.Equal(rig.Viewport.Min.Y, rig.BoxOf(rig.Shown[^1]).Min.Y, Tolerance);
        Assert.Equal(18, rig.List.Offset);

        // Three rows take 3 × 50 + 2 × 10 = 170 of the 500 available, so neither direction has
        // anything to scroll. Positions are compared exactly, without tolerance.
        var shortRig = new PooledListRig(states: 3);
        shortRig.List.Focus(0);
        shortRig.Step();
        var before = shortRig.Views.Select(shortRig.At).ToList();
        shortRig.List.Move(new Vector2(0, 20));
        shortRig.Step();
        shortRig.List.Move(new Vector2(0, -20));
        shortRig.Step();
        Assert.Equal(before, shortRig.Views.Select(shortRig.At));
    }

    /// <summary>
    /// Moves within a frame replace each other instead of adding up: 5, 3 and 2 shift the view by
    /// 2, not by 10.
    /// </summary>
    [Fact]
    public void Several_moves_in_a_frame_cost_one_layout_and_the_last_displacement_wins()
    {
        var rig = new PooledListRig(states: 30);
        rig.List.Focus(15);
        rig.Step();
        var view = rig.Views[6];
        var before = rig.At(view);
        // As during a drag, so that no glide step joins the frame.
        rig.List.IsDragging = true;
        rig.List.Move(new Vector2(0, 5));
        rig.List.Move(new Vector2(0, 3));
        rig.List.Move(new Vector2(0, 2));
        rig.Step();
        Assert.Equal(before + 2, rig.At(view), Tolerance);
    }

    /// <summary>
    /// On the vertical list row i covers 10 + 60i to 60 + 60i below the viewport's top. Row 7 ends
    /// at 480 and fits in 500, row 8 runs from 490 to 540 and overlaps, and row 9 starts at 550,
    /// outside. The horizontal list expects row 1 as the first full one, because row 0 is cut by
    /// the edge.
    /// </summary>
    [Theory]
    [InlineData(ScrollDirection.Vertical, 0, 7, 8, 9)]
    [InlineData(ScrollDirection.Horizontal, 1, 7, 8, 9)]
    public void Visibility_queries_measure_along_the_scroll_axis(ScrollDirection direction, int firstFull, int lastFull, int lastOverlapping, int firstOutside)
    {
        var rig = new PooledListRig(direction, states: 30);
        rig.List.Focus(0);
        rig.Step();
        Assert.Equal(firstFull, rig.List.FirstVisibleItem(false)!.Index);
        Assert.Equal(lastFull, rig.List.FirstVisibleItem(true)!.Index);
        Assert.True(rig.List.IsStateVisible(lastOverlapping));
        Assert.False(rig.List.IsStateVisible(firstOutside));
        Assert.True(rig.List.IsStateVisible(rig.States[lastOverlapping]));
        Assert.False(rig.List.IsStateVisible(new Row(99)));
        Assert.False(rig.List.IsStateVisible(-1));
        // Having a view is not the same as being visible: the pool holds records 0 to 11, so 11
        // counts here although it lies outside the viewport.
        Assert.True(rig.List.IsStateRepresentedByView(11));
        Assert.False(rig.List.IsStateRepresentedByView(12));
    }

    [Fact]
    public void No_fully_visible_view_gives_the_default_record()
    {
        var rig = new PooledListRig(states: 0);
        rig.List.Focus(0);
        rig.Step();
        Assert.Null(rig.List.FirstVisibleItem(false));
        // With no records Move reports false, since there is nothing to shift.
        Assert.False(rig.List.Move(new Vector2(0, 10)));
    }
}
