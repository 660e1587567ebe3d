/*
 * Runs one store purchase at a time, using an atomic flag and the touch blocker. A purchase enters
 * through PurchaseProduct, called directly or by a PurchaseIapSignal, and normally ends later,
 * when a store signal reaches Fail or OnExecuted. Initialize has to run first, since without its
 * subscriptions no outcome would clear the flag. Start errors, starts and failures are also fired
 * as telemetry.
 */
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.commerce;
using Vessa.Telemetry;

namespace Vessa.Commerce;

/// <summary>
/// Starts store purchases one at a time behind the touch blocker and hands the store's outcome on:
/// failures release the screen, successes go to the purchase handler.
/// </summary>
public sealed class ShopData : IInitializable, IDisposable
{
    public const long False = 0;
    public const long True = 1;
    public const string TemplateId = BillingSettings.DefaultSkuPrefix;

    private readonly SignalBus _signals;
    private readonly IInAppController _inApp;
    private readonly PurchaseHandler _handler;
    private readonly IPurchaseUi _ui;
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Holds only True or False; it is a long so that Interlocked can read and swap it atomically.
    /// </summary>
    private long _purchaseInProgress;

    public ShopData(SignalBus signals, IInAppController inApp, PurchaseHandler handler, IPurchaseUi ui)
    {
        _signals = signals;
        _inApp = inApp;
        _handler = handler;
        _ui = ui;
    }

    public bool PurchaseInProgress => Interlocked.Read(ref _purchaseInProgress) == True;

    public void Initialize()
    {
        // A second call must not subscribe again, or one store outcome would be handled twice.
        // Dispose empties the list, so Initialize works again after it.
        if (_subscriptions.Count > 0) return;
        _subscriptions.Add(_signals.Subscribe<PurchaseIapSignal>(s => PurchaseProduct(s.ProductID, null)));
        _subscriptions.Add(_signals.Subscribe<PurchaseErrorSignal>(s => Fail(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Purchase error! Code: {0} Error: {1}", s.ErrorCode, s.Error))));
        _subscriptions.Add(_signals.Subscribe<PurchaseConsumeErrorSignal>(s => Fail("Consume error! Error :" + s.Error)));
        _subscriptions.Add(_signals.Subscribe<PurchaseExecutedSignal>(OnExecuted));
    }

    public void PurchaseProduct(string productId, IapSourceReason? context)
    {
        // Checked before the flag is taken, so a product that can't be bought leaves neither the
        // flag nor the touch blocker set.
        if (!_inApp.CanPurchaseConsumable(productId, out var error))
        {
            Send("purchase-start-error", error + " " + productId);
            return;
        }
        // Only the caller that turns False into True goes on; a second request during a purchase
        // returns without telemetry.
        if (Interlocked.CompareExchange(ref _purchaseInProgress, True, False) != False) return;
        _ui.BlockTouches(true);
        Send("purchase-start", productId);
        // A refusal here sends no store outcome, so nothing else would release the screen.
        if (!_inApp.PurchaseConsumable(productId, context)) Release();
    }

    private void OnExecuted(PurchaseExecutedSignal signal)
    {
        if (!signal.IsSuccess)
        {
            if (signal.Error == PurchaseExecutedSignal.PurchaseError.UnknownProduct) _ui.ShowPurchaseError();
            Fail("ID: " + signal.ProductInfo.ProductID + " Error: " + (signal.FailureReason ?? string.Empty));
            return;
        }
        var received = _handler.GetIapProductsMultiplied(signal.ProductInfo.ProductID, out var additional);
        _handler.HandlePurchase(new IAPTransactionDetails
        {
            Received = received, AdditionalData = additional,
            StorePurchase = new StorePurchase(signal.ProductInfo, signal.TransactionDetails, signal.Price), Reason = signal.Reason,
        });
        // Cleared after the handler returns, so a purchase requested while it runs is turned away.
        // Unlike Fail and Release, this path makes no call to the touch blocker.
        Interlocked.Exchange(ref _purchaseInProgress, False);
    }

    private void Fail(string data)
    {
        // Whether a purchase was running is not checked, so an error signal that arrives on its
        // own also unblocks touches.
        Interlocked.Exchange(ref _purchaseInProgress, False);
        Send("purchase-error", data);
        _ui.BlockTouches(false);
    }

    /// <summary>
    /// Undoes a start the store controller refused; unlike Fail it sends no "purchase-error".
    /// </summary>
    private void Release()
    {
        Interlocked.Exchange(ref _purchaseInProgress, False);
        _ui.BlockTouches(false);
    }

    private void Send(string key, string data) => _signals.Fire(new LogTelemetrySignal(key, new JsonNode(data)));

    public void Dispose()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }
}
