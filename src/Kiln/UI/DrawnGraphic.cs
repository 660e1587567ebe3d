using Kiln.Mathematics;

namespace Kiln.UI;

/// <summary>
/// A graphic as it was drawn this frame, back to front: the data pointer hit tests need. The clip is
/// the world rectangle its masks leave visible (when <see cref="HasClip"/>); the flags combine the
/// canvas groups above it.
/// </summary>
public readonly record struct DrawnGraphic(
    Graphic Graphic,
    Canvas Canvas,
    int Depth,
    bool HasClip,
    Rect Clip,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts)
{
    /// <summary>True when the clip (if any) lets a screen point through.</summary>
    public bool ClipContains(System.Numerics.Vector2 screenPoint) => !HasClip || Clip.Contains(screenPoint);
}
