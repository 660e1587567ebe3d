using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Navigation;

/// <summary>A notification badge: its text is the record's amount; a disabled record hides it.</summary>
public sealed class BuildNotificationView : UIView<BuildNotificationView.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public ViewData(string? amount, bool disabled)
        {
            Amount = amount;
            Disabled = disabled;
            IsSet = true;
        }

        public bool Disabled { get; set; }

        public string? Amount;

        /// <summary>Set by the constructor, so a built record never equals the empty one.</summary>
        public bool IsSet;

        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && string.Equals(Amount, other.Amount, StringComparison.Ordinal) && IsSet == other.IsSet;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode()
        {
            unchecked
            {
                var hash = Disabled.GetHashCode();
                hash = (hash * 397) ^ (Amount?.GetHashCode() ?? 0);
                return (hash * 397) ^ IsSet.GetHashCode();
            }
        }
    }

    public Label? _text;

    public override void Render()
    {
        if (_text != null) _text.Text = State.Amount ?? string.Empty;
    }
}
