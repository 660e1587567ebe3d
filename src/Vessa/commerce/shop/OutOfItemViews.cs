using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.UI;
using Wired;

namespace Vessa.Commerce;

/// <summary>One pack of a short-of popup: its amount and its price on a button that sends "OUT_OF_ITEM_PRESSED" with the pack.</summary>
public class OutOfItemView : UIView<OutOfItemView.ViewData>
{
    public const string EventOutOfItemPressed = "OUT_OF_ITEM_PRESSED";

    public readonly record struct ViewData(string AmountText, ShopPriceGroupView.ViewData Price, CommerceTarget ProductId);

    public Label? _amount;
    public ButtonDelegate? _buyButton;
    public ShopPriceGroupView? _priceGroupView;

    protected override void DoSetUp(IUIWindow? window) => _buyButton.TrySubscribe(this, EventOutOfItemPressed);

    public override void Render()
    {
        _amount.TrySetText(State.AmountText);
        _priceGroupView?.SetState(State.Price);
    }
}

/// <summary>The free-coins button of the out-of-coins popup: the reward, and "AD_PRESSED" on a tap.</summary>
public class OutOfItemAdView : UIView<OutOfItemAdView.ViewData>
{
    public const string EventAdPressed = "AD_PRESSED";

    public readonly record struct ViewData(string? Amount);

    public ButtonDelegate? _button;
    public Label? _amount;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe(this, EventAdPressed);

    public override void Render() => _amount.TrySetText(State.Amount ?? string.Empty);
}

/// <summary>The fixed row of packs of a short-of popup.</summary>
public class OutOfItemViewGroup : UIGroupView<OutOfItemView.ViewData>;

/// <summary>The out-of-coins popup's window: the coin packs and the advert button.</summary>
public sealed class OutOfCoinsWindow : WiredWindow<OutOfCoinsController, OutOfCoinsWindow.ViewData>
{
    public sealed class ViewData
    {
        public List<OutOfItemView.ViewData> CoinDatas = [];
        public OutOfItemAdView.ViewData AdData = new(null);
    }

    public OutOfItemViewGroup? _coinGroup;
    public OutOfItemAdView? _adView;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _coinGroup?.SetState(state.CoinDatas);
        _adView?.SetState(state.AdData);
    }
}

/// <summary>The out-of-bullets popup's window: the bullet packs.</summary>
public sealed class OutOfBulletsWindow : WiredWindow<OutOfBulletsController, OutOfBulletsWindow.ViewData>
{
    public sealed class ViewData
    {
        public List<OutOfItemView.ViewData> OutOfItemGroupData = [];
    }

    public OutOfItemViewGroup? _viewGroup;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _viewGroup?.SetState(state.OutOfItemGroupData);
    }
}
