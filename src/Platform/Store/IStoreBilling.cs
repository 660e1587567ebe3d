namespace Platform;

/// <summary>A purchase as the store reports it.</summary>
public sealed record StorePurchaseRecord(string ProductId, string OrderId, string OriginalJson, string Signature, string DeveloperPayload, string Type);

/// <summary>A product's store details: its full SKU, formatted price and currency code.</summary>
public sealed record StoreSkuDetails(string ProductId, string Price, string PriceCurrencyCode);

/// <summary>
/// The store's billing: start, inventory, purchase and consume, each answered by an event. Events come
/// on the game's main thread, one at a time.
/// </summary>
public interface IStoreBilling
{
    event Action BillingSupported;
    event Action<string> BillingNotSupported;
    event Action<IReadOnlyList<StorePurchaseRecord>, IReadOnlyList<StoreSkuDetails>> InventoryQuerySucceeded;
    event Action<string> InventoryQueryFailed;
    event Action<StorePurchaseRecord> PurchaseSucceeded;
    event Action<string, int> PurchaseFailed;
    event Action<string, string> PurchaseCompleteAwaitingVerification;
    event Action<StorePurchaseRecord> ConsumeSucceeded;
    event Action<string> ConsumeFailed;

    void Init(string publicKey, string extra);

    void QueryInventory(IReadOnlyList<string> skus);

    void PurchaseProduct(string sku, string developerPayload, string extra);

    void ConsumeProduct(string sku);

    void ConsumeProducts(IReadOnlyList<string> skus);
}
