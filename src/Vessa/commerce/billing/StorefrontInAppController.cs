/*
 * Runs purchases as a chain of store events. Initialize reads the products, attaches the handlers
 * and starts the store; billing support leads to the inventory query, whose answer brings the
 * prices and the purchases still owned. A purchase can start only when both statuses are Success.
 * New purchases and those left from earlier runs meet in Settle, which decides whether the store's
 * copy may be consumed. The store knows a product by its prefixed id, while Products, the shop
 * rows and most signals use the short one.
 */
using qmx.core.extensions;
using System.Globalization;
using System.Text;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using Platform;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Wired;

namespace qmx.core.commerce;

/// <summary>
/// The game's side of the store: starts billing, fills the products' prices, starts purchases and
/// settles them. A bought purchase is credited and saved before the store's copy is consumed, so a
/// kill at any moment leaves it either owned (credited at the next start) or credited.
/// </summary>
public sealed class StorefrontInAppController : IInAppController, IInitializable, IGameInitializable
{
    private readonly SignalBus _signals;
    private readonly DataLoader _dataLoader;
    private readonly GameConfigService _config;
    private readonly PlayerDataService _profiles;
    private readonly IStoreBilling _store;
    private readonly BillingSettings _settings;
    private readonly PurchaseLedger _ledger;
    /// <summary>
    /// Replaced whole by each inventory answer and emptied by ResolvePendingTransactions. Settle
    /// also looks here to decide whether a purchase is reported as silent.
    /// </summary>
    private List<StorePurchaseRecord> _history = [];
    private bool _initialized;

    public StorefrontInAppController(SignalBus signals, DataLoader dataLoader, GameConfigService config, PlayerDataService profiles,
        IStoreBilling store, BillingSettings settings, PurchaseLedger ledger)
    {
        _signals = signals;
        _dataLoader = dataLoader;
        _config = config;
        _profiles = profiles;
        _store = store;
        _settings = settings;
        _ledger = ledger;
    }

    public IAPInventoryInitialization InventoryStatus { get; private set; }

    public IAPBillingInitialization BillingStatus { get; private set; }

    /// <summary>
    /// A list of its own, but holding the same product objects the config handed out, so prices
    /// written here are seen through those too.
    /// </summary>
    public List<StoreProduct> Products { get; private set; } = [];

    IReadOnlyList<StoreProduct> IInAppController.Products => Products;

    /// <summary>The purchases the last inventory query found owned and not yet settled.</summary>
    internal IReadOnlyList<StorePurchaseRecord> History => _history;

    public void Initialize()
    {
        // Without a config nothing is marked, so a later call can try again. Once marked, repeat
        // calls do nothing, which keeps the handlers from being attached twice.
        if (_initialized || !_config.GetGameConfig(out var config)) return;
        _initialized = true;
        Products = [.. config.StoreProducts];
        // With nothing to sell the store is not started at all, and no billing or inventory answer
        // will follow.
        if (Products.Count == 0)
        {
            Send("PurchaseLoadItemsFailed");
            return;
        }
        // The handlers go on before Init, so an answer raised while Init still runs is not lost.
        _store.BillingSupported += OnBillingSupported;
        _store.BillingNotSupported += OnBillingNotSupported;
        _store.InventoryQuerySucceeded += OnInventorySucceeded;
        _store.InventoryQueryFailed += OnInventoryFailed;
        _store.PurchaseSucceeded += OnPurchaseSucceeded;
        _store.PurchaseFailed += (message, code) => _signals.Fire(new PurchaseErrorSignal(message, code));
        _store.PurchaseCompleteAwaitingVerification += (_, _) => { };
        _store.ConsumeSucceeded += OnConsumeSucceeded;
        _store.ConsumeFailed += message => _signals.Fire(new PurchaseConsumeErrorSignal(message));
        _store.Init(_settings.PublicKey, string.Empty);
        Send("purchase-initialize-request");
    }

    /// <summary>Copies the products into the profile's history.</summary>
    public void GameInitialized() => StoreProductHistory();

    /// <summary>After log-in the profile may be another one than at the inventory query's time.</summary>
    void IGameInitializable.GameInitialized(PlayerData playerData) => StoreProductHistory();

    /// <summary>
    /// Reports the first obstacle in the order billing, inventory, local save. The last check
    /// really calls SaveLocal, so asking has a side effect once both statuses are Success.
    /// </summary>
    public bool CanPurchaseConsumable(string productId, out IAPStartError error)
    {
        if (BillingStatus != IAPBillingInitialization.Success) { error = IAPStartError.BillingFailure; return false; }
        if (InventoryStatus != IAPInventoryInitialization.Success) { error = IAPStartError.InventoryFailure; return false; }
        error = _dataLoader.SaveLocal(out _) ? IAPStartError.None : IAPStartError.SaveValidationError;
        return error == IAPStartError.None;
    }

    /// <summary>
    /// True means only that the request went to the store; the outcome comes later through
    /// PurchaseSucceeded or PurchaseFailed. Listeners hear of the start before the store is called.
    /// </summary>
    public bool PurchaseConsumable(string productId, IapSourceReason? payload)
    {
        if (!CanPurchaseConsumable(productId, out _)) return false;
        _signals.Fire(new PurchaseExecutingSignal(productId));
        // With the prefix "p." the product "gems" is requested as "p.gems". The reason travels as
        // payload, and Settle reads one back from the record's DeveloperPayload.
        _store.PurchaseProduct(_settings.SkuPrefix + productId, IapSourceReason.ToPayload(payload), string.Empty);
        return true;
    }

    public bool GetLocalizedPrice(string productId, out string priceString)
    {
        if (GetStoreProduct(productId, out var product)) { priceString = product.localizedPriceString; return true; }
        priceString = string.Empty;
        return false;
    }

    /// <summary>
    /// Expects the short id, matched exactly with case. On false the out value is null despite its
    /// type, so callers must test the result first.
    /// </summary>
    public bool GetStoreProduct(string productId, out StoreProduct storeProduct)
    {
        storeProduct = Products.FirstOrDefault(p => p.ProductID == productId)!;
        return storeProduct is not null;
    }

    /// <summary>Settles what earlier runs bought: credits what is not yet credited, then consumes them in one request.</summary>
    public void ResolvePendingTransactions()
    {
        var text = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "count = {0} ", _history.Count));
        var consume = new List<string>();
        foreach (var record in _history)
        {
            text.Append(' ').Append(record.ProductId).Append(' ');
            if (Settle(record, silent: true)) consume.Add(record.ProductId);
        }
        // One request for the whole batch, with the ids as the store gave them, not shortened;
        // skipped when nothing settled.
        if (consume.Count > 0) _store.ConsumeProducts(consume);
        Send("purchase-resolve-pending", text.ToString());
        // Records that Settle refused leave the list too, but as they were not consumed the store
        // still owns them and a later inventory query can bring them back.
        _history = [];
    }

    public static decimal ParsePrice(string? text, string? isoCurrencyCode = null) => StorePriceText.Parse(text, isoCurrencyCode);

    public bool GetProductInfo(StorePurchaseRecord record, out StoreProductInfo info)
    {
        var shortId = record.ProductId.TrySmallProductId();
        if (GetStoreProduct(shortId, out var product)) { info = new StoreProductInfo(IapProvider.Google, GetIapType(record.Type), shortId, product.productName); return true; }
        info = default;
        return false;
    }

    /// <summary>
    /// Takes the id as already short and reports the kind as Purchase, having no record to read it
    /// from; the overload for a record shortens the id and maps its type.
    /// </summary>
    public bool GetProductInfo(string productId, out StoreProductInfo info)
    {
        if (GetStoreProduct(productId, out var product)) { info = new StoreProductInfo(IapProvider.Google, IapType.Purchase, productId, product.productName); return true; }
        info = default;
        return false;
    }

    public static bool GetTransactionDetails(StorePurchaseRecord record, out StoreTransactionDetails details)
    {
        details = new StoreTransactionDetails(record.OrderId, record.OriginalJson, record.Signature);
        return true;
    }

    /// <summary>
    /// For an unknown product the price is 0 with a null currency. Settle ignores the result and
    /// passes that price on.
    /// </summary>
    public bool GetStorePrice(string productId, out StorePrice price)
    {
        if (GetStoreProduct(productId, out var product)) { price = new StorePrice(product.isoCurrencyCode, product.price); return true; }
        price = new StorePrice(null!, 0m);
        return false;
    }

    /// <summary>
    /// Matches the exact upper-case text; null or anything else gives None.
    /// </summary>
    public static IapType GetIapType(string? type) => type switch
    {
        "INAPP" => IapType.Purchase,
        "SUBS" => IapType.Subscription,
        _ => IapType.None,
    };

    private void OnBillingSupported()
    {
        BillingStatus = IAPBillingInitialization.Success;
        // The query waits for billing support and asks by prefixed id, the form purchases are
        // requested in.
        _store.QueryInventory(Products.Select(p => _settings.SkuPrefix + p.ProductID).ToList());
        Send("PurchaseInitialized");
    }

    private void OnBillingNotSupported(string message)
    {
        BillingStatus = IAPBillingInitialization.Failure;
        _signals.Fire(InAppsInitializedSignal.Failure(message));
        Send("PurchaseNotSupported");
    }

    private void OnInventorySucceeded(IReadOnlyList<StorePurchaseRecord> owned, IReadOnlyList<StoreSkuDetails> details)
    {
        Send("PurchaseQuerySuccess", "start");
        _history = [.. owned];
        InventoryStatus = IAPInventoryInitialization.Success;
        foreach (var detail in details)
        {
            var shortId = detail.ProductId.TrySmallProductId();
            // Details that match no product are passed over; if several products share an id, each
            // gets the price.
            foreach (var product in Products.Where(p => p.ProductID == shortId))
            {
                product.localizedPriceString = detail.Price;
                product.isoCurrencyCode = detail.PriceCurrencyCode;
                product.price = ParsePrice(detail.Price, detail.PriceCurrencyCode);
            }
        }
        // Fired after the history, status and prices are set, so a handler that resolves pending
        // purchases or shows prices finds them ready.
        _signals.Fire(InAppsInitializedSignal.Success());
        StoreProductHistory();
        Send("PurchaseQuerySuccess", "end");
    }

    private void OnInventoryFailed(string message)
    {
        InventoryStatus = IAPInventoryInitialization.Failure;
        Send("PurchaseQueryFailed", message);
        _signals.Fire(InAppsInitializedSignal.Failure(message));
    }

    private void OnPurchaseSucceeded(StorePurchaseRecord record)
    {
        // A refused purchase is not consumed, so it stays owned and can be settled from a later
        // inventory answer.
        if (!Settle(record, silent: false)) return;
        Send("purchase-consuming", record.ProductId.TrySmallProductId() + " " + record.OrderId);
        _store.ConsumeProduct(record.ProductId);
    }

    /// <summary>
    /// Credits a bought purchase unless it already was, and tells whether the store's copy may be
    /// consumed: only once its credit is on disk. A product without a shop row stays owned.
    /// </summary>
    private bool Settle(StorePurchaseRecord record, bool silent)
    {
        GetProductInfo(record, out var info);
        GetTransactionDetails(record, out var details);
        var shortId = record.ProductId.TrySmallProductId();
        // A product missing from Products left info at its default, with a null id. It is rebuilt
        // from the record with an empty name, so the signals below still say what was bought.
        if (info.ProductID is null) info = new StoreProductInfo(IapProvider.Google, GetIapType(record.Type), shortId, string.Empty);
        if (!HasShopRow(shortId))
        {
            _signals.Fire(PurchaseExecutedSignal.UnknownProduct(info, details));
            return false;
        }
        // Guards against a second credit. If the game was killed after crediting an order but
        // before consuming it, the next inventory lists it again: no Success signal is fired, and
        // only the ledger's consent to consume is returned.
        if (_ledger.IsCredited(record.OrderId)) return _ledger.MayConsume(record.OrderId);
        // The local save must work before the credit is announced; if it fails, the purchase stays
        // owned and uncredited.
        if (!_dataLoader.SaveLocal(out _))
        {
            _signals.Fire(PurchaseExecutedSignal.SaveValidationFailure(info));
            return false;
        }
        GetStorePrice(shortId, out var price);
        var purchase = new StorePurchase(info, details, price);
        _signals.Fire(PurchaseExecutedSignal.Success(purchase, silent || _history.Contains(record), IapSourceReason.FromPayload(record.DeveloperPayload)));
        // Asked only after the Success signal, so the answer can take in what its handlers have
        // recorded.
        return _ledger.MayConsume(record.OrderId);
    }

    /// <summary>
    /// Without a config no row is found, so Settle credits nothing. Rows with an empty Sku are
    /// skipped and cannot match an empty id.
    /// </summary>
    private bool HasShopRow(string shortId) =>
        _config.GetGameConfig(out var config) && config.ShopData.Any(r => !string.IsNullOrEmpty(r.Sku) && r.Sku == shortId);

    private void OnConsumeSucceeded(StorePurchaseRecord record) =>
        Send("purchase-consumed", record.ProductId.TrySmallProductId() + " " + record.OrderId);

    /// <summary>
    /// Does nothing until a profile with a local cache exists, which is why it runs after the
    /// inventory answer and again after log-in. The list is copied, the product objects are shared.
    /// </summary>
    private void StoreProductHistory()
    {
        if (!_profiles.GetPlayerData(out var profile) || profile.LocalCache is null) return;
        profile.LocalCache.StoreProductHistory ??= new StoreProductHistory();
        profile.LocalCache.StoreProductHistory.Products = [.. Products];
    }

    private void Send(string key, string? data = null) => _signals.Fire(new LogTelemetrySignal(key, data is null ? null : new JsonNode(data)));
}
