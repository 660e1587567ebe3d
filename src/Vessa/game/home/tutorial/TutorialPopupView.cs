using Kiln.Controls;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>
/// The tutorial's popup: title, subtitle and a button that reports the step's own id ("POPUP_BUTTON"
/// with this record). The button shows only for a step that the popup itself completes; a step that
/// waits for an action elsewhere (an attack, a swipe) must not be skipped from its popup.
/// </summary>
public sealed class TutorialPopupView : UIView<TutorialPopupView.ViewData>
{
    public const string EventPopupButton = "POPUP_BUTTON";

    public record struct ViewData(bool Disabled, string? ButtonId, string? Title, string? Subtitle, bool HasPosition, ObjectPosition Position, bool ShowButton = false) : IViewData;

    /// <summary>The subtitle's margins inside the popup: below the title and above the button when they show.</summary>
    public const float Margin = 14f;
    public const float TitleSpace = 60f;
    public const float ButtonSpace = 70f;

    public Label? _title;
    public Label? _subtitle;
    public Button? _button;
    public Graphic? _background;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_button != null) _button.TrySubscribe((IUIView<ViewData>)this, EventPopupButton, null);
    }

    public override void Render()
    {
        if (_title != null) _title.Text = State.Title ?? string.Empty;
        if (_subtitle != null) _subtitle.Text = State.Subtitle ?? string.Empty;
        var hasTitle = !string.IsNullOrEmpty(State.Title);
        _title?.Node.SetActive(hasTitle);
        _button?.Node.SetActive(State.ShowButton);
        // A popup that only explains lets touches through: the step waits for a tap on the game under it.
        if (_background != null) _background.RaycastTarget = State.ShowButton;
        if (_subtitle != null)
        {
            var rect = _subtitle.Transform;
            rect.OffsetMin = new System.Numerics.Vector2(rect.OffsetMin.X, State.ShowButton ? ButtonSpace : Margin);
            rect.OffsetMax = new System.Numerics.Vector2(rect.OffsetMax.X, -(hasTitle ? TitleSpace : Margin));
        }
        // Without a position the popup keeps the place its layout gives it.
        if (State.HasPosition) TutorialViewPlacement.Apply(this, State.Position);
    }
}
