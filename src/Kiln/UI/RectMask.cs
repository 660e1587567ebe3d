using Kiln.Mathematics;
using Kiln.Scenes;

namespace Kiln.UI;

/// <summary>Clips the node's descendants to its rectangle (axis-aligned in world space). Masks nest by intersection.</summary>
public sealed class RectMask : Behaviour, IClipper
{
    public bool TryGetClipRect(out Rect worldRect)
    {
        worldRect = UiGeometry.GetWorldRect(Transform);
        return IsActiveAndEnabled;
    }
}
