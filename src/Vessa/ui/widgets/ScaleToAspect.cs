using System.Numerics;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>Writes a stored geometry (size, position, and as allowed pivot and scale) to a rectangle.</summary>
public class ScaleToAspect : Component
{
    /// <summary>Re-apply the rectangle's own geometry at creation.</summary>
    public bool ScaleOnStart = true;
    public bool ChangePivot = true;
    public bool ChangeScale;

    public RectTransform? _rect;

    protected override void OnCreate()
    {
        _rect = Transform;
        if (!ScaleOnStart) return;
        var scale = _rect.LocalScale;
        SetAspectRatio(_rect.AnchoredPosition, _rect.SizeDelta, _rect.Pivot, new Vector2(scale.X, scale.Y));
    }

    public void SetAspectRatio(Vector2 position, Vector2 size, Vector2 pivot, Vector2 scale) =>
        SetAspectRatio(_rect ??= Transform, position, size, pivot, scale);

    public void SetAspectRatio(RectTransform rect, Vector2 position, Vector2 size, Vector2 pivot, Vector2 scale)
    {
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        if (ChangePivot) rect.Pivot = pivot;
        if (ChangeScale) rect.LocalScale = new Vector3(scale.X, scale.Y, 1);
    }
}
