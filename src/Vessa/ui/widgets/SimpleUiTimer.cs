using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A countdown label whose owner rewrites the shared record each tick and calls its <c>Dirtied</c>.</summary>
public class SimpleUiTimer : ObjectUIView<SimpleUiTimer.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public string Text;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }

        public ViewData()
        {
            Text = string.Empty;
            Disabled = true;
        }

        public ViewData(string text, bool disabled)
        {
            Text = text;
            Disabled = disabled;
        }
    }

    public Label? _text;

    public override void Render() => _text.TrySetText(State?.Text);
}
