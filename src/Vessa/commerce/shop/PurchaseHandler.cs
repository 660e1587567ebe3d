/*
 * Turns a finished store transaction into currency in the player's wallet. HandlePurchase deposits
 * what details.Received lists, marks the order in the ledger, saves, reports through signals and
 * to the server, and then updates the screen. GetIapProductsMultiplied works out from the shop row
 * what a product gives; HandlePurchase does not call it, so Received must be filled beforehand.
 * Whatever has to persist with the purchase must be changed before the save.
 */
using System.Text.Json;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>Credits a bought purchase: deposits its row's currencies, marks its order credited in the same save, reports it.</summary>
public sealed class PurchaseHandler
{
    public const string FirstPurchaseMilestone = "first_purchase";

    private readonly SignalBus _signals;
    private readonly PlayerCurrencyService _currencies;
    private readonly DataLoader _dataLoader;
    private readonly CommerceService _commerce;
    private readonly PlayerDataService _profiles;
    private readonly PurchaseLedger _ledger;
    private readonly IPurchaseReport _report;
    private readonly IPurchaseUi _ui;
    private readonly Action<string> _milestone;

    public PurchaseHandler(SignalBus signals, PlayerCurrencyService currencies, DataLoader dataLoader, CommerceService commerce,
        PlayerDataService profiles, PurchaseLedger ledger, IPurchaseReport report, IPurchaseUi ui, Action<string> milestone)
    {
        _signals = signals;
        _currencies = currencies;
        _dataLoader = dataLoader;
        _commerce = commerce;
        _profiles = profiles;
        _ledger = ledger;
        _report = report;
        _ui = ui;
        _milestone = milestone;
    }

    /// <summary>The currencies a product credits; empty when it matches no shop row.</summary>
    public PlayerCurrencyCollection GetIapProductsMultiplied(string productId, out PurchaseAdditionalData additional)
    {
        var items = new List<PlayerCurrency>();
        GetIapProductsMultiplied(productId, items, out additional);
        return new PlayerCurrencyCollection(items);
    }

    public bool GetIapProductsMultiplied(string productId, List<PlayerCurrency> items, out PurchaseAdditionalData additional)
    {
        additional = default;
        // For an unknown product the caller's list is left as it was; otherwise the row's items
        // are added to what it already holds.
        if (!_commerce.GetIapCommerceTarget(productId, out var target)) return false;
        var row = new List<PlayerCurrency>();
        _commerce.GetPurchaseItems(target, row);
        foreach (var item in row)
            items.Add(additional.Multiplier > 1 ? new PlayerCurrency(item.Type, (long)(item.Count * additional.Multiplier)) : item);
        return true;
    }

    public void HandlePurchase(IAPTransactionDetails details)
    {
        var info = details.StorePurchase.ProductInfo;
        // A missing transaction id becomes an empty string, which the ledger, the telemetry and
        // the server report then receive.
        var orderId = details.StorePurchase.TransactionDetails.TransactionID ?? string.Empty;
        _ui.PlayPurchaseSound();
        // The same list is deposited and later reported, so the records match what was paid.
        // Without Received it is empty: nothing is deposited, and the remaining steps still run.
        var received = new List<PlayerCurrency>(details.Received?.Currencies ?? []);
        foreach (var currency in received) _currencies.Deposit(new CurrencyOperation(CurrencyOperationContext.Iap(info.ProductID), currency));
        // The order id and the purchase count go into the same save as the coins.
        _ledger.Credit(orderId);
        // Without a loaded profile only this count is skipped.
        if (_profiles.GetPlayerData(out var profile)) profile.GameStats.TotalRegularPurchases++;
        // The ledger hears Saved only when the save reports success. After a failed save the order
        // has been passed to Credit but not to Saved, and the reports and screens below still
        // follow.
        if (_dataLoader.SaveGameAndFireSignal()) _ledger.Saved(orderId);
        _milestone(FirstPurchaseMilestone);

        // This record feeds both the telemetry signal and the server report, so the two carry the
        // same ids and items.
        var record = new PurchaseTelemetryData(info.ProductID, orderId, string.Empty, received.Select(c => new CurrencyItem((int)c.Type, c.Count)).ToList());
        var json = JsonSerializer.Serialize(record);
        _signals.Fire(new LogTelemetrySignal("purchase-complete", new JsonNode(json)));
        _signals.Fire(new PurchaseCompleted());
        // The server's copy carries the signed receipt so that it can check the purchase.
        _report.Send(JsonSerializer.Serialize(new PurchaseReport(record.Id, record.TransactionId, record.DatabaseId, record.Items,
            details.StorePurchase.TransactionDetails.Receipt, details.StorePurchase.TransactionDetails.ReceiptSignature)));

        _signals.Fire(new LogTelemetrySignal("PurchaseSuccessUiStart", new JsonNode(info.ProductID)));
        // The touch blocker and the out-of-bullets popup are closed before the success popup
        // opens.
        _ui.BlockTouches(false);
        _ui.CloseOutOfBullets();
        _signals.Fire(new LogTelemetrySignal("PurchaseSuccessUiEnd", new JsonNode(info.ProductID)));
        // A premium daily spin purchase gets no success popup, but has been through the same
        // crediting and reporting.
        if (!details.AdditionalData.BoughtPremiumDailySpin) _ui.ShowSuccess(details);
    }

    /// <summary>
    /// Serialized with default options, so the property names of these records are the JSON keys;
    /// renaming one changes what is sent. Type is the currency's enum number, so renumbering
    /// CurrencyType changes it too.
    /// </summary>
    public sealed record CurrencyItem(int Type, long Amount);

    public sealed record PurchaseTelemetryData(string Id, string TransactionId, string DatabaseId, List<CurrencyItem> Items);

    public sealed record PurchaseReport(string Id, string TransactionId, string DatabaseId, List<CurrencyItem> Items, string Receipt, string ReceiptSignature);
}
