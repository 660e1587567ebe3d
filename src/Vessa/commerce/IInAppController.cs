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

/// <summary>The store billing as the game sees it: whether billing and the inventory are ready, and the settling of purchases left from earlier runs.</summary>
public interface IInAppController
{
    IAPInventoryInitialization InventoryStatus { get; }

    IAPBillingInitialization BillingStatus { get; }

    /// <summary>Credits and consumes what earlier runs bought and did not finish.</summary>
    void ResolvePendingTransactions();
}

/// <summary>The billing until the store's controller exists: never ready, so nothing waits on a purchase that cannot come.</summary>
public sealed class IdleInAppController : IInAppController
{
    public IAPInventoryInitialization InventoryStatus => IAPInventoryInitialization.None;

    public IAPBillingInitialization BillingStatus => IAPBillingInitialization.None;

    public void ResolvePendingTransactions() { }
}
