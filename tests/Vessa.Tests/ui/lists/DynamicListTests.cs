using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;

namespace Vessa.Tests.Ui.Lists;

internal sealed class Carousel : UISimpleDynamicGroup<Row>
{
    public int Snaps { get; private set; }

    protected override void ClampToClosesToCenter() => Snaps++;
}

/// <summary>A horizontal carousel: viewport 300 × 100 at (100, 100), views 100 × 80 pivoted at their left edge.</summary>
internal sealed class CarouselRig
{
    public const float Padding = 10f;

    public CarouselRig(int states = 20, int views = 5, Action<PooledScrollSettings>? settings = null)
    {
        Scene = new ViewScene();
        var (root, window) = Scene.Window();
        Window = window;
        Parent = ViewScene.Child(root, "Parent", 0, 0, 540, 960);
        var node = ViewScene.Child(Parent, "Carousel", 100, 100, 300, 100);
        node.AddComponent(new Image { Color = Color.White with { A = 0.01f } });
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        for (var i = 0; i < views; i++)
        {
            var view = new Node($"View{i}") { new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100, 80)) };
            view.AddComponent(new RowView());
            content.Add(view);
        }
        var scroll = new PooledScrollSettings { Padding = Padding, Direction = ScrollDirection.Horizontal };
        settings?.Invoke(scroll);
        List = new Carousel { Viewport = node.Transform, Content = content.Transform, Settings = scroll };
        node.AddComponent(List);
        List.SetUp(window);
        List.SetActive(true);
        List.SetState([.. Enumerable.Range(0, states).Select(i => new Row(i))]);
    }

    public ViewScene Scene { get; }

    public TestWindow Window { get; }

    public Node Parent { get; }

    public Carousel List { get; }

    public List<UIView> Views => List.Views!;

    public List<UIView> Shown => [.. Views.Where(v => v.IsActive())];

    public Bounds Viewport => List.Viewport!.TryGetBounds();

    public Bounds BoxOf(UIView view) => view.Transform.TryGetBoundsRelative(List.Viewport!);

    public static int StateOf(UIView view) => ((RowView)view).State?.Index ?? -1;

    public void Step(int frames = 1) => Scene.Host.Step(frames);

    public void Drag(float dx, int frames = 1, bool release = true) =>
        Scene.Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(List.Node), new Vector2(dx, 0), frames, release);

    /// <summary>Shown views carry consecutive records from the offset, sit one padding apart, and cover the viewport.</summary>
    public void AssertChained()
    {
        var shown = Shown;
        Assert.Equal(Enumerable.Range(List.Offset, shown.Count), shown.Select(StateOf));
        for (var k = 1; k < shown.Count; k++)
        {
            Assert.Equal(BoxOf(shown[k - 1]).Max.X + Padding, BoxOf(shown[k]).Min.X, 0.01f);
        }
        var viewport = Viewport;
        Assert.True(BoxOf(shown[0]).Min.X <= viewport.Min.X + 0.01f, "a blank slot at the start");
        Assert.True(BoxOf(shown[^1]).Max.X >= viewport.Max.X - 0.01f, "a blank slot at the end");
    }
}

public class DynamicListTests
{
    public enum Anchor { Start, End, Centre }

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
        rig.List.LayoutSetup.Delta = new Vector2(5, 0);
        Assert.False(rig.List.Focus(index));
        Assert.False(rig.List.Focus(new Row(99)));
        Assert.Equal(Vector2.Zero, rig.List.LayoutSetup.Delta);
        Assert.All(rig.Views, v => Assert.Equal(-1, CarouselRig.StateOf(v)));
    }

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
            rig.Drag(dx, frames: (int)MathF.Abs(dx) / 20);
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
        rig.Drag(200, frames: 10);
        rig.Step(60);
        Assert.Equal(rig.Viewport.Min.X, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);
        rig.List.Focus(19);
        rig.Step();
        rig.Drag(-200, frames: 10);
        rig.Step(60);
        Assert.Equal(rig.Viewport.Max.X, rig.BoxOf(rig.Shown[^1]).Max.X, 0.01f);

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
        Assert.Equal(["begin", "drag", "drag", "end"], parent.Events);
        Assert.Equal(before, rig.BoxOf(rig.Shown[0]).Min.X, 0.01f);

        parent.Events.Clear();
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
            var at = rig.BoxOf(rig.Views[0]).Min.X - rig.List.Offset * 110f;
            rig.Step();
            steps.Add(rig.BoxOf(rig.Views[0]).Min.X - rig.List.Offset * 110f - at);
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
        Assert.Equal([5, 6, 6], heard);
        Assert.Equal([5, 5, 6, 6], events.Select(e => (int)e.Data!));
    }
}
