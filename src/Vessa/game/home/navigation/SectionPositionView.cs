using System.Numerics;
using qmx.core.ui;

namespace Vessa.Navigation;

/// <summary>Places its rectangle at a horizontal anchored position, keeping the vertical one.</summary>
public sealed class SectionPositionView : UIView<SectionPositionView.ViewData>
{
    public readonly record struct ViewData(int Position, bool IsSet);

    public Kiln.Scenes.RectTransform? _rectTransform;

    public override void Render()
    {
        var rect = _rectTransform ??= Transform;
        rect.AnchoredPosition = new Vector2(State.Position, rect.AnchoredPosition.Y);
    }
}
