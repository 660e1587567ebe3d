/*
 * Copies the record's fraction into an image's fill on each render, with value equality on the
 * record so that equal fractions and flags compare as one state.
 */
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A filled image whose fill amount is the record's percentage (0 to 1).</summary>
public class SimpleUiProgressBar : UIView<SimpleUiProgressBar.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public bool Disabled { get; set; }
        public float Percentage;

        public ViewData(float percentage, bool disabled)
        {
            Disabled = disabled;
            Percentage = percentage;
        }

        /// <summary>
        /// float.Equals treats NaN as equal to NaN, which == does not, so a record holding NaN
        /// still equals its own copy.
        /// </summary>
        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && Percentage.Equals(other.Percentage);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Disabled, Percentage);
    }

    public Image? _image;

    public override void Render()
    {
        if (_image.IsAlive()) _image!.FillAmount = State.Percentage;
    }
}
