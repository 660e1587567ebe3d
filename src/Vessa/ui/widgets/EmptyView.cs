using qmx.core.ui;

namespace Vessa.UI;

/// <summary>Shows or hides a part of a window; it draws nothing itself.</summary>
public class EmptyView : UIView<EmptyView.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Disabled { get; set; }

        /// <summary>Set by the constructor, so a constructed record never equals the default (no state).</summary>
        public bool IsSet;

        public ViewData(bool disabled)
        {
            Disabled = disabled;
            IsSet = true;
        }

        public readonly bool Equals(ViewData other) => IsSet == other.IsSet && Disabled == other.Disabled;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => unchecked(((IsSet ? 1 : 0) * 397) ^ (Disabled ? 1 : 0));

        public static bool operator ==(ViewData left, ViewData right) => left.Equals(right);

        public static bool operator !=(ViewData left, ViewData right) => !left.Equals(right);
    }

    public override void Render() { }
}
