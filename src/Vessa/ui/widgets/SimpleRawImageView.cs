using Kiln.Resources;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A raw image showing the record's texture. The record cannot hide the view.</summary>
public class SimpleRawImageView : UIView<SimpleRawImageView.ViewData>
{
    public struct ViewData
    {
        public Texture? Texture;
    }

    public RawImage? _image;

    public override void Render() => _image.TrySetTexture(State.Texture);
}
