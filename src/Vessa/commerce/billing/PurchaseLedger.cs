using Vessa.Data;

namespace qmx.core.commerce;

/// <summary>
/// Which store orders the profile has credited. The order id goes into the profile with the credit, in
/// the same save, so an order is credited at most once whatever the store replays; the store's copy is
/// consumed only once a save holding the credit has reached the disk.
/// </summary>
public sealed class PurchaseLedger
{
    /// <summary>Orders kept; far more than can be pending at once.</summary>
    public const int Kept = 200;

    private readonly PlayerDataService _profiles;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);

    public PurchaseLedger(PlayerDataService profiles) => _profiles = profiles;

    public bool IsCredited(string orderId) => Orders() is { } orders && orders.Contains(orderId);

    /// <summary>Marks the order credited in the profile in memory; the caller saves and reports it with <see cref="Saved"/>.</summary>
    public void Credit(string orderId)
    {
        if (Orders() is not { } orders || orders.Contains(orderId)) return;
        orders.Add(orderId);
        if (orders.Count > Kept) orders.RemoveRange(0, orders.Count - Kept);
        _unsaved.Add(orderId);
    }

    /// <summary>A save holding the order's credit reached the disk.</summary>
    public void Saved(string orderId) => _unsaved.Remove(orderId);

    /// <summary>Whether the store's copy may go: credited, and the credit is on disk.</summary>
    public bool MayConsume(string orderId) => IsCredited(orderId) && !_unsaved.Contains(orderId);

    private List<string>? Orders()
    {
        if (!_profiles.GetPlayerData(out var profile) || profile.LocalCache is null) return null;
        profile.LocalCache.StoreProductHistory ??= new StoreProductHistory();
        return profile.LocalCache.StoreProductHistory.CreditedOrders ??= new List<string>();
    }
}
