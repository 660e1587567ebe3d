using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A slider set to the record's percentage. The value is written without notifying, so a controller
/// that answers the slider's own events with a new record is not called back by its render.
/// </summary>
public class SimpleUiSlider : UIView<SimpleUiSlider.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public float Percentage;

        public ViewData(float percentage, bool disabled)
        {
            Disabled = disabled;
            Percentage = percentage;
        }
    }

    public Slider? _slider;

    public override void Render()
    {
        if (_slider.IsAlive()) _slider!.SetValueWithoutNotify(State.Percentage);
    }
}
