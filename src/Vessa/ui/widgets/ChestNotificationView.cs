using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A chest's notification text, shown and hidden by its record.</summary>
public class ChestNotificationView : UIView<ChestNotificationView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string? Text;
    }

    public Label? Text;

    public override void Render() => Text.TrySetText(State.Text);
}
