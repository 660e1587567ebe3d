using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A label showing the record's text; the markup passes through unchanged.</summary>
public class SimpleUiText : UIView<SimpleUiText.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string Text;

        public ViewData(string text, bool disabled)
        {
            Disabled = disabled;
            Text = text;
        }
    }

    public Label? _text;

    public override void Render() => _text.TrySetText(State.Text);
}
