using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A button that sends "CLOSE" with the view's record to its window's controller. It binds once, at
/// creation, to the window found then; without a window or a button it never sends.
/// </summary>
public class CloseButtonView : UIView<CloseButtonView.ViewData>
{
    public const string EventCloseClicked = "CLOSE";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }

        public ViewData(bool disabled) => Disabled = disabled;
    }

    public ButtonDelegate? _button;

    public override void Render() { }

    protected override void OnCreate() => _button.TrySubscribe(this, EventCloseClicked);
}
