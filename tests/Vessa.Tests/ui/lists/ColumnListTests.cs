/*
 * Runs two pooled column lists through shared and separate checks: a few views serve a longer list
 * of records and are rebound as the column moves. ColumnRig builds the viewport, the pool and the
 * records, and reads the list's inner state through IColumnProbe. A test then moves, glides or
 * jumps, and AssertInvariants compares views with records. With the rig's defaults, 8 views of 100
 * serve 20 records in a viewport of 500, so five rows fit and the last full offset is 20 - 8 = 12.
 */
using System.Numerics;
using Kiln.EventSystems;
using Kiln.Mathematics;
using Kiln.Scenes;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.Ui.Lists;

/// <summary>
/// Gives both kinds of list one face for the state the tests need. ColumnRig casts its list to it,
/// so a list passed to the rig must implement it.
/// </summary>
internal interface IColumnProbe
{
    int OffsetNow { get; }
    List<Row> Records { get; }
    Vector2 Inertia { get; set; }
    void Tick();
}

internal sealed class OlderList : UIGroupViewPooled<Row>, IColumnProbe
{
    public int OffsetNow => Offset;
    public List<Row> Records => States!;
    /// <summary>
    /// Writing this starts a glide without a drag: the list moves on by it in the following frames
    /// and sets it to zero when the column meets an end.
    /// </summary>
    public Vector2 Inertia { get => MovementDelta; set => MovementDelta = value; }
    public void Tick() => LateStep();
}

internal sealed class BottomList : UIInversePooledGroupViewBase<Row>, IColumnProbe
{
    public int OffsetNow => Offset;
    public List<Row> Records => States!;
    public Vector2 Inertia { get => MovementDelta; set => MovementDelta = value; }
    public void Tick() => LateStep();
}

/// <summary>A viewport of 300 × <c>height</c>, content filling it, views of 280 × 100 with centred pivots, the first at the top.</summary>
internal sealed class ColumnRig
{
    /// <summary>
    /// AssertInvariants relies on this spacing, so a rig with another viewHeight cannot be checked
    /// with it.
    /// </summary>
    public const float Pitch = 100f;

    /// <summary>
    /// settings runs before the list is attached, set up and bound, so a flag such as Inverse
    /// already holds for the first binding.
    /// </summary>
    public ColumnRig(PooledColumnViewBase<Row> list, int views = 8, int records = 20, float height = 500, float viewHeight = 100, Action<PooledColumnViewBase<Row>>? settings = null)
    {
        Scene = new ViewScene();
        var (root, window) = Scene.Window();
        Window = window;
        // Centred pivots: the viewport and the content share one local frame, as templates have it.
        var node = new Node("List") { Placement.FromTopLeft(250, 100 + height / 2, 300, height, new Vector2(0.5f)) };
        root.Add(node);
        node.AddComponent(new Kiln.UI.Image { Color = Kiln.Mathematics.Color.White with { A = 0.01f } });
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        for (var i = 0; i < views; i++)
        {
            // The rows start on top of one another in the first row's place, by default at centre
            // y 250 - 50 = 200; the list's set-up stacks them.
            var row = new Node($"Row{i}") { new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, height / 2 - viewHeight / 2), new Vector2(280, viewHeight)) };
            row.AddComponent(new RowView());
            content.Add(row);
        }
        List = list;
        list.Viewport = node.Transform;
        list.Content = content.Transform;
        settings?.Invoke(list);
        node.AddComponent(list);
        list.SetUp(window);
        list.SetState([.. Enumerable.Range(0, records).Select(i => new Row(i))]);
    }

    public ViewScene Scene { get; }
    public IUIWindow Window { get; }
    public PooledColumnViewBase<Row> List { get; }
    public IColumnProbe Probe => (IColumnProbe)List;
    public List<UIView> Views => List.Views!;
    public Bounds Viewport => List.Viewport!.TryGetBounds();
    public Bounds BoxOf(UIView view) => view.Transform.TryGetBoundsRelative(List.Viewport!);
    public int StateOf(UIView view) => ((RowView)view).State?.Index ?? -1;
    public List<UIView> Shown => [.. Views.Where(v => v.IsActive())];
    public float Top => BoxOf(Views[0]).Max.Y;
    /// <summary>
    /// Needs at least one shown view; with an empty Shown the index fails.
    /// </summary>
    public float Bottom => BoxOf(Shown[^1]).Min.Y;

    /// <summary>Each view i shows record Offset + i, or is hidden past the records; the column keeps its order and pitch.</summary>
    public void AssertInvariants()
    {
        var offset = Probe.OffsetNow;
        var records = Probe.Records;
        // The range is 0 to 0 for an empty list. With 5 records and offset 0, views 0 to 4 show
        // records and views 5 to 7 are hidden.
        Assert.InRange(offset, 0, Math.Max(0, records.Count - 1));
        for (var i = 0; i < Views.Count; i++)
        {
            Assert.Equal(Views[i].Node.SiblingIndex, i);
            if (offset + i < records.Count)
            {
                Assert.True(Views[i].IsActive());
                Assert.Equal(records[offset + i].Index, StateOf(Views[i]));
            }
            else
            {
                Assert.False(Views[i].IsActive());
            }
            if (i > 0) Assert.Equal(Pitch, BoxOf(Views[i - 1]).Center.Y - BoxOf(Views[i]).Center.Y, 0.01f);
        }
    }
}

public class ColumnListTests
{
    private const float Tolerance = 0.01f;

    public enum Kind { Older, Bottom }

    private static PooledColumnViewBase<Row> Make(Kind kind) => kind == Kind.Older ? new OlderList() : new BottomList();

    [Theory]
    [InlineData(Kind.Older)]
    [InlineData(Kind.Bottom)]
    public void Set_up_stacks_the_pool_and_measures_the_band(Kind kind)
    {
        var rig = new ColumnRig(Make(kind));
        // Equals half of the three rows that the pool of 8 has beyond the 5 in the viewport.
        Assert.Equal(1.5f, rig.List.PoolingOffset, Tolerance);
        Assert.Equal(rig.Viewport.Max.Y, rig.Top, Tolerance);
        rig.AssertInvariants();
        Assert.Throws<InvalidOperationException>(() => new ColumnRig(Make(kind), viewHeight: 0));
    }

    [Theory]
    [InlineData(Kind.Older, 1)]
    [InlineData(Kind.Older, 2)]
    [InlineData(Kind.Bottom, 1)]
    [InlineData(Kind.Bottom, 2)]
    public void Dragging_and_gliding_both_ways_keeps_the_column_and_both_ends_stop_hard(Kind kind, int seed)
    {
        var rig = new ColumnRig(Make(kind));
        var random = new Random(seed);
        for (var round = 0; round < 300; round++)
        {
            var step = (float)(random.NextDouble() * 50 - 25);
            rig.List.Move(new Vector2(0, step));
            // Round 0 and each 37th after it add a glide of 20 frames, so recycling is also
            // checked when the list moves by itself.
            if (round % 37 == 0)
            {
                rig.Probe.Inertia = new Vector2(0, step * 3);
                for (var f = 0; f < 20; f++) rig.Scene.Host.Step();
            }
            rig.AssertInvariants();
            Assert.True(rig.Top >= rig.Viewport.Max.Y - Tolerance);
            Assert.True(rig.Bottom <= rig.Viewport.Min.Y + Tolerance);
        }

        // Past the end: the last record's bottom stops on the viewport's bottom and the glide ends.
        for (var i = 0; i < 200; i++) rig.List.Move(new Vector2(0, 25));
        // 200 moves of 25 ask for 5000, well past the 20 × 100 - 500 = 1500 there is to scroll, so
        // the column stands at its end.
        Assert.Equal(12, rig.Probe.OffsetNow);
        Assert.Equal(19, rig.StateOf(rig.Shown[^1]));
        Assert.Equal(rig.Viewport.Min.Y, rig.Bottom, Tolerance);
        rig.Probe.Inertia = new Vector2(0, 30);
        rig.Scene.Host.Step();
        Assert.Equal(Vector2.Zero, rig.Probe.Inertia);

        for (var i = 0; i < 200; i++) rig.List.Move(new Vector2(0, -25));
        Assert.Equal(0, rig.Probe.OffsetNow);
        Assert.Equal(rig.Viewport.Max.Y, rig.Top, Tolerance);
        rig.AssertInvariants();
    }

    [Theory]
    [InlineData(Kind.Older, 3)]
    [InlineData(Kind.Older, 10)]
    [InlineData(Kind.Bottom, 3)]
    [InlineData(Kind.Bottom, 0)]
    public void A_shorter_list_on_a_scrolled_list_rebinds_from_a_clamped_offset(Kind kind, int records)
    {
        var rig = new ColumnRig(Make(kind), records: 40);
        for (var i = 0; i < 400; i++) rig.List.Move(new Vector2(0, 25));
        Assert.Equal(32, rig.Probe.OffsetNow);
        // The new rows count from 100, so a view still bound to an old record would be noticed.
        // Ten records clamp the offset from 32 to 10 - 8 = 2, which shows 102 to 109; three or
        // none give 0.
        rig.List.SetState([.. Enumerable.Range(100, records).Select(i => new Row(i))]);
        var offset = Math.Max(0, records - 8);
        Assert.Equal(offset, rig.Probe.OffsetNow);
        Assert.Equal(Enumerable.Range(100 + offset, Math.Min(records, 8)), rig.Shown.Select(rig.StateOf));
        rig.AssertInvariants();
    }

    /// <summary>
    /// The jump leaves one record above the target, so target 10 gives offset 9. The offset is held
    /// between 0 and records - 8: 17 would give 16 but becomes 12, and the column is then aligned
    /// to the bottom. Five records fit in the pool, so they stay at 0.
    /// </summary>
    public static TheoryData<int, int, int, bool> OlderPositions => new()
    {
        // records, target -> offset, column starts at the top (else ends at the bottom)
        { 20, 10, 9, true },
        { 20, 0, 0, true },
        { 20, 1, 0, true },
        { 20, 17, 12, false },
        { 20, 99, 12, false },
        { 5, 3, 0, true },
        { 0, 3, 0, true },
    };

    [Theory]
    [MemberData(nameof(OlderPositions))]
    public void The_older_list_jumps_to_a_record(int records, int target, int offset, bool top)
    {
        var rig = new ColumnRig(new OlderList(), records: records);
        var list = (OlderList)rig.List;
        list.SetPosition(target);
        Assert.Equal(offset, list.OffsetNow);
        rig.AssertInvariants();
        if (records == 0) return;
        if (top) Assert.Equal(rig.Viewport.Max.Y, rig.Top, Tolerance);
        else Assert.Equal(rig.Viewport.Min.Y, rig.Bottom, Tolerance);
    }

    [Fact]
    public void The_older_list_realigns_and_rebinds_at_an_offset_and_reads_visibility_with_a_tolerance()
    {
        var rig = new ColumnRig(new OlderList());
        var list = (OlderList)rig.List;
        for (var i = 0; i < 30; i++) list.Move(new Vector2(0, 25));
        list.SetOffset(0);
        Assert.Equal(0, list.OffsetNow);
        Assert.Equal(rig.Viewport.Max.Y, rig.Top, Tolerance);
        Assert.Equal(Enumerable.Range(0, 8), rig.Shown.Select(rig.StateOf));

        // Row 5 sticks out of the viewport's bottom by 3 once the column moves up 97.
        list.Move(new Vector2(0, 97));
        Assert.Equal(rig.Viewport.Min.Y - 3, rig.BoxOf(rig.Views[5]).Min.Y, Tolerance);
        // The 3 that stick out are measured against the tolerance: 0 and 2 are too small, 3 is
        // just enough. A record outside the list is not visible even with 100.
        Assert.False(list.IsStateVisible(new Row(5), 0m));
        Assert.False(list.IsStateVisible(new Row(5), 2m));
        Assert.True(list.IsStateVisible(new Row(5), 3m));
        Assert.False(list.IsStateVisible(new Row(99), 100m));
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Auto_disable_ignores_drags_while_every_record_fits(int records, bool scrolls)
    {
        // A viewport of 400 holds four views inside the content's rectangle.
        var rig = new ColumnRig(new OlderList(), views: 5, records: records, height: 400, settings: l => ((OlderList)l).ScrollingAutoDisable = true);
        Assert.Equal(4, rig.List.GetVisibleViewCount());
        var before = rig.Top;
        var moved = false;
        // The column starts at its top end, where one direction has no room, so it is dragged both
        // ways. Five rows in a viewport of 400 leave 100 to scroll, enough for the 60.
        foreach (var dy in new[] { -60f, 60f })
        {
            rig.Scene.Host.Drag(rig.List.Node, new Vector2(0, dy), 3);
            moved |= MathF.Abs(rig.Top - before) > Tolerance;
        }
        Assert.Equal(scrolls, moved);
    }

    [Theory]
    [InlineData(Kind.Older)]
    [InlineData(Kind.Bottom)]
    public void Inverse_opens_at_the_bottom_with_the_first_records(Kind kind)
    {
        var rig = new ColumnRig(Make(kind), views: 5, records: 7, height: 400, settings: l => l.Inverse = true);
        // Record 0 is at the bottom and later ones stack upwards. Five views of 100 in a viewport
        // of 400 leave the top view sticking out by 100.
        Assert.Equal([4, 3, 2, 1, 0], rig.Shown.Select(rig.StateOf));
        Assert.Equal(rig.Viewport.Min.Y, rig.Bottom, Tolerance);
        Assert.Equal(rig.Viewport.Max.Y + 100, rig.Top, Tolerance);
    }

    /// <summary>
    /// Target 3 gives offset 2, one record above it. Target 15 still gives 14, and as 14 + 8 passes
    /// 20 the last two views are hidden; target 16 goes to the end, offset 12, aligned to the
    /// bottom. Under inverse, target 3 counts from the end and lands there as well. Five records
    /// fit the five visible rows, so that column stays at 0.
    /// </summary>
    public static TheoryData<int, bool, float, int, bool, int[]> BottomPositions => new()
    {
        // records, inverse, extra shift, target -> offset, column starts at the top, first records shown
        { 20, false, 0, 3, true, [2, 3] },
        { 20, true, 0, 3, false, [12, 13] },
        { 20, false, 40, 4, true, [3, 4] },
        { 20, false, 40, 0, true, [0, 1] },
        { 20, false, 0, 15, true, [14, 15] },
        { 20, false, 0, 16, false, [12, 13] },
        { 5, false, 0, 4, true, [0, 1] },
    };

    [Theory]
    [MemberData(nameof(BottomPositions))]
    public void The_bottom_list_jumps_to_a_record_counted_from_the_end_under_inverse(int records, bool inverse, float extra, int target, bool top, int[] first)
    {
        var rig = new ColumnRig(new BottomList(), records: records, settings: l => ((BottomList)l).VisibleViewCountOnViewport = 5);
        var list = (BottomList)rig.List;
        // Inverse is set after binding so that the records keep their order and the jump alone counts from the end.
        list.Inverse = inverse;
        list.SetPosition(target, extra);
        Assert.Equal(first, rig.Shown.Take(2).Select(rig.StateOf));
        rig.AssertInvariants();
        // The extra shift is dropped for target 0, so the column stays on the viewport's top edge.
        var shift = target == 0 ? 0 : extra;
        if (top) Assert.Equal(rig.Viewport.Max.Y + shift, rig.Top, Tolerance);
        else Assert.Equal(rig.Viewport.Min.Y + shift, rig.Bottom, Tolerance);
    }

    /// <summary>
    /// The rows fit one rule: the first view at a distance of 0 or more is chosen, and the slide is
    /// its distance negated, as in 90 giving -90 though -10 is nearer. Where the distances are all
    /// negative, the slide is 700, which takes the view at -700 to the line.
    /// </summary>
    public static TheoryData<float[], float> LerpCases => new()
    {
        // anchor distances of the pool views -> slide
        { [-120, -10, 90, 190, 290, 390, 490, 590], -90 },
        { [60, 160, 260, 360, 460, 560, 660, 760], -60 },
        { [-50, 10, 110, 210, 310, 410, 510, 610], -10 },
        { [-800, -700, -600, -500, -400, -300, -200, 0], 0 },
        { [-800, -700, -600, -500, -400, -300, -200, -100], 700 },
    };

    [Theory]
    [MemberData(nameof(LerpCases))]
    public void Lerp_up_slides_the_chosen_view_onto_the_anchor_line_over_the_animating_time(float[] distances, float slide)
    {
        var rig = new ColumnRig(new BottomList());
        var list = (BottomList)rig.List;
        var host = rig.Scene.Host;
        // With frames of 0.25 s, four steps make 1 s and half the slide, and eight make 2 s and
        // the whole of it.
        host.FrameSeconds = 0.25f;
        host.Step();
        // The line lies at y = 50, half a view's height, so 50 is added to turn a distance into a
        // position.
        for (var i = 0; i < distances.Length; i++) rig.Views[i].Transform.AnchoredPosition = new Vector2(0, distances[i] + 50);
        // ToList reads the positions now; a lazy query would read them again after the views have
        // moved.
        var start = rig.Views.Select(v => v.Transform.AnchoredPosition.Y).ToList();
        var events = new List<UIEventArgs>();
        rig.Window.EventDispatcher.AddListener(events.Add);
        var completions = 0;
        list.OnAnimationComplete = () => completions++;

        list.LerpUp();
        host.Step(4);
        Assert.Equal(start.Select(y => y + slide / 2), rig.Views.Select(v => v.Transform.AnchoredPosition.Y), (a, b) => MathF.Abs(a - b) < Tolerance);
        Assert.Empty(events);
        host.Step(4);
        Assert.Equal(start.Select(y => y + slide), rig.Views.Select(v => v.Transform.AnchoredPosition.Y), (a, b) => MathF.Abs(a - b) < Tolerance);
        host.Step(4);
        Assert.Equal([new UIEventArgs(false, null, "ANIMATION_DONE")], events);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_drag_stops_a_running_slide_where_it_stands()
    {
        var rig = new ColumnRig(new BottomList());
        var list = (BottomList)rig.List;
        var host = rig.Scene.Host;
        host.FrameSeconds = 0.25f;
        var events = 0;
        rig.Window.EventDispatcher.AddListener(_ => events++);
        list.LerpUp();
        host.Step(4);
        Assert.True(list.IsAnimating);
        list.OnBeginDrag(new PointerEvent(host.Events));
        var halfway = rig.Views.Select(v => v.Transform.AnchoredPosition.Y).ToList();
        // Eight frames of 0.25 s would have finished the slide, so unchanged positions show that
        // it has stopped for good. A slide cut short sends no event.
        host.Step(8);
        Assert.False(list.IsAnimating);
        Assert.Equal(halfway, rig.Views.Select(v => v.Transform.AnchoredPosition.Y));
        Assert.Equal(0, events);
    }

    [Fact]
    public void Focus_outside_the_pool_is_refused_and_a_far_view_is_brought_to_the_line()
    {
        var rig = new ColumnRig(new BottomList(), records: 40);
        var list = (BottomList)rig.List;
        var before = rig.Views.Select(v => v.Transform.AnchoredPosition.Y).ToList();
        // Focus takes an index into the pool, here 0 to 7, so 30 is refused although there are 40
        // records.
        foreach (var index in new[] { -1, 8, 30 }) list.Focus(index, animate: false);
        Assert.Equal(before, rig.Views.Select(v => v.Transform.AnchoredPosition.Y));
        Assert.Null(list.FocusedView);

        // View 1 lies on the line already (distance 50); view 0 lies 100 above it.
        list.Focus(1, animate: false);
        Assert.Null(list.FocusedView);
        // Taken before the call, because recycling during the move may change the view's place in
        // Views.
        var target = rig.Views[5];
        list.Focus(5, animate: false);
        Assert.Same(target, list.FocusedView);
        Assert.Equal(0, target.Transform.AnchoredPosition.Y - 50, Tolerance);
        rig.AssertInvariants();
    }
}
