/*
 * Checks two pooled lists on a PooledListRig: the simple one, which shows its start when bound,
 * and the observable one, which follows its collection and refocuses on the last element.
 * CountingObservableList counts refreshes, and Chat prepares a list of messages focused at the top
 * with that count at zero. Tests change the collection, step the rig, then compare the offset and
 * the records shown. The last tests cover the indices of the views at the edges and centre, and
 * the comparer that ranks bounds by distance from the viewport's centre.
 */
using System.Collections.Specialized;
using System.Numerics;
using Kiln.Mathematics;
using qmx.core.ui;
using Observable = qmx.core.collections.ObservableCollection<Vessa.Tests.Ui.Lists.Row>;

namespace Vessa.Tests.Ui.Lists;

/// <summary>
/// Counts calls of OnElementsAdded, which the list reaches for removals and resets as well as adds,
/// as the cases below expect.
/// </summary>
internal sealed class CountingObservableList : UIObservableGroupPooled<Row>
{
    public int Refreshes;

    protected override void OnElementsAdded(NotifyCollectionChangedEventArgs args)
    {
        Refreshes++;
        base.OnElementsAdded(args);
    }

    /// <summary>
    /// Runs the late step by itself, so the indices are taken again with no layout pass in between.
    /// </summary>
    public void Tick() => LateUpdateStep();
}

public class SimpleAndObservableListTests
{
    private const float Tolerance = 0.01f;

    public static TheoryData<int, bool, int[]> SimpleCases => new()
    {
        // records, inverse -> records shown from the start (empty: none shown)
        { 3, false, [0, 1, 2] },
        { 3, true, [2, 1, 0] },
        { 0, false, [] },
    };

    [Theory]
    [MemberData(nameof(SimpleCases))]
    public void The_simple_list_shows_its_start_on_bind(int records, bool inverse, int[] shown)
    {
        // The rig starts with 30 other records, so what is shown later must come from the new
        // binding.
        var rig = new PooledListRig(states: 30, list: new UISimpleGroupPooled<Row>(), settings: s => s.Inverse = inverse);
        rig.Step();
        var mine = Enumerable.Range(0, records).Select(i => new Row(i)).ToList();
        rig.List.SetState(mine);
        rig.Step();
        Assert.Equal(shown, rig.Shown.Select(rig.StateOf));
        // The list keeps the very instance it is given and reverses it in place, so an inverse
        // bind leaves the caller's own records as 2, 1, 0.
        Assert.Same(mine, rig.List.States);
        Assert.Equal(shown, mine.Select(r => r.Index));
        // The first row's top lies one padding below the viewport's top; with no records there is
        // no row to measure.
        if (shown.Length > 0) Assert.Equal(rig.Viewport.Max.Y - PooledListRig.Padding, rig.BoxOf(rig.Shown[0]).Max.Y, Tolerance);
    }

    [Fact]
    public void Binding_a_reversed_list_again_restores_it_and_an_empty_inverse_list_keeps_the_views()
    {
        var rig = new PooledListRig(states: 3, list: new UISimpleGroupPooled<Row>(), settings: s => s.Inverse = true);
        rig.Step();
        // The rig's own bind has already reversed the records once.
        Assert.Equal([2, 1, 0], rig.States.Select(r => r.Index));
        rig.List.SetState(rig.States);
        rig.Step();
        Assert.Equal([0, 1, 2], rig.States.Select(r => r.Index));
        Assert.Equal([0, 1, 2], rig.Shown.Select(rig.StateOf));

        // Without Inverse an empty list hides its rows, as the zero-record case above shows; with
        // it the old rows stay.
        rig.List.SetState([]);
        rig.Step();
        Assert.Equal([0, 1, 2], rig.Shown.Select(rig.StateOf));
    }

    /// <summary>
    /// Binds the records and focuses the first, then zeroes the counter last so that set-up is not
    /// counted. The default of six views is what the offsets in ChangeCases are based on.
    /// </summary>
    private static (PooledListRig Rig, CountingObservableList List, Observable Messages) Chat(int records, int views = 6)
    {
        var list = new CountingObservableList();
        var rig = new PooledListRig(views: views, states: 0, list: list);
        var messages = new Observable(Enumerable.Range(0, records).Select(i => new Row(i)), "messages");
        list.SetState(messages);
        list.Focus(0);
        rig.Step();
        list.Refreshes = 0;
        return (rig, list, messages);
    }

    public enum Change { Add, Remove, Reset, AddRange, Replace, Move }

    /// <summary>
    /// With six views the offset is the count minus six: 11 gives 5 after an add, 9 gives 3 after a
    /// removal, 13 gives 7 after a range. Two records after a reset fit at offset 0. Replace and
    /// Move cause no refresh, so the view of record 3 goes on showing the old row instead of 33.
    /// </summary>
    public static TheoryData<Change, int, int, int[]> ChangeCases => new()
    {
        // change -> refreshes, offset, records shown
        { Change.Add, 1, 5, [5, 6, 7, 8, 9, 10] },
        { Change.Remove, 1, 3, [3, 4, 5, 6, 7, 8] },
        { Change.AddRange, 1, 7, [7, 8, 9, 10, 11, 12] },
        { Change.Reset, 1, 0, [100, 101] },
        { Change.Replace, 0, 0, [0, 1, 2, 3, 4, 5] },
        { Change.Move, 0, 0, [0, 1, 2, 3, 4, 5] },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void The_observable_list_refocuses_its_last_element_on_adds_removals_and_resets(Change change, int refreshes, int offset, int[] shown)
    {
        var (rig, list, messages) = Chat(10);
        switch (change)
        {
            case Change.Add: messages.Add(new Row(10)); break;
            case Change.Remove: messages.RemoveAt(9); break;
            case Change.AddRange: messages.AddRange([new Row(10), new Row(11), new Row(12)]); break;
            case Change.Reset: messages.Reset([new Row(100), new Row(101)]); break;
            case Change.Replace: messages[3] = new Row(33); break;
            case Change.Move: messages.Move(8, 9); break;
        }
        rig.Step();
        Assert.Equal(refreshes, list.Refreshes);
        Assert.Equal(offset, list.Offset);
        Assert.Equal(shown, rig.Shown.Select(rig.StateOf));
        // The last row ends one padding below the viewport's lower edge. Two records do not fill
        // the view, so the reset is left out.
        if (refreshes > 0 && messages.Count >= 6)
            Assert.Equal(rig.Viewport.Min.Y - PooledListRig.Padding, rig.BoxOf(rig.Shown[^1]).Min.Y, Tolerance);
    }

    [Fact]
    public void Clearing_the_collection_hides_every_view()
    {
        var (rig, list, messages) = Chat(10);
        messages.Clear();
        rig.Step();
        Assert.Empty(rig.Shown);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void Only_the_bound_collection_reaches_the_list_and_none_after_it_is_destroyed()
    {
        var (rig, list, first) = Chat(10);
        var second = new Observable(Enumerable.Range(50, 3).Select(i => new Row(i)), "second");
        // Binding another collection must drop the subscription to the first, or the two changes
        // below would raise the counter.
        list.SetState(second);
        list.Focus(0);
        rig.Step();
        first.Add(new Row(10));
        first.Reset([new Row(7)]);
        rig.Step();
        Assert.Equal(0, list.Refreshes);
        Assert.Equal([50, 51, 52], rig.Shown.Select(rig.StateOf));

        // A plain list sends no change events, and binding it must still release the observable
        // one bound before.
        list.SetState(new List<Row>(second));
        second.Add(new Row(53));
        Assert.Equal(0, list.Refreshes);

        // Bound again so that destroying the list has a live subscription to end.
        list.SetState(second);
        Kiln.Scenes.KilnObject.Destroy(list.Node);
        rig.Step();
        second.Add(new Row(54));
        Assert.Equal(0, list.Refreshes);
    }

    [Fact]
    public void The_view_indices_follow_the_centre_and_both_edges()
    {
        // No padding: rows of 50 fill the viewport of 500 exactly from the top.
        var list = new CountingObservableList();
        var rig = new PooledListRig(states: 30, list: list, settings: s => s.Padding = 0);
        list.Focus(0);
        // The indices are taken in the late step, before that frame's layout pass.
        rig.Step(2);
        var indices = list.PositioningUIViewIndices;
        Assert.Equal(0, indices.First);
        // Ten rows of 50 fill 500, so the last index is 9. The middle at 250 is the border of rows
        // 4 and 5, whose centres are both 25 away, so either is accepted next.
        Assert.Equal(9, indices.Last);
        Assert.Contains(indices.Center, new[] { 4, 5 });

        // Between alignments no view is flush with either edge; the centre lies nearest view 5.
        list.Move(new Vector2(0, 20));
        rig.Step(2);
        // -2 says that no view touches the edge, while -1 below says that one does but its record
        // is no longer in the list.
        Assert.Equal((-2, -2), (indices.First, indices.Last));
        var centre = rig.Views.OrderBy(v => MathF.Abs(rig.BoxOf(v).Center.Y - rig.Viewport.Center.Y)).First();
        Assert.Equal(rig.StateOf(centre), indices.Center);

        // A flush view whose record left the list gives −1.
        list.Focus(0);
        rig.Step(2);
        rig.States.RemoveAt(0);
        // A full frame could lay the rows out again; the late step alone meets the view that still
        // holds the removed record.
        list.Tick();
        Assert.Equal(-1, indices.First);
        Assert.Equal(-2, list.GetStateIndex(null));
    }

    /// <summary>
    /// Distances are cut to whole tenths: 3.05 and 3.09 both give 30 and tie, while 3.11 gives 31
    /// and ranks as farther.
    /// </summary>
    [Theory]
    [InlineData(3.05f, 3.09f, 0)]
    [InlineData(3.05f, 3.11f, -1)]
    [InlineData(3.11f, 3.05f, 1)]
    public void The_centre_comparer_counts_whole_tenths(float x, float y, int expected)
    {
        var comparer = UIObservableGroupPooled<Row>.BoundsCenterComparer.Default;
        // Default is one shared instance, so the viewport set here stays on it; set it before
        // comparing.
        comparer.ViewPort = new Bounds(new Vector3(10, 20, 0), Vector3.One);
        Assert.Same(comparer, UIObservableGroupPooled<Row>.BoundsCenterComparer.Default);
        // One box is offset sideways and the other downwards, so equal results show that distance
        // from the centre counts, not a coordinate.
        var bx = new Bounds(new Vector3(10 + x, 20, 0), Vector3.One);
        var by = new Bounds(new Vector3(10, 20 - y, 0), Vector3.One);
        Assert.Equal(expected, comparer.Compare(bx, by));
    }
}
