using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A text drawn twice, the second label offset as its shadow; both always show the same string.</summary>
public class KilnTextWithFakeShadow : Component
{
    public Label? _text;
    public Label? _shadow;

    public string text
    {
        set
        {
            if (_text.IsAlive()) _text.TrySetText(value);
            if (_shadow.IsAlive()) _shadow.TrySetText(value);
        }
    }

    public void TrySetText(string newText) => text = newText;
}
