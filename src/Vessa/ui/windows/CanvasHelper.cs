using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;

namespace scene.userInterface;

/// <summary>
/// Keeps the main view's top-level areas inside the device's safe area on the left, right and top,
/// while letting them reach the bottom edge. The anchors are computed once, when the component starts.
/// </summary>
public class CanvasHelper : Behaviour
{
    /// <summary>The canvas whose pixel rectangle turns screen pixels into anchor fractions; set by the scene.</summary>
    public Canvas? _canvas;

    public Vector2 _anchorMin;
    public Vector2 _anchorMax;

    /// <summary>Gives every present rectangle the computed anchors; offsets stay, so margins keep to the new anchors.</summary>
    public void Apply(RectTransform?[]? transforms)
    {
        if (transforms == null) return;
        foreach (var transform in transforms)
        {
            if (transform == null || !transform.Node.IsAlive()) continue;
            transform.AnchorMin = _anchorMin;
            transform.AnchorMax = _anchorMax;
        }
    }

    protected override void OnStart() => Init();

    private void Init()
    {
        if (Engine == null || !_canvas.IsAlive()) return;
        var safe = Engine.Ui.Screen.SafeArea;
        // Root canvases are fitted to the screen only when the frame draws; this runs before that.
        if (_canvas!.IsRootCanvas) Engine.Ui.FitRootCanvases();
        var pixels = _canvas!.PixelRect;
        // A canvas not laid out yet has no size to divide by: the anchors stay as they were.
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        // The bottom inset is ignored: the areas reach down to the screen's edge.
        var min = new Vector2(safe.XMin, 0f);
        var max = new Vector2(safe.XMax, safe.YMax);
        _anchorMin = new Vector2(min.X / pixels.Width, min.Y / pixels.Height);
        _anchorMax = new Vector2(max.X / pixels.Width, max.Y / pixels.Height);
    }
}
