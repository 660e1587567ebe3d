/*
 * Passes the record's text to a label on each render; records compare by value, through their text
 * and flag.
 */
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A label showing the record's text; the markup passes through unchanged.</summary>
public class SimpleUiText : UIView<SimpleUiText.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Disabled { get; set; }
        public string Text;

        public ViewData(string text, bool disabled)
        {
            Disabled = disabled;
            Text = text;
        }

        /// <summary>
        /// Ordinal comparison makes "Gold" and "gold" different texts, and a null Text, as in a
        /// default record, matches only another null.
        /// </summary>
        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && string.Equals(Text, other.Text, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Disabled, Text);
    }

    public Label? _text;

    public override void Render() => _text.TrySetText(State.Text);
}
