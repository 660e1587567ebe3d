/*
 * Stores purchase reports in the purchases table, keyed by order id across all accounts, and reads
 * them back under the same lock.
 */
namespace Vessa.DevServer;

/// <summary>The store purchases players reported, each order once.</summary>
public sealed partial class DevStore
{
    public sealed record PurchaseRow(string AccountId, string OrderId, string ProductId, string Report, long At);

    /// <summary>Records a verified purchase; false when its order id was recorded before.</summary>
    public bool RecordPurchase(PurchaseRow row)
    {
        lock (_gate)
        {
            // The order id alone decides: a second account reporting a stored order also gets
            // false, and the first row stays. Holding the lock from this check through the insert
            // keeps two reports from both passing.
            if (Count("SELECT COUNT(*) FROM purchases WHERE order_id = $order", ("$order", row.OrderId)) > 0) return false;
            Change(tx => Run("INSERT INTO purchases (order_id, account_id, product_id, report, at) VALUES ($order, $id, $product, $report, $at)", tx,
                ("$order", row.OrderId), ("$id", row.AccountId), ("$product", row.ProductId), ("$report", row.Report), ("$at", row.At)));
            return true;
        }
    }

    public List<PurchaseRow> Purchases()
    {
        var list = new List<PurchaseRow>();
        lock (_gate)
        {
            // Sorted by the time the caller supplied; rowid settles equal times.
            using var command = Command("SELECT account_id, order_id, product_id, report, at FROM purchases ORDER BY at, rowid", null);
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add(new PurchaseRow(Text(reader, 0) ?? "", Text(reader, 1) ?? "", Text(reader, 2) ?? "", Text(reader, 3) ?? "", reader.GetInt64(4)));
        }
        return list;
    }
}
