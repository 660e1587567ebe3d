using Vessa.Data;

namespace qmx.core.commerce;

public enum IAPBillingInitialization
{
    None = 0,
    Success = 1,
    Failure = 2,
}

public enum IAPInventoryInitialization
{
    None = 0,
    Success = 1,
    Failure = 2,
}

/// <summary>The store billing as the game sees it: readiness, products and prices, purchases, and the settling of purchases left from earlier runs.</summary>
public interface IInAppController
{
    IAPInventoryInitialization InventoryStatus { get; }

    IAPBillingInitialization BillingStatus { get; }

    IReadOnlyList<StoreProduct> Products { get; }

    bool PurchaseConsumable(string productId, IapSourceReason? payload);

    bool CanPurchaseConsumable(string productId, out IAPStartError error);

    bool GetLocalizedPrice(string productId, out string priceString);

    bool GetStoreProduct(string productId, out StoreProduct storeProduct);

    /// <summary>Credits and consumes what earlier runs bought and did not finish.</summary>
    void ResolvePendingTransactions();
}

/// <summary>The billing where no store is set up: never ready, so nothing waits on a purchase that cannot come.</summary>
public sealed class IdleInAppController : IInAppController
{
    public IAPInventoryInitialization InventoryStatus => IAPInventoryInitialization.None;

    public IAPBillingInitialization BillingStatus => IAPBillingInitialization.None;

    public IReadOnlyList<StoreProduct> Products => [];

    public bool PurchaseConsumable(string productId, IapSourceReason? payload) => false;

    public bool CanPurchaseConsumable(string productId, out IAPStartError error)
    {
        error = IAPStartError.BillingFailure;
        return false;
    }

    public bool GetLocalizedPrice(string productId, out string priceString)
    {
        priceString = string.Empty;
        return false;
    }

    public bool GetStoreProduct(string productId, out StoreProduct storeProduct)
    {
        storeProduct = null!;
        return false;
    }

    public void ResolvePendingTransactions() { }
}
