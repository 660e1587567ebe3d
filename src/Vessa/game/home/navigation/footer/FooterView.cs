using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Navigation;

/// <summary>One footer button: larger, labelled and highlighted while its section is the current one; a tap reports "CHANGE ACTIVE BUTTON" with its record.</summary>
public sealed class FooterView : UIView<FooterView.ViewData>
{
    public const string EventChangeActiveButton = "CHANGE ACTIVE BUTTON";

    public record struct ViewData(bool Selected, int Index, bool IsSet);

    public Button? _button;
    public Label? _text;
    public LayoutElement? _layout;
    public Vector2 _defaultSize = new(100f, 90f);
    public Vector2 _selectedSize = new(140f, 110f);
    public Vector2 _defaultPosition = Vector2.Zero;
    public Vector2 _selectedPosition = new(0f, 10f);
    public Graphic? _selectedImage;
    public RectTransform? _iconPanel;

    protected override void DoSetUp(IUIWindow? window)
    {
        if (_button != null) _button.TrySubscribe((IUIView<ViewData>)this, EventChangeActiveButton, null);
    }

    public override void Render()
    {
        var selected = State.Selected;
        var size = selected ? _selectedSize : _defaultSize;
        if (_layout != null)
        {
            _layout.PreferredWidth = size.X;
            _layout.PreferredHeight = size.Y;
        }
        if (_iconPanel != null)
        {
            _iconPanel.SizeDelta = size;
            _iconPanel.AnchoredPosition = selected ? _selectedPosition : _defaultPosition;
        }
        _text?.Node.SetActive(selected);
        if (_selectedImage != null) _selectedImage.Enabled = selected;
    }
}

/// <summary>The footer's five buttons, in pager index order.</summary>
public sealed class FooterRow : UIGroupView<FooterView.ViewData>;

/// <summary>The highlight strip: it follows the pager's normalised position (0 under Shop, 1 under Leaderboard).</summary>
public sealed class FooterBackgroundView : UIView<FooterBackgroundView.ViewData>
{
    public record struct ViewData(float Position, bool IsSet);

    /// <summary>A horizontal scroll area whose content is the strip.</summary>
    public ScrollRect? _scrollRect;

    public override void Render()
    {
        if (_scrollRect?.Content is not { } content) return;
        var position = State.Position;
        content.Pivot = new Vector2(position, content.Pivot.Y);
        _scrollRect.HorizontalNormalizedPosition = position;
    }
}

/// <summary>The whole footer bar, shown or hidden by its record.</summary>
public sealed class FooterAllView : UIView<FooterAllView.ViewData>
{
    public record struct ViewData(bool Disabled, bool IsSet) : IViewData;

    public override void Render() { }
}
