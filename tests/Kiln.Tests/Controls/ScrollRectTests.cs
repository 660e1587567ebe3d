/*
 * Checks how a scroll view moves its content under drags, inertia, the wheel and direct position
 * changes, and how it shares the pointer with rows inside it. Make hangs 2000-high content from
 * the top of a 400-high view, so AnchoredPosition.Y runs from 0 at the top to 1600 at the bottom
 * and grows as the content moves up. The expected numbers in the tests follow from that range.
 * Input goes through the scene's host, and tests then run frames to let glides and springs play
 * out.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Tests.EventSystems;
using Kiln.Tests.UI;
using Kiln.UI;
using Kiln.Scenes;

namespace Kiln.Tests.Controls;

public class ScrollRectTests
{
    private readonly UiScene _scene = new();

    /// <summary>A 500×400 vertical view at (20, 100) over a 2000-high content hung from its top.</summary>
    private (Node View, ScrollRect Scroll, RectTransform Content) Make(MovementType movement, bool inertia)
    {
        var root = _scene.Canvas();
        var view = UiScene.Place(root, "view", 20, 100, 500, 400);
        view.AddComponent(new Image());
        view.AddComponent(new RectMask());
        var content = new Node("content");
        content.SetParent(view, false);
        var t = content.Transform;
        // Both anchors sit on the view's top edge and span its width, and the pivot is the
        // content's own top. A SizeDelta of (0, 2000) therefore means as wide as the view and 2000
        // high, with AnchoredPosition.Y 0 when the two tops meet.
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(0, 2000);
        var scroll = UiScene.With(view, new ScrollRect { Content = t, Horizontal = false, MovementType = movement, Inertia = inertia });
        _scene.Frame();
        return (view, scroll, t);
    }

    [Fact]
    public void Without_inertia_the_content_follows_the_drag_and_stops_at_the_release()
    {
        var (view, scroll, content) = Make(MovementType.Clamped, inertia: false);

        // The drag also goes 30 sideways. Horizontal is off, so x has to stay 0 while y takes the
        // full 100.
        _scene.Host.Drag(view, new Vector2(30, 100), frames: 5);
        _scene.Frame(30);

        Assert.Equal(new Vector2(0, 100), content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void With_inertia_the_content_glides_on_slowing_down_until_it_stops()
    {
        var (view, scroll, content) = Make(MovementType.Clamped, inertia: true);

        _scene.Host.Drag(view, new Vector2(0, 200), frames: 10);
        var released = content.AnchoredPosition.Y;
        // One speed sample per frame after the release, compared below with its successor.
        var speeds = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _scene.Frame();
            speeds.Add(scroll.Velocity.Y);
        }

        Assert.True(released >= 200f - 0.01f, $"released at {released}");
        Assert.True(content.AnchoredPosition.Y > released + 50, $"glided only to {content.AnchoredPosition.Y}");
        // Pairs each sample with the next one. Equal speeds pass, so a glide that has already
        // stopped does not fail.
        Assert.All(speeds.Zip(speeds.Skip(1)), p => Assert.True(p.Second <= p.First));
        _scene.Frame(600);
        // The speed must reach exactly zero, not just become tiny, or the content would keep
        // creeping and the exact comparison of positions below could fail.
        Assert.Equal(0f, scroll.Velocity.Y);
        var rest = content.AnchoredPosition.Y;
        _scene.Frame(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_slower_deceleration_rate_glides_farther()
    {
        float Glide(float rate)
        {
            // A separate instance gives each rate its own scene and untouched content.
            // Unrestricted movement keeps the ends from cutting a glide short, so with equal drags
            // only the rate can make a difference.
            var scene = new ScrollRectTests();
            var (view, scroll, content) = scene.Make(MovementType.Unrestricted, inertia: true);
            scroll.DecelerationRate = rate;
            scene._scene.Host.Drag(view, new Vector2(0, 100), frames: 10);
            scene._scene.Frame(300);
            return content.AnchoredPosition.Y;
        }

        Assert.True(Glide(0.5f) > Glide(0.05f));
    }

    /// <summary>
    /// Dragging by -150 pulls past the top, where y is 0. Dragging by 2000 goes 400 past the bottom
    /// at 1600.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Clamped, -150f)]
    [InlineData(MovementType.Clamped, 2000f)]
    [InlineData(MovementType.Elastic, -150f)]
    [InlineData(MovementType.Elastic, 2000f)]
    public void Past_an_end_the_content_stops_there_or_is_pulled_less_and_springs_back(MovementType movement, float drag)
    {
        var (view, _, content) = Make(movement, inertia: true);
        var end = drag < 0 ? 0f : 1600f; // the top, or the bottom of 2000 in a 400 view

        // The pointer stays down so the position under the finger can be read before any spring
        // back begins.
        _scene.Host.Drag(view, new Vector2(0, drag), frames: 10, release: false);
        var held = content.AnchoredPosition.Y;
        _scene.Host.Input.Release();
        _scene.Frame(120);

        if (movement == MovementType.Clamped) Assert.Equal(end, held, 2);
        else
        {
            // For a drag of 2000 the finger is 400 past the end. Elastic content must follow it by
            // more than 1 but less than 400.
            var over = MathF.Abs(held - end);
            Assert.True(over > 1 && over < MathF.Abs(drag - end), $"held at {held}");
        }
        // Precision 0 compares whole units, which leaves room for a spring that has not settled to
        // the last fraction.
        Assert.Equal(end, content.AnchoredPosition.Y, 0);
    }

    /// <summary>
    /// The value is 1 at the top and 0 at the bottom, so y = (1 - value) * 1600, and 0.25 gives
    /// 1200.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1600f)]
    [InlineData(0.25f, 1200f)]
    public void The_normalized_position_sets_and_reads_the_content_position(float normalized, float y)
    {
        var (_, scroll, content) = Make(MovementType.Clamped, inertia: false);

        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(y, content.AnchoredPosition.Y, 2);

        // The content is moved directly here, so the getter must work from its present position: 1
        // - 400 / 1600 = 0.75.
        content.AnchoredPosition = new Vector2(0, 400);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(0.75f, scroll.NormalizedPosition.Y, 4);
    }

    [Fact]
    public void The_wheel_scrolls_and_value_changed_reports_the_new_position()
    {
        var (view, scroll, content) = Make(MovementType.Clamped, inertia: false);
        var reports = new List<Vector2>();
        scroll.OnValueChanged.AddListener(reports.Add);

        _scene.Host.Scroll(view, new Vector2(0, -2)); // two notches down
        _scene.Frame();

        // Two notches move 80 units, 40 per notch.
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        // One report for the wheel step, although another frame ran after it without movement.
        Assert.Single(reports);
        Assert.Equal(1f - 80f / 1600f, reports[0].Y, 4);

        // Five notches ask for 200 units up, but only 80 are left before the top.
        _scene.Host.Scroll(view, new Vector2(0, 5)); // up past the top: clamped
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_clipped_away_from_clicks()
    {
        var (view, _, content) = Make(MovementType.Clamped, inertia: false);
        var log = new List<string>();
        var row = UiScene.Place(content.Node, "row", 0, 0, 500, 100);
        row.AddComponent(new Image());
        row.AddComponent(new ClickRecorder(log));
        _scene.Frame();
        var where = Kiln.Testing.HeadlessHost.ScreenCenterOf(row);

        _scene.Host.ClickAt(where);
        Assert.Contains("row:click", log);
        log.Clear();

        // The row is 100 high, so moving it up by 150 puts it wholly outside the mask. The click
        // below aims at its new centre, so only clipping can keep the log empty.
        content.AnchoredPosition = new Vector2(0, 150); // the row now sits above the view
        _scene.Frame();
        _scene.Host.ClickAt(Kiln.Testing.HeadlessHost.ScreenCenterOf(row));
        Assert.Empty(log);
    }

    [Fact]
    public void A_button_in_the_list_is_clicked_by_a_tap_but_not_by_a_drag()
    {
        var (_, _, content) = Make(MovementType.Clamped, inertia: false);
        var row = UiScene.Place(content.Node, "row", 0, 0, 500, 100);
        row.AddComponent(new Image());
        var button = UiScene.With(row, new Button());
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Moving 30 units is enough to turn the press into a drag, which takes the click away from
        // the button. The content still moves by the whole 30.
        _scene.Host.Drag(row, new Vector2(0, 30), frames: 3);
        Assert.Equal(0, clicks);
        Assert.Equal(30f, content.AnchoredPosition.Y, 2);

        _scene.Host.Click(row);
        Assert.Equal(1, clicks);
    }
}
