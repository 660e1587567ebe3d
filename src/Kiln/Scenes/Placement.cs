using System.Numerics;

namespace Kiln.Scenes;

/// <summary>
/// Where a rectangle sits in its parent: anchors, pivot, position from the anchors and size change.
/// A node's nested initialiser takes one (<see cref="Node.Add(Placement)"/>), so a tree written as
/// code shows each node's place beside its children and components.
/// </summary>
public readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    private static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>
    /// A fixed-size rectangle at a point given from the parent's top left (x right, y down), the way
    /// screens are laid out on paper; the point is where <paramref name="pivot"/> sits (top left by default).
    /// </summary>
    public static Placement FromTopLeft(float x, float y, float width, float height, Vector2? pivot = null) =>
        new(TopLeft, TopLeft, pivot ?? TopLeft, new Vector2(x, -y), new Vector2(width, height));

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public static Placement Fill(float inset = 0) => Fill(inset, inset, inset, inset);

    /// <summary>Fills the parent, less a margin on each side.</summary>
    public static Placement Fill(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-left - right, -top - bottom));

    public void ApplyTo(RectTransform transform)
    {
        transform.AnchorMin = AnchorMin;
        transform.AnchorMax = AnchorMax;
        transform.Pivot = Pivot;
        transform.AnchoredPosition = AnchoredPosition;
        transform.SizeDelta = SizeDelta;
    }
}
