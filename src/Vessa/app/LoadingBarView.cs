using Kiln.UI;
using qmx.core.ui;

namespace Vessa.App;

/// <summary>The loading bar: an image filled to the record's fraction.</summary>
public sealed class LoadingBarView : UIView<LoadingBarView.ViewData>
{
    public readonly record struct ViewData(float _fill);

    public Image? LoadingBar;

    public override void Render()
    {
        if (LoadingBar != null) LoadingBar.FillAmount = State._fill;
    }
}
