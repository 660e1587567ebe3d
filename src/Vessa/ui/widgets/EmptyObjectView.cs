using qmx.core.ui;

namespace Vessa.UI;

/// <summary>Shows or hides a part of a window by a shared record; it draws nothing itself.</summary>
public class EmptyObjectView : ObjectUIView<EmptyObjectView.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    public override void Render() { }
}
