/*
 * Checks the path from canvas units to screen pixels: the scaler picks a scale factor, the root is
 * sized to match, and children resolve to pixel rectangles. Most tests build a UiScene, add a
 * scaler or nodes, and run a frame before reading any geometry, since scale and root size are
 * worked out against the screen there. Screen y grows upwards from the bottom edge, unlike window
 * coordinates. The safe area and camera tests cover ratios taken from the screen size alone.
 */
using System.Numerics;
using Kiln.UI;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// A match of 0 uses the width ratio and 1 the height ratio: 1024×576 against 1024×768 gives 1
    /// or 576 / 768 = 0.75. Between them the logarithms are blended, so ratios 2 and 1 at one half
    /// give 2^0.5 = 1.4142, not the plain mean of 1.5.
    /// </summary>
    [Theory]
    // screen, reference, match → scale
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]
    [InlineData(1080, 1920, 540, 960, 1f, 2f)]
    [InlineData(1024, 576, 1024, 768, 1f, 0.75f)]
    [InlineData(1024, 576, 1024, 768, 0f, 1f)]
    [InlineData(2048, 768, 1024, 768, 0.5f, 1.4142135f)] // log-space blend of 2 and 1
    public void The_scaler_fits_the_reference_resolution(int w, int h, float refW, float refH, float match, float expected)
    {
        var scene = new UiScene(w, h);
        var root = scene.Canvas();
        root.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(refW, refH), MatchWidthOrHeight = match });
        scene.Frame();
        var canvas = root.GetComponent<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The root is measured in canvas units, screen size divided by scale: 540 / 0.5 = 1080.
        // Only the width is compared.
        Assert.Equal(new Vector2(w / expected, h / expected).X, root.Transform.Size.X, 2);
        // Multiplying the root's size back by the scale leaves small float errors, so width and
        // height are rounded before the exact comparison.
        Assert.Equal(new Rect(0, 0, w, h), canvas.PixelRect with { Width = MathF.Round(canvas.PixelRect.Width), Height = MathF.Round(canvas.PixelRect.Height) });
    }

    /// <summary>
    /// In the first row the anchor is the screen centre (270, 480), and 200×100 units become 100×50
    /// pixels, giving 220..320 by 455..505. In the fourth the top left anchor is (0, 960), the
    /// offset halves to (10, -20), and the rectangle hangs down from y = 940 to 910.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, size → world (screen pixel) rectangle, on a canvas scaled by 0.5
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 320f, 505f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -80f, 10f, 20f, 530f, 940f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -40f, 100f, 60f, 10f, 910f, 60f, 940f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 50f, 50f, 510f, 5f, 535f, 30f)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, -100f, 30f, 25f, 480f, 515f, 495f)]
    public void Rectangles_resolve_to_exact_screen_rectangles(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x0, float y0, float x1, float y1)
    {
        var scene = new UiScene();
        var root = scene.Canvas();
        // The match value can stay unset, because 540 / 1080 and 960 / 1920 are both 0.5 and any
        // blend of them is too.
        root.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(1080, 1920) });
        var child = new Node("child");
        child.SetParent(root, false);
        var t = child.Transform;
        t.AnchorMin = new Vector2(minX, minY);
        t.AnchorMax = new Vector2(maxX, maxY);
        t.Pivot = new Vector2(pivotX, pivotY);
        t.AnchoredPosition = new Vector2(posX, posY);
        t.SizeDelta = new Vector2(sizeX, sizeY);
        scene.Frame();

        var world = UiGeometry.GetWorldRect(t);
        Assert.Equal(x0, world.XMin, 3);
        Assert.Equal(y0, world.YMin, 3);
        Assert.Equal(x1, world.XMax, 3);
        Assert.Equal(y1, world.YMax, 3);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_through_scale_and_rotation()
    {
        var scene = new UiScene();
        var root = scene.Canvas();
        root.AddComponent(new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ConstantPixelSize, ScaleFactor = 2f });
        var box = UiScene.Place(root, "box", 10, 10, 100, 50);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        scene.Frame();
        var canvas = root.GetComponent<Canvas>()!;

        Assert.Equal(new Vector2(135, 240), canvas.ScreenToCanvasPoint(new Vector2(270, 480)));
        Assert.Equal(new Vector2(270, 480), canvas.CanvasToScreenPoint(new Vector2(135, 240)));
        // Window y runs down from the top, so 10 becomes 960 - 10 = 950.
        Assert.Equal(new Vector2(10, 950), UiGeometry.WindowToScreen(new Vector2(10, 10), scene.Ui.Screen));

        // Turned a quarter counter-clockwise about its top-left pivot, the box now reaches right and up from it.
        var pivotOnScreen = canvas.CanvasToScreenPoint(new Vector2(10, 470));
        // At scale 2 the turned box covers 0..100 pixels to the right and 0..200 up from its
        // pivot. This point lies above the screen's top edge, so the test is not clipped to the
        // screen.
        Assert.True(UiGeometry.RectangleContainsScreenPoint(box.Transform, pivotOnScreen + new Vector2(20, 100)));
        Assert.False(UiGeometry.RectangleContainsScreenPoint(box.Transform, pivotOnScreen + new Vector2(-20, 100)));
        // This point would be inside the box without the turn, so it shows that the rotation is
        // taken into account.
        Assert.False(UiGeometry.RectangleContainsScreenPoint(box.Transform, pivotOnScreen + new Vector2(20, -20)));
    }

    [Fact]
    public void The_safe_area_sets_anchors_and_a_side_may_reach_the_edge()
    {
        // The safe rectangle spans y 40..920. The last flag is off, which lets the bottom reach
        // the screen edge: the minimum is 0 instead of 40 / 960, while the top stays at 920 / 960.
        SafeArea.ComputeAnchors(new Rect(0, 40, 540, 880), 540, 960, true, true, true, false, out var min, out var max);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(1, 920f / 960f), max);
        SafeArea.ComputeAnchors(new Rect(0, 0, 540, 960), 540, 960, true, true, true, true, out min, out max);
        Assert.Equal((Vector2.Zero, Vector2.One), (min, max));
    }

    [Fact]
    public void The_camera_reports_the_screen_aspect_and_viewport_points()
    {
        var scene = new UiScene(1080, 1920);
        var camera = UiScene.With(scene.Host.CreateNode("Main Camera"), new Camera());
        // Until a value is set, the aspect comes from the screen, 1080 / 1920; assigning one
        // replaces it.
        Assert.Equal(0.5625f, camera.Aspect, 5);
        // Viewport points are fractions of the screen: 540 / 1080 and 480 / 1920.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), camera.ScreenToViewportPoint(new Vector3(540, 480, 0)));
        camera.Aspect = 0.75f;
        Assert.Equal(0.75f, camera.Aspect);
    }
}
