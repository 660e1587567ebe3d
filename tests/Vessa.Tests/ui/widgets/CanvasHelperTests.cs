/*
 * Checks the helpers around a canvas: scaling and section width, screen rectangles, pointer
 * position, sorting order, pinned rows and pivot maths. Each test builds its own small node tree
 * on a shared headless host, often with the screen size set first, since scale and coordinates
 * derive from it. Signals take effect as soon as they are fired, while scaling after a resize is
 * checked only once a frame has run. Several tests change a value after the component has recorded
 * it, to tell a restored value from the current one.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.extensions;
using Vessa.App;
using Vessa.Social;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Widgets;

public class CanvasHelperTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>A main camera and a main canvas with the game's scaler on a screen of the given size.</summary>
    private (QMXCanvasScaler Scaler, Canvas Canvas, Camera Camera) MainCanvas(int width, int height, float? aspect = null)
    {
        // Set before the canvas enters the scene, so the scaler's first frame already works with
        // the wanted size.
        _host.Engine.Ui.Screen.Set(width, height);
        var camera = _host.CreateNode(QMXCanvasScaler.MainCameraName).With(new Camera());
        // Without an explicit aspect the camera follows the screen's; setting one separates the
        // two, as the last rows of the table need.
        if (aspect is { } a) camera.Aspect = a;
        var root = new Node("Canvas");
        var canvas = root.With(new Canvas { WorldCamera = camera });
        root.AddComponent(new ResolutionScaler());
        var scaler = root.With(new QMXCanvasScaler());
        // The tree joins the scene only when canvas and both scalers are attached, and the step
        // below gives them their first frame.
        _host.Scene.Add(root);
        _host.Step();
        return (scaler, canvas, camera);
    }

    /// <summary>
    /// Scale is the screen width over 1024, whatever the height: 1080 / 1024 = 1.0546875. Section
    /// width is 1024 over the correction: 1024 / 0.422 is about 2426.54. The last two rows share a
    /// screen and differ in camera aspect, so their scale is equal while correction and width are
    /// not.
    /// </summary>
    public static TheoryData<int, int, float?, float, double, float> ScreenCases => new()
    {
        // screen, camera aspect (none: the screen's), scale, aspect correction, section width
        { 1080, 1920, null, 1.0546875f, 1.0, 1024f },
        { 2048, 1536, null, 2.0f, 0.422, 2426.5408f },
        { 1024, 576, null, 1.0f, 0.3165, 3235.3875f },
        { 2048, 1152, null, 2.0f, 0.3165, 3235.3875f },
        { 540, 960, 0.5625f, 0.52734375f, 1.0, 1024f },
        { 540, 960, 0.75f, 0.52734375f, 0.7503, 1364.7874f },
    };

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void The_main_canvas_scale_and_the_section_width_follow_the_screen_and_the_camera(int width, int height, float? aspect, float scale, double diff, float sectionWidth)
    {
        var (scaler, canvas, _) = MainCanvas(width, height, aspect);
        // The section is not part of the scene; the scaler reaches it only through the list passed
        // to Apply.
        var section = new Node("Section").With(new LayoutElement());
        scaler.Apply([section]);

        Assert.Equal(scale, scaler.GetScale(), 5);
        Assert.Equal(scale, canvas.ScaleFactor, 5);
        Assert.Equal(55f, canvas.ReferencePixelsPerUnit);
        Assert.Equal(diff, scaler.Diff, 4);
        Assert.Equal(sectionWidth, scaler.PreferedWidth, 2);
        Assert.Equal(sectionWidth, section.PreferredWidth, 2);
    }

    /// <summary>
    /// The fifth decimal decides: 1.000355 goes up to 1.0004 and 0.56251 down to 0.5625, while a
    /// whole number such as 1024 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.56251, 0.5625f)]
    [InlineData(1.000355, 1.0004f)]
    [InlineData(0.75026, 0.7503f)]
    [InlineData(1024.0, 1024f)]
    public void Custom_rounding_keeps_four_decimals_around_one(double value, float rounded) =>
        Assert.Equal(rounded, QMXCanvasScaler.CustomRound(value), 4);

    /// <summary>
    /// Being positive and finite is not enough: 1e-7 is both and is still refused. A caller has to
    /// look at the returned flag before using the out value.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e-7)]
    public void An_aspect_that_gives_no_correction_is_refused(double aspect) =>
        Assert.False(QMXCanvasScaler.TryComputeDiff(aspect, out _));

    [Fact]
    public void A_resized_window_gets_a_new_scale_and_section_width_and_an_unusable_aspect_keeps_the_last_width()
    {
        var (scaler, canvas, camera) = MainCanvas(1080, 1920);
        var section = new Node("Section").With(new LayoutElement());
        // Apply is called only once; the later checks rely on the scaler remembering the section
        // and updating it after each resize.
        scaler.Apply([section]);

        _host.Engine.Ui.Screen.Set(2048, 1536);
        _host.Step();
        // The camera has no aspect of its own here, so the new screen changes both values: 2048 /
        // 1024 = 2 and 1024 / 0.422 = 2426.54.
        Assert.Equal((2.0f, 2426.5408f), (canvas.ScaleFactor, section.PreferredWidth), new Close2());

        // A minimised window keeps the last real size; a degenerate aspect keeps the last width.
        _host.Engine.Ui.Screen.Set(0, 0);
        camera.Aspect = 1e-7f;
        _host.Engine.Ui.Screen.Set(1024, 576);
        _host.Step();
        // Scale needs only the screen width and moves to 1024 / 1024 = 1, while the section keeps
        // the width from the 2048 by 1536 screen because the aspect was refused.
        Assert.Equal((1.0f, 2426.5408f), (canvas.ScaleFactor, section.PreferredWidth), new Close2());
        Assert.True(float.IsFinite(scaler.PreferedWidth));
    }

    /// <summary>
    /// Compares scale and width within separate tolerances, 0.001 and 0.01, because the expected
    /// widths are rounded figures.
    /// </summary>
    private sealed class Close2 : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-2f;

        /// <summary>
        /// Values that count as equal here can have different bits, so a constant is the simple
        /// hash that cannot contradict Equals.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_screen_rectangle_needs_a_living_camera_on_the_canvas()
    {
        _host.Engine.Ui.Screen.Set(540, 960);
        var camera = _host.CreateNode("Camera").With(new Camera());
        var root = new Node("Canvas");
        var canvas = root.With(new Canvas { WorldCamera = camera });
        var child = ViewScene.Child(root, "Panel", 20, 100, 200, 80);
        _host.Scene.Add(root);
        _host.Step();

        // Children are placed from the top left, but the screen rectangle counts from the bottom:
        // 960 - 100 - 80 = 780.
        Assert.Equal(new Rect(20, 780, 200, 80), child.Transform.GetTransformRect());
        // A destroyed camera is still referenced by the canvas, so a plain null test would miss
        // it; the null case is checked separately below. Both give an empty rectangle instead of
        // an exception.
        KilnObject.Destroy(camera.Node);
        Assert.Equal(new Rect(0, 0, 0, 0), child.Transform.GetTransformRect());
        canvas.WorldCamera = null;
        Assert.Equal(new Rect(0, 0, 0, 0), child.Transform.GetTransformRect());
    }

    [Fact]
    public void The_pointer_is_given_in_canvas_units_from_the_lower_left()
    {
        _host.Engine.Ui.Screen.Set(540, 960);
        var camera = _host.CreateNode("Camera").With(new Camera());
        var root = new Node("Canvas");
        root.AddComponent(new Canvas { ScaleFactor = 0.5f });
        var reference = root.With(new CanvasReference { _rect = root.Transform, _camera = camera });
        _host.Scene.Add(root);
        _host.Input.Press(new Vector2(135, 720));
        _host.Step();
        // Screen pixels are divided by the scale factor: 540 / 0.5 = 1080 and 960 / 0.5 = 1920.
        Assert.Equal(new Vector2(1080, 1920), reference.GetSize());
        // The same division applies to the pointer, 135 / 0.5 = 270 and 720 / 0.5 = 1440, and the
        // vertical axis is not flipped.
        Assert.Equal(new Vector2(270, 1440), reference.PointerPosition());
    }

    [Fact]
    public void The_camera_stays_off_until_the_main_scene_is_ready()
    {
        var signals = new SignalBus();
        // The signal is declared before the component that listens to it joins the node.
        signals.DeclareSignal<MainSceneReadySignal>();
        var node = _host.CreateNode("Main Camera");
        var camera = node.With(new Camera());
        node.AddComponent(new CameraReference { _camera = camera, _signals = signals });
        _host.Step(2);
        Assert.False(camera.Enabled);
        // No frame follows, so the camera must be switched on inside the signal's handler.
        signals.Fire(new MainSceneReadySignal());
        Assert.True(camera.Enabled);
    }

    /// <summary>
    /// The canvas starts at order 5, without override, on the Default layer. "order7 off" returns
    /// to 5, so the recorded order wins over the current one. "on disable enable off" also ends at
    /// 5, so enabling again must not record the raised 999. "on disable off" stays raised because a
    /// disabled changer does not hear the signal.
    /// </summary>
    public static TheoryData<string, string> SortingCases => new()
    {
        // signals and lifecycle steps in order, then the canvas's order, override flag and layer
        { "other", "5 False Default" },
        { "on on", "999 True TouchBlocker" },
        { "order7 off", "5 False Default" },
        { "on disable enable off", "5 False Default" },
        { "disable on", "5 False Default" },
        { "on disable off", "999 True TouchBlocker" },
        { "norecord on", "5 False Default" },
    };

    [Theory]
    [MemberData(nameof(SortingCases))]
    public void A_sorting_changer_raises_its_canvas_on_its_signal_and_restores_what_it_first_recorded(string steps, string expected)
    {
        var signals = new SignalBus();
        signals.DeclareSignal<ChangeSortingSignal>();
        var root = new Node("Header");
        var canvas = root.With(new Canvas { SortingOrder = 5 });
        var changer = root.With(new SimpleUiSortingChanger { _canvas = canvas, _signals = signals });
        _host.Scene.Add(root);
        // In the "norecord" case the changer gets no state and must ignore its signal. The word
        // itself matches no case in the switch below, so it does nothing there.
        if (!steps.StartsWith("norecord")) changer.SetState(new SimpleUiSortingChanger.ViewData { Type = SimpleUiSortingChanger.Type.CoinsDisplay });

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "on": signals.Fire(new ChangeSortingSignal(SimpleUiSortingChanger.Type.CoinsDisplay, true)); break;
                case "off": signals.Fire(new ChangeSortingSignal(SimpleUiSortingChanger.Type.CoinsDisplay, false)); break;
                // Sent for a different type than the changer's CoinsDisplay, so it must be ignored
                // although it asks for raising.
                case "other": signals.Fire(new ChangeSortingSignal(SimpleUiSortingChanger.Type.None, true)); break;
                case "order7": canvas.SortingOrder = 7; break;
                case "disable": changer.Enabled = false; break;
                case "enable": changer.Enabled = true; break;
            }
        }
        Assert.Equal(expected, $"{canvas.SortingOrder} {canvas.OverrideSorting} {canvas.SortingLayerName}");
    }

    /// <summary>
    /// With the override off, the last number is not used and the order stays at 9. Otherwise a
    /// custom order gives 77 even when the default is asked for as well, the default alone gives
    /// the recorded 3, and neither gives the view's own 50.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false, 3)]
    [InlineData(true, false, false, true, 50)]
    [InlineData(true, true, false, true, 3)]
    [InlineData(true, true, true, true, 77)]
    [InlineData(true, false, true, true, 77)]
    public void An_order_view_prefers_the_custom_order_then_the_recorded_one_then_its_override(bool overrideSorting, bool useDefault, bool custom, bool overrides, int order)
    {
        var root = new Node("Panel");
        var canvas = root.With(new Canvas { SortingOrder = 3 });
        var view = root.With(new OrderLayerView { _canvas = canvas, _overrideLayer = 50 });
        _host.Scene.Add(root);
        // Changed after the view is in the scene, so a result of 3 proves that the order was
        // recorded earlier and not read at render time.
        canvas.SortingOrder = 9;
        canvas.OverrideSorting = true;
        view.SetState(new OrderLayerView.ViewData { OverrideSorting = overrideSorting, Default = useDefault, CustomSort = custom, CustomSortOrder = 77 });
        _host.Step();
        Assert.Equal((overrides, overrideSorting ? order : 9), (canvas.OverrideSorting, canvas.SortingOrder));
    }

    [Fact]
    public void A_sticky_row_pins_to_the_top_or_bottom_keeps_its_pin_on_none_and_always_hands_its_row_down()
    {
        var root = _host.CreateNode("List");
        var pinned = ViewScene.Child(root, "Pinned");
        var row = ViewScene.Child(pinned, "Row").With(new LeaderboardEntry());
        var sticky = root.With(new StickyView { _rect = pinned.Transform, _userData = row });
        var player = new LeaderboardEntry.ViewData();
        var record = new StickyView.ViewData(StickyView.StickTo.Top, false) { StickyUserData = player };

        // The order matters: None comes after Bottom and expects Bottom's corner, which shows that
        // None leaves the pin alone.
        foreach (var (stickTo, corner) in new[] { (StickyView.StickTo.Top, new Vector2(0, 1)), (StickyView.StickTo.Bottom, Vector2.Zero), (StickyView.StickTo.None, Vector2.Zero) })
        {
            // One record is edited in place and passed again, so its Dirtied callback is raised as
            // well to ask for a render.
            record.StickTo = stickTo;
            sticky.SetState(record);
            record.Dirtied?.Invoke();
            _host.Step();
            var t = pinned.Transform;
            Assert.Equal((corner, corner, corner), (t.AnchorMin, t.AnchorMax, t.Pivot));
        }
        // Cleared by hand so that the next check can only pass if SetState hands the row down
        // again, even with the same record and without a frame.
        row.State = null;
        sticky.SetState(record);
        Assert.Same(player, row.State);

        Assert.Equal(new StickyView.ViewData(StickyView.StickTo.Top, false) { StickyUserData = player }, new StickyView.ViewData(StickyView.StickTo.Top, false) { StickyUserData = player });
        // Equality covers the nested row state: the shared player above makes two records equal, a
        // fresh instance here makes them differ.
        Assert.NotEqual(new StickyView.ViewData(StickyView.StickTo.Top, false) { StickyUserData = player }, new StickyView.ViewData(StickyView.StickTo.Top, false) { StickyUserData = new LeaderboardEntry.ViewData() });
    }

    [Fact]
    public void Pivot_maths_moves_the_position_with_the_pivot_and_keeps_every_other_field()
    {
        var position = new ObjectPosition
        {
            Position = new Vector2(10, 20), Size = new Vector2(100, 50), Pivot = Vector2.Zero,
            AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = Vector2.One, Rotation = new Vector3(0, 0, 30), Scale = new Vector3(2, 2, 1), PositionInHierarchy = 4,
        };
        // The shift is size times pivot change: 10 + 100 * 0.5 = 60 and 20 + 50 * 0.5 = 45. The
        // scale of 2 and the rotation of 30 degrees play no part.
        Assert.Equal(new Vector2(60, 45), position.GetPivotedPosition(new Vector2(0.5f, 0.5f)));
        Assert.Equal(new Vector2(110, 20), position.GetPivotedPosition(new Vector2(1, 0)));
        Assert.Equal(position, position.GetNewWithPivot(Vector2.Zero));
        // The default pivot is the centre, and the with expression shows that only position and
        // pivot may differ.
        Assert.Equal(position with { Position = new Vector2(60, 45), Pivot = new Vector2(0.5f, 0.5f) }, position.GetNewWithDefaultPivot());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_positioner_writes_pivot_and_scale_only_as_its_scaler_allows(bool changePivot, bool changeScale)
    {
        var node = _host.CreateNode("Pointer");
        // Starting values differ from those in the record below, so both a write and a missing
        // write can be seen.
        node.Transform.Pivot = new Vector2(0.5f, 0.5f);
        node.Transform.LocalScale = new Vector3(1, 1, 3);
        var scaler = node.With(new ScaleToAspect { ChangePivot = changePivot, ChangeScale = changeScale });
        var positioner = node.With(new ObjectPositioner());
        _host.Step();
        positioner.UpdateRect(scaler, new ObjectPosition
        {
            Position = new Vector2(5, 6), Size = new Vector2(70, 80), Pivot = Vector2.Zero, Scale = new Vector3(2, 3, 9),
            AnchorMin = new Vector2(0.1f, 0.2f), AnchorMax = new Vector2(0.9f, 0.8f), Rotation = new Vector3(0, 0, 90),
        });

        var t = node.Transform;
        Assert.Equal((new Vector2(5, 6), new Vector2(70, 80)), (t.AnchoredPosition, t.SizeDelta));
        Assert.Equal(changePivot ? Vector2.Zero : new Vector2(0.5f, 0.5f), t.Pivot);
        // An allowed scale takes x and y from the record but sets z to 1, neither the record's 9
        // nor the node's earlier 3. A refused one leaves all three parts alone.
        Assert.Equal(changeScale ? new Vector3(2, 3, 1) : new Vector3(1, 1, 3), t.LocalScale);
        // Anchors and rotation, like position and size above, are written whichever flag is set.
        Assert.Equal((new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f)), (t.AnchorMin, t.AnchorMax));
        Assert.Equal(90f, t.LocalEulerAngles.Z, 3);
    }
}
