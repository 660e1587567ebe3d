using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A label over a shared record that its owner changes in place.</summary>
public class ObjectUiText : ObjectUIView<ObjectUiText.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public bool Disabled { get; set; }
        public string? Text;
        public Action? Dirtied { get; set; }
    }

    public Label? _text;

    public override void Render() => _text.TrySetText(State?.Text);
}
