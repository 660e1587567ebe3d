/*
 * Writes the current record into an icon and a label in a single Render pass; value equality on
 * the record lets two separately built copies compare as the same prize.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>One prize: its icon and its amount, optionally tinted. A disabled record hides both parts.</summary>
public class RewardView : UIView<RewardView.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public string? Amount;
        public bool Colored;
        public Color TextColor;
        public Sprite? Icon;
        public bool Disabled { get; set; }

        /// <summary>
        /// The amount compares by its characters but the icon by reference, so two sprite objects
        /// with the same picture make unequal records.
        /// </summary>
        public readonly bool Equals(ViewData other) =>
            string.Equals(Amount, other.Amount, StringComparison.Ordinal) && Colored == other.Colored &&
            TextColor == other.TextColor && ReferenceEquals(Icon, other.Icon) && Disabled == other.Disabled;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Amount, Colored, TextColor, Icon, Disabled);
    }

    public Image? _icon;
    public Label? _amount;

    public override void Render()
    {
        var state = State;
        _icon.TrySetSprite(state.Icon);
        if (_icon.IsAlive()) _icon!.Enabled = !state.Disabled;
        _amount.TrySetText(state.Amount);
        if (_amount.IsAlive()) _amount!.Enabled = !state.Disabled;
        // With Colored false the label keeps whatever colour it has; TextColor is then not
        // applied, though it still counts in Equals.
        if (state.Colored) _amount.TrySetColor(state.TextColor);
    }
}
