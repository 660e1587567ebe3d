using System.Numerics;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.UI;

/// <summary>The main canvas as other parts reach it: its size, its scaler and the pointer in canvas units.</summary>
public class CanvasReference : Component
{
    public RectTransform? _rect;
    public Camera? _camera;
    public QMXCanvasScaler? CanvasScaler;

    public Vector2 GetSize() => _rect!.Size;

    /// <summary>The pointer measured from the canvas's lower-left corner, in canvas units.</summary>
    public Vector2 PointerPosition()
    {
        var viewport = _camera!.ScreenToViewportPoint(new Vector3(PointerScreenPosition(), 0));
        var size = GetSize();
        return new Vector2(viewport.X * size.X, viewport.Y * size.Y);
    }

    private Vector2 PointerScreenPosition()
    {
        var input = Engine?.Events.CurrentInput;
        if (input == null) return Vector2.Zero;
        if (input.TouchCount > 0) return input.GetTouch(0).Position;
        return input.TryGetHoverPosition(out var hover) ? hover : Vector2.Zero;
    }
}
