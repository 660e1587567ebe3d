/*
 * Answers shop questions from the ShopData rows of the game config, which is asked for again on
 * each lookup, so no row is cached here. Row finds the entry of a CommerceTarget, and SKU, title
 * and items come from it, while price text comes from the in-app controller. For a shortage,
 * GetDefaultProductType picks the pack type and Covering picks the rows. Buying only fires a
 * PurchaseIapSignal; PurchaseHandler credits the result and uses GetIapCommerceTarget to get from
 * a product id back to a row.
 */
using qmx.core.extensions;
using Kiln.Diagnostics;
using Kiln.Signals;
using qmx.core.commerce;
using Vessa.Configs;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>What the shop sells: its rows, their store products and prices, and the row that covers a shortage.</summary>
public sealed class CommerceService
{
    private readonly PlayerCurrencyService _currencies;
    private readonly IInAppController _inApp;
    private readonly SignalBus _signals;
    private readonly GameConfigService _config;

    public CommerceService(PlayerCurrencyService currencies, IInAppController inApp, SignalBus signals, GameConfigService config)
    {
        _currencies = currencies;
        _inApp = inApp;
        _signals = signals;
        _config = config;
    }

    public bool GetCost(CommerceTarget target, out PlayerCurrency cost)
    {
        cost = new PlayerCurrency(CurrencyType.None, 0);
        return false;
    }

    public bool CanPurchase(CommerceTarget target) => false;

    /// <summary>
    /// A target counts as a store product only when its row exists and carries a non-empty SKU.
    /// </summary>
    public bool IsIapType(CommerceTarget target) => Row(target, out var row) && !string.IsNullOrEmpty(row.Sku);

    public bool GetIapProductID(CommerceTarget target, out string productId)
    {
        // On failure productId is null in spite of its non-nullable type, so callers must test the
        // result before using it.
        productId = IsIapType(target) && Row(target, out var row) ? row.Sku : null!;
        return productId is not null;
    }

    /// <summary>The store's price text of the target's product; "-" until the store has answered.</summary>
    public bool GetLocalizedCost(CommerceTarget target, out string text)
    {
        text = null!;
        if (!GetIapProductID(target, out var productId)) return false;
        _inApp.GetLocalizedPrice(productId, out var price);
        // A missing price does not turn the result to false: the target does have a product, and
        // only its text is unknown.
        text = string.IsNullOrEmpty(price) ? "-" : price;
        return true;
    }

    public bool GetPurchaseItems(CommerceTarget target, List<PlayerCurrency> items)
    {
        if (!Row(target, out var row)) return false;
        // Items are appended and the list is not cleared, so a caller that reuses a list must
        // clear it first, as Covering does. A row without a Product adds nothing and still returns
        // true.
        if (row.Product is { } product) items.AddRange(product);
        return true;
    }

    public bool GetShopTitle(CommerceTarget target, out string title)
    {
        if (Row(target, out var row)) { title = row.Title; return true; }
        Log.Info("Check IAP");
        // A target without a row still gets a title, so both paths return true: type CoinPack with
        // target 3 gives "CoinPack 3".
        title = $"{target.Type} {target.Target}";
        return true;
    }

    /// <summary>
    /// Appends the targets of one type in config order. With a null list it only tells whether the
    /// type has a row; false also covers a config that is not available.
    /// </summary>
    public bool GetShopTargets(ProductType productType, List<CommerceTarget>? targets)
    {
        if (!_config.GetGameConfig(out var config)) return false;
        var found = false;
        foreach (var row in config.ShopData)
        {
            if (row.Target.Type != productType) continue;
            found = true;
            targets?.Add(row.Target);
        }
        return found;
    }

    public bool GetAudienceShopTargets(ProductType productType, List<CommerceTarget> targets) => GetShopTargets(productType, targets);

    public bool GetCommerceTarget(ProductType type, int target, out CommerceTarget commerceTarget)
    {
        // The target is built from the numbers alone, with sub-target 0; no row is looked up, so
        // true does not mean that the shop sells it.
        commerceTarget = new CommerceTarget(type, target, 0);
        return true;
    }

    /// <summary>The row sold under a store product id (full SKU or short id).</summary>
    public bool GetIapCommerceTarget(string productId, out CommerceTarget target)
    {
        GetIapCode(productId, out var code);
        target = CommerceTarget.None();
        if (!_config.GetGameConfig(out var config)) return false;
        foreach (var row in config.ShopData)
        {
            // An empty code is skipped, since it would otherwise match a row that has an empty
            // SKU. The first matching row wins.
            if (row.Sku != code || string.IsNullOrEmpty(code)) continue;
            target = row.Target;
            return true;
        }
        return false;
    }

    public static bool GetIapCode(string productId, out string code)
    {
        // A null id is treated as empty. The result is true in either case, so callers have to
        // look at the code itself.
        code = (productId ?? string.Empty).TrySmallProductId();
        return true;
    }

    public bool GetCommerceTarget(string productId, out CommerceTarget target)
    {
        // The product must be known to the in-app controller first; the row is then searched by
        // the id the controller reports, not by the one passed in.
        if (_inApp.GetStoreProduct(productId, out var product)) return GetIapCommerceTarget(product.ProductID, out target);
        target = CommerceTarget.None();
        return false;
    }

    /// <summary>Asks the purchase flow to buy the target's store product; true means only that it was asked.</summary>
    public bool TryPurchase(CommerceActionContext context)
    {
        if (!GetIapProductID(context.Target, out var productId)) return false;
        _signals.Fire(new PurchaseIapSignal(productId));
        return true;
    }

    public void ProcessFailure(CommerceActionContext context)
    {
        Log.Info("Unable to buy because cannot buy " + context.Target + ".");
        if (GetCost(context.Target, out var price) && price.Count > _currencies.GetCount(price.Type))
            Log.Info($"Unable to buy because cannot withdraw {price}. Open ui now!");
    }

    /// <summary>Pays the exchanged currency as soon as the purchase is asked for. Nothing calls it: a cancelled purchase would still pay.</summary>
    public bool ExchangeCurrency(CommerceActionContext context, out PlayerCurrency currency)
    {
        GetExchangeTarget(context.Target, out currency);
        if (!TryPurchase(context)) return false;
        _currencies.Deposit(new CurrencyOperation(CurrencyOperationContext.Exchange(), currency));
        return true;
    }

    public static bool GetExchangeTarget(CommerceTarget target, out PlayerCurrency currency)
    {
        // The target's numbers are read as money here: Target is cast to a CurrencyType and
        // SubTarget is the amount, so a SubTarget of 500 gives 500 of that currency.
        currency = new PlayerCurrency((CurrencyType)target.Target, target.SubTarget);
        return true;
    }

    public static bool GetDefaultProductType(PlayerCurrency lacking, out ProductType type)
    {
        // Only coins and bullets have a pack type; a shortage of another currency ends in None and
        // false, and no rows are searched.
        type = lacking.Type switch
        {
            CurrencyType.Coins => ProductType.CoinPack,
            CurrencyType.Bullets => ProductType.BulletPack,
            _ => ProductType.None,
        };
        return type != ProductType.None;
    }

    public bool GetShopItem(PlayerCurrency lacking, out CommerceTarget target)
    {
        var found = new List<CommerceTarget>(1);
        var ok = GetDefaultProductType(lacking, out var type) && Covering(lacking, type, 1, found);
        // Covering returns true only after it has added a row, so found[0] exists whenever ok is
        // true.
        target = ok ? found[0] : CommerceTarget.None();
        return ok;
    }

    public bool GetShopItems(PlayerCurrency lacking, int differentItems, List<CommerceTarget> targets) =>
        GetDefaultProductType(lacking, out var type) && Covering(lacking, type, differentItems, targets);

    /// <summary>Up to <paramref name="count"/> rows (at least one) of the type that give at least the lacking amount, cheapest key first.</summary>
    private bool Covering(PlayerCurrency lacking, ProductType type, int count, List<CommerceTarget> targets)
    {
        var all = new List<CommerceTarget>();
        if (!GetShopTargets(type, all)) return false;
        // The rows share one type, so the key puts them in order of Target * 100 + SubTarget:
        // target 2 (200) comes before target 3 (300). It does not look at prices. The sort works
        // on a local list and leaves the config's order alone.
        all.Sort(CommerceTargetComparable.Default);
        var added = 0;
        var items = new List<PlayerCurrency>();
        foreach (var target in all)
        {
            items.Clear();
            GetPurchaseItems(target, items);
            var gives = items.Where(i => i.Type == lacking.Type).ToList();
            // A row may list the currency more than once, so the amounts are summed: for a lack of
            // 500, entries of 300 and 250 qualify and a single 400 does not. The Count test
            // matters when the lacking amount is zero, because a row without the currency would
            // then pass the sum test.
            if (gives.Count == 0 || gives.Sum(i => i.Count) < lacking.Count) continue;
            targets.Add(target);
            added++;
            if (--count <= 0) break;
        }
        return added > 0;
    }

    private bool Row(CommerceTarget target, out ShopCommerceData row)
    {
        // Set first because the && can stop before GetByKey assigns row; without a config the
        // caller gets false and a default row.
        row = default;
        return _config.GetGameConfig(out var config) && config.ShopData.GetByKey(target, out row);
    }
}
