using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>
/// Clips the node's descendants to the rectangle of the node's graphic, which is drawn too unless
/// <see cref="ShowMaskGraphic"/> is off. The clip is the graphic's rectangle, not its pixels' shape.
/// </summary>
public sealed class Mask : Behaviour, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;

    public bool TryGetClipRect(out Rect worldRect)
    {
        worldRect = UiGeometry.GetWorldRect(Transform);
        return IsActiveAndEnabled;
    }
}
