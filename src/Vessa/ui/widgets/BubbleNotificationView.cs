/*
 * Writes a record's text into a label; the inherited SetState compares records by value, marks the
 * view dirty on a change and switches the node by Disabled, so Render handles only the text.
 */
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A text in a notification bubble, shown and hidden by its record.</summary>
public class BubbleNotificationView : UIView<BubbleNotificationView.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Disabled { get; set; }
        public string? Text;

        /// <summary>Set by the constructor, so a constructed record never equals the default (no state).</summary>
        public bool IsSet;

        public ViewData(string? text, bool disabled)
        {
            Disabled = disabled;
            Text = text;
            IsSet = true;
        }

        /// <summary>
        /// Disabled has to count here: SetState ignores a record equal to the current one, so a
        /// change of that flag alone would otherwise not show or hide the bubble.
        /// </summary>
        public readonly bool Equals(ViewData other) =>
            string.Equals(Text, other.Text, StringComparison.Ordinal) && IsSet == other.IsSet && Disabled == other.Disabled;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode()
        {
            unchecked
            {
                // Mixes the same three fields as Equals, so equal records hash alike; null text,
                // set and enabled gives 0, then 1, then 397.
                var hash = Text?.GetHashCode() ?? 0;
                hash = (hash * 397) ^ (IsSet ? 1 : 0);
                return (hash * 397) ^ (Disabled ? 1 : 0);
            }
        }

        public static bool operator ==(ViewData left, ViewData right) => left.Equals(right);

        public static bool operator !=(ViewData left, ViewData right) => !left.Equals(right);
    }

    public Label? _notificationText;

    public override void Render() => _notificationText.TrySetText(State.Text);
}
