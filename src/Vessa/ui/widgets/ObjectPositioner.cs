using System.Numerics;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>Applies an <see cref="ObjectPosition"/> to its own rectangle, pivot and scale as the scaler allows.</summary>
public class ObjectPositioner : Component
{
    public RectTransform? _rect;

    protected override void OnCreate() => _rect ??= Transform;

    public void UpdateRect(ScaleToAspect scaler, ObjectPosition position)
    {
        _rect ??= Transform;
        scaler.SetAspectRatio(_rect, position.Position, position.Size, position.Pivot, new Vector2(position.Scale.X, position.Scale.Y));
        _rect.LocalEulerAngles = position.Rotation;
        _rect.AnchorMin = position.AnchorMin;
        _rect.AnchorMax = position.AnchorMax;
    }
}
