using Kiln.Resources;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>An image showing the record's sprite; an absent sprite keeps the one shown.</summary>
public class SimpleUiImageView : UIView<SimpleUiImageView.ViewData>
{
    public struct ViewData : IViewData
    {
        public Sprite? Sprite;
        public bool Disabled { get; set; }
    }

    public Image? _image;

    public override void Render() => _image.TrySetSprite(State.Sprite);
}
