using Kiln.Injection;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Commerce;

/// <summary>What both short-of popups share: up to three packs of one product type, bought as the shop buys them.</summary>
public static class OutOfItems
{
    public const int MaxItems = 3;

    /// <summary>Refills <paramref name="list"/> with the packs among the first three rows of <paramref name="type"/>.</summary>
    public static void Fill(CommerceService commerce, ProductType type, List<OutOfItemView.ViewData> list)
    {
        list.Clear();
        var offers = new List<ShopOffer>();
        ShopOffers.Collect(commerce, type, MaxItems, offers);
        foreach (var offer in offers)
            list.Add(new OutOfItemView.ViewData(Localization.Instance.GetLocalizedText(offer.First.Type, offer.First.Count), offer.Price, offer.Target));
    }

    /// <summary>A pack tap: the store purchase is asked for; whether it was accepted is not looked at.</summary>
    public static void Purchase(CommerceService commerce, OutOfItemView.ViewData item) =>
        commerce.TryPurchase(new CommerceActionContext(item.ProductId, CurrencyOperationContext.Shop()));
}

/// <summary>
/// The popup shown when the player cannot afford a weapon: the first three coin packs and a free-coins
/// advert, whose end (rewarded or not) closes the popup. A purchase leaves it open.
/// </summary>
public sealed class OutOfCoinsController : WiredController<OutOfCoinsWindow.ViewData>
{
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;
    [Inject] private CommerceService _commerce = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private PlayerDataService _profiles = null!;
    [Inject] private DifficultyService _difficulty = null!;
    [Inject] private AlertService _alerts = null!;

    private readonly OutOfCoinsWindow.ViewData _state = new();

    public override UiPrefabType PrefabType => UiPrefabType.OutOfCoins;

    public OutOfCoinsWindow.ViewData State => _state;

    public override void Open(object? parameters)
    {
        OutOfItems.Fill(_commerce, ProductType.CoinPack, _state.CoinDatas);
        // Plain digits here; the shop's advert item groups them.
        if (ShopOffers.AdCoinReward(_profiles, _difficulty, out var reward)) _state.AdData = new OutOfItemAdView.ViewData("+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture));
        base.Open(parameters);
        Window?.SetState(_state);
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe<OutOfItemView.ViewData>(OutOfItemView.EventOutOfItemPressed, item => OutOfItems.Purchase(_commerce, item));
        events.Subscribe(OutOfItemAdView.EventAdPressed, PlayAdvert);
        events.Subscribe(CloseButtonView.EventCloseClicked, ClosePopup);
    }

    /// <summary>The coins are paid by the advert service; the popup only closes once the advert has ended.</summary>
    public void PlayAdvert()
    {
        if (_adverts == null || !_adverts.IsAdTypeAvailable(IAdRewardedService.CoinsAdType))
        {
            _alerts.RewardedNotAvailable();
            return;
        }
        _adverts.ShowRewardedVideo(IAdRewardedService.CoinsAdType, AdRedeemType.Currency, ClosePopup, ClosePopup, -1);
    }

    private void ClosePopup() => _orchestrator.Close<OutOfCoinsController>();
}

/// <summary>The popup shown when the player runs out of bullets: the first three bullet packs; the purchase flow closes it after a purchase.</summary>
public sealed class OutOfBulletsController : WiredController<OutOfBulletsWindow.ViewData>
{
    [Inject] private CommerceService _commerce = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;

    private readonly OutOfBulletsWindow.ViewData _state = new();

    public override UiPrefabType PrefabType => UiPrefabType.OutOfBullets;

    public OutOfBulletsWindow.ViewData State => _state;

    public override void Open(object? parameters)
    {
        OutOfItems.Fill(_commerce, ProductType.BulletPack, _state.OutOfItemGroupData);
        base.Open(parameters);
        Window?.SetState(_state);
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe<OutOfItemView.ViewData>(OutOfItemView.EventOutOfItemPressed, item => OutOfItems.Purchase(_commerce, item));
        events.Subscribe(CloseButtonView.EventCloseClicked, () => _orchestrator.Close<OutOfBulletsController>());
    }
}
