/*
 * Drives the simulated store through inventory queries, purchases and consumes, with its files in
 * a temporary folder. The store posts its answers to the _main queue, Pump runs them on the test's
 * thread, and the handlers wired in Make turn them into strings in _events. Assertions on events
 * therefore follow a Pump. Stores made by one test share the folder, queue and event list, so
 * ownership and the signing key carry over from one to the next.
 */
using System.Text.Json.Nodes;
using Platform;

namespace Vessa.Tests.Platform;

public sealed class SimulatedStoreTests : IDisposable
{
    private const string Sku = "com.marrowlight.vessa.coins_small";
    private readonly string _folder = Directory.CreateTempSubdirectory("simstore").FullName;
    private readonly Queue<Action> _main = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// The dialog reads this when it is asked, so a test can change it after Make but must do so
    /// before the purchase runs.
    /// </summary>
    private StoreDialogChoice _choice = StoreDialogChoice.Buy;
    /// <summary>
    /// Receives the code that the store would exit with, which keeps the test process alive; null
    /// means that no exit was requested.
    /// </summary>
    private int? _exitCode;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Repeated calls reuse the same catalogue, data folder and key file, so a second store acts
    /// like a new run of the program over the first one's files.
    /// </summary>
    private SimulatedStore Make(bool notSupported = false, bool consumeFails = false, bool exitBeforeAnswer = false)
    {
        var catalogue = Path.Combine(_folder, "catalogue.json");
        File.WriteAllText(catalogue, """[{"sku":"com.marrowlight.vessa.coins_small","price":"1,99 €","currency":"EUR"},{"sku":"com.marrowlight.vessa.coins_big","price":"$9.99","currency":"USD"}]""");
        var store = new SimulatedStore(new SimulatedStoreSettings
        {
            CatalogueFile = catalogue, DataFolder = Path.Combine(_folder, "files"), SigningKeyFile = Path.Combine(_folder, "key", "signing.pem"),
            NotSupported = notSupported, ConsumeFails = consumeFails, ExitBeforeConsumeAnswer = exitBeforeAnswer,
        }, new Dialog(this), _main.Enqueue, code => _exitCode = code);
        store.BillingSupported += () => _events.Add("supported");
        store.BillingNotSupported += m => _events.Add("not supported");
        store.InventoryQuerySucceeded += (owned, details) => _events.Add($"inventory {owned.Count} {string.Join(",", details.Select(d => d.Price + " " + d.PriceCurrencyCode))}");
        // Looks up the order while the success event is being raised; "owned=True" therefore
        // proves that the record was written before the success was reported.
        store.PurchaseSucceeded += r => _events.Add("bought " + r.ProductId + " owned=" + store.ReadOwned().Any(o => o.OrderId == r.OrderId));
        store.InventoryQueryFailed += m => _events.Add("inventory failed");
        store.PurchaseFailed += (m, code) => _events.Add("failed " + code);
        store.ConsumeSucceeded += r => _events.Add("consumed " + r.ProductId);
        store.ConsumeFailed += m => _events.Add("consume failed");
        return store;
    }

    /// <summary>
    /// Loops until the queue is empty, so actions queued by a running callback are run in the same
    /// call.
    /// </summary>
    private void Pump()
    {
        while (_main.TryDequeue(out var a)) a();
    }

    private sealed class Dialog(SimulatedStoreTests test) : IStorePurchaseDialog
    {
        public void Ask(string sku, string price, Action<StoreDialogChoice> answer)
        {
            test._events.Add($"dialog {price}");
            answer(test._choice);
        }
    }

    [Fact]
    public void A_purchase_is_written_signed_and_owned_before_its_success_and_consume_removes_it()
    {
        using var store = Make();
        store.Init(store.PublicKey, "");
        // The unknown product is left out of the answer without failing the query: the expected
        // event shows 0 owned and a single price.
        store.QueryInventory([Sku, "com.marrowlight.vessa.unknown"]);
        store.PurchaseProduct(Sku, """{"Source":"ui_shop"}""", "");
        Pump();
        Assert.Equal(["supported", "inventory 0 1,99 € EUR", "dialog 1,99 €", "bought " + Sku + " owned=True"], _events);

        var record = Assert.Single(store.ReadOwned());
        Assert.Equal(SimulatedStore.PurchaseType, record.Type);
        Assert.Equal("""{"Source":"ui_shop"}""", record.DeveloperPayload);
        var receipt = JsonNode.Parse(record.OriginalJson)!;
        Assert.Equal(record.OrderId, (string?)receipt["orderId"]);
        Assert.Equal(Sku, (string?)receipt["productId"]);
        Assert.True(ReceiptSigner.Verify(store.PublicKey, record.OriginalJson, record.Signature));
        // The signature covers the receipt text, so swapping the product id inside it must break
        // verification.
        Assert.False(ReceiptSigner.Verify(store.PublicKey, record.OriginalJson.Replace("coins_small", "coins_big"), record.Signature));

        // Owned and not consumed: the store refuses a second one, and a new run's inventory lists it.
        store.PurchaseProduct(Sku, "", "");
        // This store is disposed before its answers are pumped, yet they still arrive because they
        // already sit in the shared queue.
        using (var next = Make()) { next.Init(next.PublicKey, ""); next.QueryInventory([Sku]); }
        // Drops the events of the first purchase; the answers to the two steps above are still
        // queued and appear after the Pump.
        _events.Clear();
        Pump();
        Assert.Equal([$"failed {SimulatedStore.ItemAlreadyOwned}", "supported", "inventory 1 1,99 € EUR"], _events);

        // The second product was not bought. The products are answered one by one, so its failure
        // does not undo the first consume.
        store.ConsumeProducts([Sku, "com.marrowlight.vessa.coins_big"]);
        _events.Clear();
        Pump();
        Assert.Equal(["consumed " + Sku, "consume failed"], _events);
        Assert.Empty(store.ReadOwned());
    }

    [Fact]
    public void Two_purchases_get_distinct_order_ids_and_one_key_made_on_first_use()
    {
        using var first = Make();
        var key = first.PublicKey;
        Assert.Equal(392, key.Length);
        first.Init(key, "");
        first.PurchaseProduct(Sku, "", "");
        first.PurchaseProduct("com.marrowlight.vessa.coins_big", "", "");
        Pump();
        Assert.Equal(2, first.ReadOwned().Select(r => r.OrderId).Distinct().Count());
        using var second = Make();
        // The second store finds the key file in the shared folder and loads it instead of making
        // a new key.
        Assert.Equal(key, second.PublicKey);
    }

    /// <summary>
    /// A cancel reports code 1 whatever code the dialog passes (0 here), while a failure passes its
    /// own code through.
    /// </summary>
    [Theory]
    [InlineData(StoreDialogAnswer.Cancel, 0, "failed 1")]
    [InlineData(StoreDialogAnswer.Fail, 5, "failed 5")]
    public void Cancel_and_fail_report_their_code_and_own_nothing(StoreDialogAnswer answer, int code, string expected)
    {
        using var store = Make();
        _choice = new StoreDialogChoice(answer, code);
        store.Init("", "");
        store.PurchaseProduct(Sku, "", "");
        Pump();
        Assert.Equal(expected, _events[^1]);
        Assert.Empty(store.ReadOwned());
    }

    [Fact]
    public void The_switches_refuse_billing_refuse_consumes_and_exit_before_a_consume_answers()
    {
        using (var store = Make(notSupported: true))
        {
            store.Init("", "");
            store.QueryInventory([Sku]);
            Pump();
            // With billing refused, a query gets a failure and not an empty inventory.
            Assert.Equal(["not supported", "inventory failed"], _events);
        }
        _events.Clear();
        using (var store = Make(consumeFails: true))
        {
            store.Init("", "");
            store.PurchaseProduct(Sku, "", "");
            Pump();
            store.ConsumeProduct(Sku);
            Pump();
            Assert.Equal("consume failed", _events[^1]);
            // A failed consume leaves the record in place, so the product stays owned.
            Assert.Single(store.ReadOwned());
        }
        _events.Clear();
        using (var store = Make(exitBeforeAnswer: true))
        {
            store.Init("", "");
            // The product is still owned from the block above, whose consume failed in the same
            // folder, so the consume below has a record to remove.
            store.PurchaseProduct(Sku, "", "");
            Pump();
            store.ConsumeProduct(Sku);
            // There is no Pump before this check: the exit is requested inside ConsumeProduct,
            // after the record is removed and before an answer is delivered.
            Assert.Equal(3, _exitCode);
            Assert.Empty(store.ReadOwned());
        }
    }
}
