/*
 * Checks single views of the attack scene without the composed game. Views that react to frames
 * are put on nodes of a small headless host and stepped, the touch state is ticked by hand with
 * chosen times, and the calculations for clip length, path and rotation are called as static
 * methods. Events go to a recording window, so a test can compare the exact order of what a view
 * sent.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Scenes;
using Kiln.Testing;
using qmx.core.ui;
using Vessa.Attack;

namespace Vessa.Tests.Game.Attack;

/// <summary>The attack scene's views on their own: the hold that picks the weapon up, the zoom request, the versus clip, the flight path and the hit badge.</summary>
public sealed class AttackSceneViewsTests
{
    /// <summary>
    /// The smallest window a view can send to. It listens to its own dispatcher from construction
    /// on and keeps the event names in the order of arrival.
    /// </summary>
    private sealed class Recorder : IUIWindow
    {
        public Recorder() => EventDispatcher.AddListener(e => Events.Add(e.EventSubtype!));

        public UIEventDispatcher<UIEventArgs> EventDispatcher { get; } = new();

        public List<string> Events { get; } = [];
    }

    private readonly HeadlessHost _host = new(0.05f);

    private static T Add<T>(Node node, T component) where T : Component
    {
        node.AddComponent(component);
        return component;
    }

    /// <summary>
    /// Builds a touch state that is not attached to a node, so the host does not tick it and the
    /// tests decide how much time passes.
    /// </summary>
    private (AttackTouchState Touch, RectTransform Gun, Recorder Window) Touch()
    {
        var gun = _host.CreateNode("Gun");
        var window = new Recorder();
        return (new AttackTouchState { _gun = gun.Transform, Window = window }, gun.Transform, window);
    }

    [Fact]
    public void A_press_let_go_early_sends_nothing_and_the_gun_shrinks_back_as_fast_as_it_grew()
    {
        var (touch, gun, window) = Touch();
        touch.OnPointerDown(null!);
        for (var i = 0; i < 3; i++) touch.Tick(0.1f);
        // The gun grows by 0.2 over the 0.5 second hold, so 0.3 seconds give 1.12. Released there,
        // it loses 0.04 per tick: 1.04 after two ticks and exactly 1 after the third.
        Assert.Equal(1f + 0.2f * 0.3f / 0.5f, gun.LocalScale.X, 4);
        touch.OnPointerUp(null!);
        touch.Tick(0.1f);
        touch.Tick(0.1f);
        Assert.True(gun.LocalScale.X > 1f);
        touch.Tick(0.1f);
        Assert.Equal(1f, gun.LocalScale.X, 4);
        Assert.Empty(window.Events);
    }

    [Fact]
    public void A_press_held_for_the_pick_up_time_sends_one_holder_down_and_its_release_one_holder_up()
    {
        var (touch, gun, window) = Touch();
        touch.OnPointerDown(null!);
        for (var i = 0; i < 5; i++) touch.Tick(0.1f);
        Assert.Equal([AttackSceneEvents.HolderDown], window.Events);
        // Once the hold is complete the gun is back at its normal size and does not stay at the
        // largest scale.
        Assert.Equal(1f, gun.LocalScale.X, 4);
        touch.OnPointerUp(null!);
        // The second release finds nothing held, so the list must still end with a single
        // HolderUp.
        touch.OnPointerUp(null!);
        Assert.Equal([AttackSceneEvents.HolderDown, AttackSceneEvents.HolderUp], window.Events);
    }

    [Fact]
    public void A_zoom_request_fires_its_trigger_once()
    {
        var zoom = Add(_host.CreateNode("Zoom"), new AttackZoomView());
        var request = new AttackZoomView.ViewData { ZoomType = AttackZoomView.ZoomType.ZoomIn };
        zoom.SetState(request);
        _host.Step();
        // Asks the view to apply the same request again. The first pass reset the zoom type to
        // None, so this pass has nothing left to fire.
        request.Dirtied?.Invoke();
        _host.Step();
        Assert.Equal((1, AttackZoomView.ZoomType.None), (zoom.TriggersFired, request.ZoomType));
    }

    /// <summary>
    /// A length of 0 stands for no versus clip, and a missing animator gives the same result
    /// instead of an error.
    /// </summary>
    [Fact]
    public void The_versus_clip_reports_its_length_and_a_clip_list_without_it_reports_0()
    {
        Animator Playing(AnimatorController controller) => Add(_host.CreateNode("PreGame"), new Animator { Controller = controller });
        var other = new AnimatorController("Other");
        var layer = other.AddLayer();
        layer.DefaultState = layer.AddState("Idle", new AnimationClip("Idle", 2f));

        Assert.Equal(AttackAnimators.PreGameSeconds, PreGameAnimationView.GetClipLength(Playing(AttackAnimators.PreGame())));
        Assert.Equal(0f, PreGameAnimationView.GetClipLength(Playing(other)));
        Assert.Equal(0f, PreGameAnimationView.GetClipLength(null));
    }

    /// <summary>
    /// The path is centred between the two points and scaled by distance over width. From y 100 to
    /// y 500 is 400, divided by the width of 100 gives 4, and the middle lies at y 300. Flip turns
    /// the sign of the Y scale. With equal points there is no direction, so position and scale stay
    /// untouched.
    /// </summary>
    [Fact]
    public void A_flight_lays_the_path_from_start_to_end_and_one_that_starts_where_it_ends_leaves_it_alone()
    {
        var path = _host.CreateNode("Path");
        path.Transform.SizeDelta = new Vector2(100f, 20f);
        path.Transform.AnchoredPosition = new Vector2(7f, 9f);
        var flight = new AttackBulletVisualsView.ViewData(new Vector2(270f, 100f), new Vector2(270f, 500f), false, false, 1, false, 0.5f);

        AttackBulletVisualsView.ApplyPath(flight with { End = flight.Start }, path.Transform, Vector3.One, null, Vector3.One, false, null, null);
        Assert.Equal((new Vector2(7f, 9f), Vector3.One), (path.Transform.AnchoredPosition, path.Transform.LocalScale));

        AttackBulletVisualsView.ApplyPath(flight with { Flip = true }, path.Transform, Vector3.One, null, Vector3.One, false, null, null);
        Assert.Equal(new Vector2(270f, 300f), path.Transform.AnchoredPosition);
        Assert.Equal(new Vector3(4f, -4f, 4f), path.Transform.LocalScale);
    }

    /// <summary>
    /// The expected angles fit 270 minus the arc tangent of x over y. Opposite directions have the
    /// same quotient, which is why (1, -1) and (-1, 1) both give 315.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 270f)]
    [InlineData(1f, 1f, 225f)]
    [InlineData(1f, -1f, 315f)]
    [InlineData(-1f, 1f, 315f)]
    public void The_path_turns_by_the_arc_tangent_of_its_direction(float x, float y, float degrees) =>
        Assert.Equal(degrees, AttackBulletVisualsView.GetPathRotation(new Vector2(x, y)), 3);

    /// <summary>
    /// The objects lie in the order of the hit types after None. For None the expected index is -1,
    /// which matches no object, so the loop demands that all four are hidden.
    /// </summary>
    [Theory]
    [InlineData(HitType.None, -1)]
    [InlineData(HitType.Low, 0)]
    [InlineData(HitType.Middle, 1)]
    [InlineData(HitType.High, 2)]
    [InlineData(HitType.Perfect, 3)]
    public void The_hit_badge_shows_exactly_the_object_of_its_hit_and_none_for_none(HitType hit, int shown)
    {
        var objects = new Node?[4];
        for (var i = 0; i < 4; i++) objects[i] = _host.CreateNode("Hit" + i);
        var badge = Add(_host.CreateNode("Badge"), new AttackHitResponseView { _objects = objects });
        badge.SetState(new AttackHitResponseView.ViewData { HitResult = hit });
        _host.Step();
        for (var i = 0; i < 4; i++) Assert.Equal(i == shown, objects[i]!.ActiveSelf);
    }
}
