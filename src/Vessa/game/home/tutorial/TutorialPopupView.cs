using Kiln.Controls;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>The tutorial's popup: title, subtitle and a button that reports the step's own id ("POPUP_BUTTON" with this record).</summary>
public sealed class TutorialPopupView : UIView<TutorialPopupView.ViewData>
{
    public const string EventPopupButton = "POPUP_BUTTON";

    public record struct ViewData(bool Disabled, string? ButtonId, string? Title, string? Subtitle, bool HasPosition, ObjectPosition Position) : IViewData;

    public Label? _title;
    public Label? _subtitle;
    public Button? _button;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_button != null) _button.TrySubscribe((IUIView<ViewData>)this, EventPopupButton, null);
    }

    public override void Render()
    {
        if (_title != null) _title.Text = State.Title ?? string.Empty;
        if (_subtitle != null) _subtitle.Text = State.Subtitle ?? string.Empty;
        // Without a position the popup keeps the place its layout gives it.
        if (State.HasPosition) TutorialViewPlacement.Apply(this, State.Position);
    }
}
