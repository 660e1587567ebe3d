namespace Wired;

/// <summary>The window that carries the dim background; it takes no view data.</summary>
public class PopupBackgroundWindow : WiredWindow<PopupBackgroundController, PopupBackgroundWindow.ViewData>
{
    public struct ViewData { }

    /// <summary>The dim image's view; set by the template.</summary>
    public PopupBackgroundView? _background;

    public override void SetState(ViewData state) { }
}
