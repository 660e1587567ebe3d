using System.Numerics;
using Kiln.Scenes;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>Applies a stored geometry to a tutorial view: through its positioner and aspect scaler when it has them, else straight to its rectangle.</summary>
internal static class TutorialViewPlacement
{
    public static void Apply(Component view, ObjectPosition position)
    {
        var positioner = view.GetComponent<ObjectPositioner>();
        var scaler = view.GetComponent<ScaleToAspect>();
        if (positioner != null && scaler != null)
        {
            positioner.UpdateRect(scaler, position);
            return;
        }
        var rect = view.Transform;
        rect.SizeDelta = position.Size;
        rect.AnchoredPosition = position.Position;
        rect.Pivot = position.Pivot;
        rect.LocalEulerAngles = position.Rotation;
        rect.AnchorMin = position.AnchorMin;
        rect.AnchorMax = position.AnchorMax;
    }

    /// <summary>A popup or pointer geometry: position and size, the given anchors, pivot at the lower left, unit scale unless given.</summary>
    public static ObjectPosition Make(float x, float y, float width, float height, Vector2 anchorMin, Vector2 anchorMax, float rotation, Vector3 scale) => new()
    {
        Position = new Vector2(x, y),
        Size = new Vector2(width, height),
        AnchorMin = anchorMin,
        AnchorMax = anchorMax,
        Pivot = Vector2.Zero,
        Rotation = new Vector3(0f, 0f, rotation),
        Scale = scale,
        PositionInHierarchy = 0,
    };
}
