using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Configs;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>One shop item: its amount, its title and its price on a buy button that sends "SHOP_ITEM" with the item.</summary>
public class ShopItemView : UIView<ShopItemView.ViewData>
{
    public const string EventShopItem = "SHOP_ITEM";

    public sealed class ViewData
    {
        public string AmountText = string.Empty;
        public CommerceTarget ProductId;
        public string? Title;
        public bool Ad;
        public Action? Dirtied;
        public ShopPriceGroupView.ViewData Price;
    }

    public Label? _amount;
    public Label? _title;
    public ButtonDelegate? _buyButton;
    public ShopPriceGroupView? _priceGroupView;

    /// <summary>Stands over the price on the advert item.</summary>
    public Kiln.Scenes.Node? _adMark;

    /// <summary>The caption the advert item shows where a pack shows its title.</summary>
    public string _adTitle = string.Empty;

    protected override void DoSetUp(IUIWindow? window) => _buyButton.TrySubscribe(this, EventShopItem);

    public override void SetState(ViewData state)
    {
        if (State != null && !ReferenceEquals(State, state)) State.Dirtied = null;
        if (state != null) state.Dirtied = MarkChanged;
        base.SetState(state!);
    }

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _amount.TrySetText(state.AmountText);
        _adMark?.SetActive(state.Ad);
        _priceGroupView?.Node.SetActive(!state.Ad);
        if (state.Ad)
        {
            _title.TrySetText(_adTitle);
            return;
        }
        _title.TrySetText(state.Title ?? Localization.Instance.GetValue(ShopOffers.LoadingKey));
        _priceGroupView?.SetState(state.Price);
    }

    private void MarkChanged() => IsDirty = true;
}

/// <summary>A price: the store's text, a loading mark for a row without a store product, and a game-currency cost.</summary>
public class ShopPriceGroupView : UIView<ShopPriceGroupView.ViewData>
{
    public readonly record struct ViewData(string Price, bool IsLoading, PlayerCurrency Currency);

    public Label? _price;
    public Kiln.Scenes.Node? _priceLoading;
    public Label? _currency;

    public override void Render()
    {
        var state = State;
        // The store's text is outside input: it shows as typed, never as markup.
        _price.TrySetPlayerText(state.IsLoading ? string.Empty : state.Price ?? string.Empty);
        if (_price.IsAlive()) _price!.Enabled = !state.IsLoading;
        _priceLoading?.SetActive(state.IsLoading);
        if (!_currency.IsAlive()) return;
        _currency!.Enabled = !state.Currency.IsEmpty();
        _currency.TrySetText(state.Currency.IsEmpty() ? string.Empty : Localization.Instance.GetLocalizedText(state.Currency));
    }
}
