using qmx.core.ui;
using Wired;

namespace Vessa.Commerce;

/// <summary>The shop section's window: its state fills the two groups and hands the focus to the scroll view.</summary>
public sealed class ShopWindow : WiredWindow<ShopController, ShopWindow.ViewData>
{
    /// <summary>Built once by the controller and refilled in place.</summary>
    public sealed class ViewData
    {
        public List<ShopItemView.ViewData> BulletDatas = [];
        public List<ShopItemView.ViewData> CoinDatas = [];
        public ShopScrollView.ViewData ScrollData = new();
    }

    public ShopItemViewGroup? _bulletGroup;
    public ShopItemViewGroup? _coinGroup;
    public ShopScrollView? _shopScroll;
    public bool IsFocused;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _bulletGroup?.SetState(state.BulletDatas);
        _coinGroup?.SetState(state.CoinDatas);
        _shopScroll?.SetState(state.ScrollData);
    }
}

/// <summary>The fixed rows of one product group.</summary>
public class ShopItemViewGroup : UIGroupView<ShopItemView.ViewData>;

/// <summary>A second fixed row of shop items.</summary>
public class ShopItemRow : UIGroupView<ShopItemView.ViewData>;
