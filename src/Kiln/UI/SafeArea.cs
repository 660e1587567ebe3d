using System.Numerics;
using Kiln.App;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area by setting its anchors (as fractions of the
/// root canvas, which covers the screen). Each side can be left to reach the screen's edge.
/// Offsets are not touched, so margins relative to the anchors stay.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public bool ConformLeft { get; set; } = true;
    public bool ConformRight { get; set; } = true;
    public bool ConformTop { get; set; } = true;
    public bool ConformBottom { get; set; } = true;

    /// <summary>The anchors that fit <paramref name="safeArea"/> on a screen of the given size, with the chosen sides.</summary>
    public static void ComputeAnchors(Rect safeArea, int width, int height, bool left, bool right, bool top, bool bottom, out Vector2 anchorMin, out Vector2 anchorMax)
    {
        if (width <= 0 || height <= 0)
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
            return;
        }
        anchorMin = new Vector2(left ? safeArea.XMin / width : 0, bottom ? safeArea.YMin / height : 0);
        anchorMax = new Vector2(right ? safeArea.XMax / width : 1, top ? safeArea.YMax / height : 1);
    }

    protected internal override void OnLateUpdate() => Refresh();

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (Engine is not { } engine) return;
        var screen = engine.Ui.Screen;
        ComputeAnchors(screen.SafeArea, screen.Width, screen.Height, ConformLeft, ConformRight, ConformTop, ConformBottom, out var min, out var max);
        Transform.AnchorMin = min;
        Transform.AnchorMax = max;
    }
}
