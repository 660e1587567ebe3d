/*
 * Checks the tweens of a scroll list and of a transform: the builder, the course of an animation
 * and the way it ends. ScrollList and Panel each open a new window in the test's scene and return
 * the animation with the object it moves. A scroll animation gets its tween through AddTweenData
 * and takes its first step in the frame after Play, while a transform animation steps once inside
 * Play. After that the tests step the host and compare what was written.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui.animations;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

public class TweenAnimationTests
{
    private readonly AnimationScene _scene = new();

    [Fact]
    public void The_builder_rounds_to_four_decimals_and_leaves_a_tween_inactive_until_it_is_handed_to_an_animation()
    {
        // The declared type matters: the builder converts implicitly to a tween, so var would keep
        // the builder.
        ScrollRectValueTween tween = new ScrollRectValueTweenBuilder()
            .CreateType(ScrollRectType.HorizontalNormalizedPosition).From(0.123456f).To(1f).WithDuration(0.5f);
        Assert.Equal((0.1235f, 1f, 0.5f, false), (tween.StartValue, tween.EndValue, tween.Duration, tween.Active));
        // Halfway cases go to the even digit (computed in double precision).
        tween.StartValue = 0.03125f;
        // 0.03125 × 10000 is 312.5, which goes to the even 312; rounding away from zero would give
        // 0.0313.
        Assert.Equal(0.0312f, tween.StartValue);

        var animation = ScrollList(out _).Animation;
        animation.AddTweenData(tween);
        Assert.True(tween.Active);

        // A duration set to 0 is caught by the check every setting runs.
        ScrollRectValueTween unset = new ScrollRectValueTweenBuilder().CreateType(ScrollRectType.VerticalNormalizedPosition).To(1f);
        // WithDuration was not called here, and the tween then reads a duration of -1 and stays
        // inactive.
        Assert.Equal((-1f, false), (unset.Duration, unset.Active));
    }

    /// <summary>
    /// The last row tests the implicit conversion, which counts as a use like the others. The test
    /// gives each row a new builder, on which CreateType has not run.
    /// </summary>
    public static TheoryData<string, Action<ScrollRectValueTweenBuilder>> EarlyUses => new()
    {
        { "duration", b => b.WithDuration(1f) },
        { "from", b => b.From(0f) },
        { "to", b => b.To(1f) },
        { "curve", b => b.WithCurve(AnimationCurve.Linear(0f, 0f, 1f, 1f)) },
        { "conversion", b => { ScrollRectValueTween _ = b; } },
    };

    [Theory]
    [MemberData(nameof(EarlyUses))]
    public void The_builder_used_before_CreateType_raises_not_implemented(string use, Action<ScrollRectValueTweenBuilder> call)
    {
        Assert.NotNull(use);
        Assert.Throws<NotImplementedException>(() => call(new ScrollRectValueTweenBuilder()));
    }

    [Theory]
    [InlineData(0f, -600f)]
    [InlineData(-600f, 0f)]
    [InlineData(100f, 700f)]
    public void A_scroll_animation_glides_to_its_end_without_passing_it_and_reports_done_once(float from, float to)
    {
        var (animation, scroll) = ScrollList(out var content);
        // The smoothing sets out from where the content stands, so the content is first put at the
        // tween's start.
        content.AnchoredPosition = new Vector2(from, 0f);
        animation.AddTweenData(AnimationTemplates.Glide(from, to, 0.5f));
        var done = 0;
        animation.OnTweenDone = () => done++;
        animation.Play();
        // A velocity given during the run, so the zero read at the end shows that finishing clears
        // it.
        scroll.Velocity = new Vector2(50f, 0f);

        var positions = new List<float>();
        Assert.True(_scene.Host.StepUntil(() =>
        {
            positions.Add(content.AnchoredPosition.X);
            return !animation.IsPlaying;
        }, maxFrames: 300));

        // Within the tolerance it stops where the smoothing got to; only a value past the end is pulled back.
        Assert.InRange(Math.Abs(content.AnchoredPosition.X - to), 0f, animation.floatDifference);
        Assert.Equal(1, done);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.False(animation.Tweens!.Active);
        Assert.All(positions, x => Assert.InRange(x, Math.Min(from, to), Math.Max(from, to)));
        Assert.True(positions.Count > 20, $"arrived after {positions.Count} frames: it should glide, not jump");
    }

    [Theory]
    [InlineData(-599f, -600f, -600.5f)]
    [InlineData(599f, 600f, 600.5f)]
    public void An_overshooting_curve_that_lands_past_the_end_within_the_tolerance_is_pulled_back_onto_it(float from, float to, float at)
    {
        // In the first row the curve's 1.5 gives a goal of -599 - 1.5 = -600.5, just where the
        // content stands. That is 0.5 past the end, so the first step puts it back on -600 and
        // finishes; the second row mirrors this.
        var (animation, _) = ScrollList(out var content);
        content.AnchoredPosition = new Vector2(at, 0f);
        // Its goal at time 0 is already past the end, where the content stands.
        animation.AddTweenData(new ScrollRectValueTweenBuilder().CreateType(ScrollRectType.HorizontalNormalizedPosition)
            .From(from).To(to).WithDuration(0.5f).WithCurve(AnimationCurve.Constant(0f, 1f, 1.5f)));
        animation.Play();

        _scene.Host.Step();

        Assert.Equal(to, content.AnchoredPosition.X);
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void The_vertical_kind_smooths_from_the_contents_anchored_x_and_writes_the_vertical_position()
    {
        var (animation, scroll) = ScrollList(out var content, vertical: true);
        content.AnchoredPosition = new Vector2(0.9f, 0f);
        // The positions here run from 0 to 1, so the tolerance has to be small: one of half a unit
        // would cover the whole way from 0 to 0.5.
        animation.floatDifference = 0.001f;
        animation.AddTweenData(new ScrollRectValueTweenBuilder()
            .CreateType(ScrollRectType.VerticalNormalizedPosition).From(0f).To(0.5f).WithDuration(1f));
        animation.Play();

        _scene.Host.Step();

        var velocity = 0f;
        var dt = _scene.Host.Time.DeltaTime;
        // The first step aims at the tween's start value (time 0) and starts from x, not from the vertical position.
        var expected = Smoothing.SmoothDamp(0.9f, 0f, ref velocity, dt, dt);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(velocity, animation.yVelocity, 4);
    }

    [Fact]
    public void A_scroll_tween_without_a_positive_duration_switches_off_in_its_first_step_and_stays_playing()
    {
        var (animation, _) = ScrollList(out var content);
        var tween = new ScrollRectValueTween { StartValue = 0f, EndValue = -600f, Duration = 0f };
        animation.AddTweenData(tween);
        var done = 0;
        animation.OnTweenDone = () => done++;
        animation.Play();

        // The first of the three frames moves the content and switches the tween off; the other
        // two find no active tween, so they neither move it nor report an end.
        _scene.Host.Step(3);

        Assert.False(tween.Active);
        Assert.True(animation.IsPlaying);
        Assert.Equal(0, done);
        Assert.InRange(content.AnchoredPosition.X, -599f, -1f); // one step only
    }

    [Fact]
    public void A_non_matching_event_stops_a_scroll_animation_with_its_report_but_only_halts_a_transform_animation()
    {
        var (scrollAnimation, _) = ScrollList(out _);
        scrollAnimation.Event = "SHOW";
        var done = 0;
        scrollAnimation.OnTweenDone = () => done++;
        // A name other than Event stops a scroll animation and calls OnTweenDone even when nothing
        // was running.
        scrollAnimation.Execute("HIDE"); // not even playing
        Assert.Equal(1, done);
        scrollAnimation.AddTweenData(AnimationTemplates.Glide(0f, -600f, 1f));
        scrollAnimation.Execute("SHOW");
        Assert.True(scrollAnimation.IsPlaying);
        Assert.Equal(0f, scrollAnimation.CurrentTime); // the first step comes next frame

        var (transformAnimation, target) = Panel(AnimationTemplates.Appear(), tweenTime: 1f);
        transformAnimation.Event = "SHOW";
        transformAnimation.Execute("SHOW");
        var scale = target.LocalScale;
        Assert.True(transformAnimation.IsPlaying);
        Assert.Equal(0.6f, scale.X, 4); // the first step runs at once
        transformAnimation.Execute("HIDE");
        _scene.Host.Step(3);
        Assert.False(transformAnimation.IsPlaying);
        Assert.Equal(scale, target.LocalScale);
    }

    /// <summary>
    /// In the third row the curve stays at 0.9, so the tween does not reach its end and the
    /// animation runs on after TweenTime has passed.
    /// </summary>
    public static TheoryData<string, List<ValueTween>, bool> Endings => new()
    {
        { "grows to its end", AnimationTemplates.Appear(), false },
        { "shrinks to 0", AnimationTemplates.Disappear(), false },
        { "curve stays below 1", [new ValueTween { Component = TransformComponent.ScaleX, StartValue = 0f, EndValue = 2f, Curve = AnimationCurve.Constant(0f, 1f, 0.9f) }], true },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_transform_animation_ends_when_its_time_is_up_and_a_tween_reached_its_end(string name, List<ValueTween> tweens, bool stillPlaying)
    {
        var (animation, target) = Panel(tweens, tweenTime: 0.5f);
        animation.Play();
        _scene.Host.StepSeconds(0.45);
        Assert.True(animation.IsPlaying, name); // not before its time is up
        _scene.Host.Step(30);

        Assert.Equal(stillPlaying, animation.IsPlaying);
        // Not snapped: the last value is the one of the last step's time, just before its end.
        var lastTime = (animation.CurrentTime - _scene.Host.Time.DeltaTime) / 0.5f;
        // lastTime takes one frame off CurrentTime, which has already moved on past the last value
        // written, and divides by the 0.5 s TweenTime. The constant curve has the same value at
        // any time, so 1 will do for it.
        Assert.Equal(tweens[0].GetValue(stillPlaying ? 1f : lastTime), target.LocalScale.X, 4);
    }

    [Fact]
    public void Components_write_the_anchored_position_the_local_angles_and_the_local_scale_in_list_order()
    {
        // Start and end are equal and the curve is constant, so the value is the same at any time
        // and the single step inside Play is enough to check it.
        ValueTween To(TransformComponent component, float value) =>
            new() { Component = component, StartValue = value, EndValue = value, Curve = AnimationCurve.Constant(0f, 1f, 1f) };
        var (animation, target) = Panel(
            [To(TransformComponent.PositionX, 12f), To(TransformComponent.PositionY, -7f), To(TransformComponent.PositionZ, 3f),
             To(TransformComponent.RotationZ, 30f), To(TransformComponent.ScaleY, 2f), To(TransformComponent.ScaleZ, 4f),
             new ValueTween { Component = TransformComponent.ScaleX, EndValue = 9f, Active = false }], tweenTime: 1f);

        animation.Play();

        Assert.Equal(new Vector2(12f, -7f), target.AnchoredPosition);
        Assert.Equal(3f, target.LocalPosition.Z);
        Assert.Equal(30f, target.LocalEulerAngles.Z, 3);
        // ScaleX is in the list but inactive, so its 9 is not written and X stays 1.
        Assert.Equal(new Vector3(1f, 2f, 4f), target.LocalScale);
    }

    [Fact]
    public void A_value_outside_its_enumeration_fails_the_frame_step_and_the_animation_stays_where_it_was()
    {
        var (transformAnimation, _) = Panel([new ValueTween { Component = (TransformComponent)9, EndValue = 1f }], tweenTime: 1f);
        // The transform animation's first step runs inside Play, so the error reaches the caller
        // here; the scroll animation's Play returns, and its error comes in the frames below.
        Assert.Throws<ArgumentOutOfRangeException>(transformAnimation.Play);
        var (scrollAnimation, _) = ScrollList(out _);
        scrollAnimation.AddTweenData(new ScrollRectValueTween { Type = (ScrollRectType)2, StartValue = 0f, EndValue = -600f, Duration = 1f });
        scrollAnimation.Play();

        using var log = new LogCapture();
        _scene.Host.Step(2);

        // The host logs a step's exception and carries on, so two frames give two entries for each
        // animation.
        Assert.Equal(2, log.Count("no such transform component"));
        Assert.Equal(2, log.Count("no such scroll kind"));
        // The step fails before time is added, so both stay at 0, still playing, and fail again in
        // the next frame.
        Assert.Equal((true, 0f), (transformAnimation.IsPlaying, transformAnimation.CurrentTime));
        Assert.Equal((true, 0f), (scrollAnimation.IsPlaying, scrollAnimation.CurrentTime));
    }

    /// <summary>
    /// Guards the templates against the failure above, which would not show until the animation
    /// steps.
    /// </summary>
    [Fact]
    public void Every_tween_of_our_templates_names_a_defined_component_and_kind()
    {
        Assert.All(AnimationTemplates.AllTransformTweens(), t => Assert.True(Enum.IsDefined(t.Component), $"{t.Component}"));
        Assert.True(Enum.IsDefined(AnimationTemplates.Glide(0f, 1f, 1f).Type));
    }

    private (TweenScrollRectAnimation Animation, ScrollRect Scroll) ScrollList(out RectTransform content, bool vertical = false)
    {
        var (root, _) = _scene.Window();
        var list = AnimationScene.Child(root, "List", 270, 480, 400, 200);
        // The content leaves 2000 - 400 = 1600 of horizontal travel. A vertical list also needs
        // content taller than its 200, or its normalised position would have no range to move in.
        var contentNode = AnimationScene.Child(list, "Content", 0, 0, 2000, vertical ? 2000 : 200);
        content = contentNode.Transform;
        // Unrestricted movement without inertia keeps the ScrollRect from pulling back or
        // drifting, so changes of position come from the animation.
        var scroll = list.With(new ScrollRect { Content = content, Vertical = vertical, MovementType = MovementType.Unrestricted, Inertia = false });
        var animation = list.With(new TweenScrollRectAnimation { Target = scroll });
        return (animation, scroll);
    }

    private (TweenTransformAnimation Animation, RectTransform Target) Panel(List<ValueTween> tweens, float tweenTime)
    {
        var (root, _) = _scene.Window();
        var panel = AnimationScene.Child(root, "Panel", 270, 480, 200, 200);
        var animation = panel.With(new TweenTransformAnimation { Target = panel.Transform, Tweens = tweens, TweenTime = tweenTime });
        return (animation, panel.Transform);
    }
}
