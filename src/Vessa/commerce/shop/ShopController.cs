using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.commerce;
using qmx.core.extensions;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Commerce;

/// <summary>
/// The shop section: the bullet and coin packs with their store prices, a free-coins advert item
/// last among the coins, and a scroll to the group a focus request names. A pack tap asks the
/// commerce service for the store purchase; the purchase flow takes it from there.
/// </summary>
public sealed class ShopController : WiredController<ShopWindow.ViewData>, IShopController
{
    public const string EventShopScrollStop = "ASHOP_SCROLL_STOP";
    public const string NoTitle = "No Title";

    [Inject] private CommerceService _commerce = null!;
    [Inject] private PlayerDataService _profiles = null!;
    [Inject] private DifficultyService _difficulty = null!;
    [Inject] private AlertService _alerts = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;

    private ShopGroupItem _focusOn = ShopGroupItem.None;
    private ShopScrollView.FocusType _focusType = ShopScrollView.FocusType.noFocus;
    private readonly ShopWindow.ViewData _state = new();
    private bool _needsUpdate;
    private readonly List<IDisposable> _subscriptions = [];

    public override UiPrefabType PrefabType => UiPrefabType.Shop;

    /// <summary>Why the shop was last focused; kept, not sent anywhere.</summary>
    public IapReason? Reason { get; private set; }

    /// <summary>The window record as last built.</summary>
    public ShopWindow.ViewData State => _state;

    /// <summary>The group a focus request asks for, until a window state carrying it has been set.</summary>
    public ShopGroupItem PendingFocus => _focusOn;

    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type)
    {
        _focusOn = item;
        _focusType = type;
        Reason = reason;
        _needsUpdate = true;
        SetViewDatas();
    }

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type)
    {
        var group = _commerce.GetShopTargets(ProductType.BulletPack, null) ? ShopGroupItem.Bullets
            : _commerce.GetShopTargets(ProductType.CoinPack, null) ? ShopGroupItem.Coins
            : _focusOn;
        FocusOn(group, reason, type);
    }

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal)
    {
        var group = signal.Context.Target.Type switch
        {
            ProductType.BulletPack => ShopGroupItem.Bullets,
            ProductType.CoinPack => ShopGroupItem.Coins,
            _ => ShopGroupItem.None,
        };
        FocusOn(group, IapReason.Auto, ShopScrollView.FocusType.autoFocus);
    }

    protected override void OnWindowBound()
    {
        _needsUpdate = true;
        var events = Window!.EventDispatcher;
        events.Subscribe<ShopItemView.ViewData>(ShopItemView.EventShopItem, PurchaseProduct);
        events.Subscribe(EventShopScrollStop, StopShopScroll);
        DropSubscriptions();
        if (_signals.IsDeclared<InAppsInitializedSignal>()) _subscriptions.Add(_signals.Subscribe<InAppsInitializedSignal>(_ => _needsUpdate = true));
        if (_signals.IsDeclared<FocusOnCommerceTarget>()) _subscriptions.Add(_signals.Subscribe<FocusOnCommerceTarget>(OnFocusOnCommerceTarget));
    }

    public override void UnbindWindow()
    {
        DropSubscriptions();
        base.UnbindWindow();
    }

    public override void OnUpdate()
    {
        if (!_needsUpdate || Window == null || !Window.IsAlive()) return;
        _needsUpdate = false;
        SetViewDatas();
        Window!.SetState(_state);
        // The scroll view took its copy of the request: it is done, and a later rebuild carries none.
        _focusOn = ShopGroupItem.None;
        _state.ScrollData.FocusOn = ShopGroupItem.None;
    }

    private void SetViewDatas()
    {
        CreateViewData(_state.BulletDatas, ProductType.BulletPack);
        CreateViewData(_state.CoinDatas, ProductType.CoinPack);
        var reward = ShopOffers.AdCoinReward(_profiles, _difficulty, out var coins) ? "+" + coins.PrettyString(1000) : string.Empty;
        var advert = new ShopItemView.ViewData { Ad = true, ProductId = CommerceTarget.Coins(1), AmountText = reward };
        _state.CoinDatas.Add(advert);
        advert.Dirtied?.Invoke();
        _state.ScrollData.FocusOn = _focusOn;
        _state.ScrollData.Type = _focusType;
        _state.ScrollData.Dirtied?.Invoke();
    }

    private void CreateViewData(List<ShopItemView.ViewData> list, ProductType type)
    {
        list.Clear();
        var offers = new List<ShopOffer>();
        ShopOffers.Collect(_commerce, type, int.MaxValue, offers);
        foreach (var offer in offers)
        {
            if (!_commerce.GetShopTitle(offer.Target, out var title)) title = NoTitle;
            var item = new ShopItemView.ViewData
            {
                AmountText = ShopOffers.ShopAmountText(offer.First, type), ProductId = offer.Target,
                Title = Localization.Instance.GetValue(title), Ad = false, Price = offer.Price,
            };
            list.Add(item);
            item.Dirtied?.Invoke();
        }
    }

    /// <summary>A tap on an item: the advert plays, a pack goes to the purchase flow.</summary>
    public void PurchaseProduct(ShopItemView.ViewData? item)
    {
        if (item == null) return;
        if (item.Ad)
        {
            var type = item.ProductId.Type == ProductType.CoinPack ? IAdRewardedService.CoinsAdType : string.Empty;
            if (_adverts != null && _adverts.IsAdTypeAvailable(type)) _adverts.ShowRewardedVideo(type, AdRedeemType.Currency, null, null, -1);
            else _alerts.RewardedNotAvailable();
            return;
        }
        // Only store rows are accepted, and each continues in the purchase flow.
        _commerce.TryPurchase(new CommerceActionContext(item.ProductId, CurrencyOperationContext.Shop()));
    }

    /// <summary>The auto-scroll has arrived: dragging is given back on the next draw.</summary>
    public void StopShopScroll()
    {
        _state.ScrollData.Type = ShopScrollView.FocusType.noFocus;
        _state.ScrollData.FocusOn = ShopGroupItem.None;
        Window?.SetState(_state);
    }

    private void DropSubscriptions()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }
}
