/*
 * Plays the part of an app store's billing service: requests return nothing, and their outcome
 * comes back as an event handed to the main thread. Init has to succeed first, or inventory
 * queries and purchases are refused. A purchase checks the catalogue and the owned list, waits for
 * the dialog, then signs a receipt and appends the record; a consume takes records out again. The
 * owned list is not cached: each operation reads it from its file under one lock, and events are
 * posted after that lock is released.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln.Diagnostics;

namespace Platform;

/// <summary>
/// A store on this machine: prices from a catalogue file, owned purchases in a file of the data folder,
/// receipts signed with a machine-local key, and a modal dialog in place of the store's purchase sheet.
/// A bought purchase is on disk before its success is reported; consume removes it.
/// </summary>
public sealed class SimulatedStore : IStoreBilling, IDisposable
{
    public const string OwnedFileName = "store_owned.json";
    public const string PurchaseType = "INAPP";
    public const string PackageName = "com.marrowlight.vessa";
    /// <summary>The store's code for a product that is owned and not yet consumed.</summary>
    public const int ItemAlreadyOwned = 7;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly SimulatedStoreSettings _settings;
    private readonly IStorePurchaseDialog _dialog;
    private readonly Action<Action> _toMainThread;
    private readonly Action<int> _exit;
    /// <summary>
    /// Held across a whole read, change and write of the owned file, so two operations cannot
    /// overwrite each other's list. ReadOwned and WriteOwned do not take it themselves; their
    /// callers here do.
    /// </summary>
    private readonly object _gate = new();
    private ReceiptSigner? _signer;
    private bool _started;

    /// <param name="toMainThread">Hands an event to the game's main thread.</param>
    /// <param name="exit">Ends the process (the exit switch); by default <see cref="Environment.Exit"/>.</param>
    public SimulatedStore(SimulatedStoreSettings settings, IStorePurchaseDialog dialog, Action<Action> toMainThread, Action<int>? exit = null)
    {
        _settings = settings;
        _dialog = dialog;
        _toMainThread = toMainThread;
        _exit = exit ?? Environment.Exit;
    }

    /// <summary>
    /// The events start with an empty handler, so they can be raised without a null check.
    /// </summary>
    public event Action BillingSupported = delegate { };
    public event Action<string> BillingNotSupported = delegate { };
    public event Action<IReadOnlyList<StorePurchaseRecord>, IReadOnlyList<StoreSkuDetails>> InventoryQuerySucceeded = delegate { };
    public event Action<string> InventoryQueryFailed = delegate { };
    public event Action<StorePurchaseRecord> PurchaseSucceeded = delegate { };
    public event Action<string, int> PurchaseFailed = delegate { };
    public event Action<string, string> PurchaseCompleteAwaitingVerification = delegate { };
    public event Action<StorePurchaseRecord> ConsumeSucceeded = delegate { };
    public event Action<string> ConsumeFailed = delegate { };

    public string OwnedFile => Path.Combine(_settings.DataFolder, OwnedFileName);

    /// <summary>The key receipts are signed with; the billing key of the game and the back-end.</summary>
    public string PublicKey => Signer.PublicKey;

    /// <summary>
    /// Created on first use, so the key file is not touched until a public key or a signature is
    /// wanted.
    /// </summary>
    private ReceiptSigner Signer => _signer ??= new ReceiptSigner(_settings.SigningKeyFile);

    public void Init(string publicKey, string extra)
    {
        // Returns before _started is set, so later queries and purchases are answered with
        // "Billing is not started".
        if (_settings.NotSupported)
        {
            Post(() => BillingNotSupported("Billing is not supported on this device"));
            return;
        }
        // An empty key skips the comparison and so does not create the signer. A different key
        // only logs a warning; billing still starts.
        if (!string.IsNullOrEmpty(publicKey) && publicKey != PublicKey)
            Log.Warning("SimulatedStore :: the game's billing key is not this store's key; its receipts will not verify");
        _started = true;
        Post(() => BillingSupported());
    }

    public void QueryInventory(IReadOnlyList<string> skus)
    {
        if (!_started) { Post(() => InventoryQueryFailed("Billing is not started")); return; }
        List<StoreSkuDetails> details;
        List<StorePurchaseRecord> owned;
        try
        {
            var catalogue = ReadCatalogue();
            // Keeps the order of the request and drops unknown products: asking for [b, x, a] when
            // the catalogue lists a and b gives [b, a]. If the catalogue repeats a product, its
            // first row wins.
            details = skus.Select(s => catalogue.FirstOrDefault(d => d.ProductId == s)).OfType<StoreSkuDetails>().ToList();
            // Takes in all purchases on file, whether or not their products are in the requested
            // list.
            lock (_gate) owned = ReadOwned();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Post(() => InventoryQueryFailed("Inventory unavailable: " + e.Message));
            return;
        }
        Post(() => InventoryQuerySucceeded(owned, details));
    }

    public void PurchaseProduct(string sku, string developerPayload, string extra)
    {
        if (!_started) { Post(() => PurchaseFailed("Billing is not started", 3)); return; }
        StoreSkuDetails? detail;
        // An unreadable catalogue is logged and then treated like an unknown product, so the game
        // gets code 4 in both cases.
        try { detail = ReadCatalogue().FirstOrDefault(d => d.ProductId == sku); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { detail = null; Log.Warning("SimulatedStore :: " + e.Message); }
        if (detail is null) { Post(() => PurchaseFailed("Item unavailable: " + sku, 4)); return; }
        bool owned;
        lock (_gate) owned = ReadOwned().Any(p => p.ProductId == sku);
        if (owned) { Post(() => PurchaseFailed("Item already owned: " + sku, ItemAlreadyOwned)); return; }
        // Returns before the player has chosen; the purchase goes on in Answer when the dialog
        // calls back.
        _toMainThread(() => _dialog.Ask(sku, detail.Price, choice => Answer(sku, developerPayload ?? string.Empty, choice)));
    }

    public void ConsumeProduct(string sku) => Consume([sku]);

    public void ConsumeProducts(IReadOnlyList<string> skus) => Consume(skus);

    private void Answer(string sku, string payload, StoreDialogChoice choice)
    {
        // Buy has no case: it leaves the switch and goes on to record the purchase.
        switch (choice.Answer)
        {
            case StoreDialogAnswer.Cancel:
                Post(() => PurchaseFailed("User canceled", 1));
                return;
            case StoreDialogAnswer.Fail:
                Post(() => PurchaseFailed("Purchase failed in the store", choice.FailCode));
                return;
        }
        StorePurchaseRecord record;
        try
        {
            record = NewPurchase(sku, payload);
            lock (_gate)
            {
                // Read afresh, because the list may have changed while the dialog was open.
                var owned = ReadOwned();
                owned.Add(record);
                WriteOwned(owned);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Post(() => PurchaseFailed("The store could not record the purchase: " + e.Message, 6));
            return;
        }
        Post(() => PurchaseSucceeded(record));
    }

    private StorePurchaseRecord NewPurchase(string sku, string payload)
    {
        // The time makes ids sortable by eye; the GUID keeps two purchases in the same millisecond
        // apart.
        var orderId = $"SIM.{DateTime.UtcNow:yyyyMMddHHmmssfff}.{Guid.NewGuid():N}";
        var receipt = new JsonObject
        {
            ["orderId"] = orderId,
            ["packageName"] = PackageName,
            ["productId"] = sku,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["developerPayload"] = payload,
            ["purchaseToken"] = Guid.NewGuid().ToString("N"),
        }.ToJsonString();
        // The signature covers this exact string, so the record must carry the same text;
        // serializing the receipt again could change it and break verification.
        return new StorePurchaseRecord(sku, orderId, receipt, Signer.Sign(receipt), payload, PurchaseType);
    }

    private void Consume(IReadOnlyList<string> skus)
    {
        if (_settings.ConsumeFails)
        {
            Post(() => ConsumeFailed("Consume refused by the store"));
            return;
        }
        // Each requested word takes out at most one record. With [a, b] owned, a request for [a,
        // a, c] consumes a once, reports a and c as not owned, and leaves [b] on file.
        var consumed = new List<StorePurchaseRecord>();
        var missing = new List<string>();
        try
        {
            lock (_gate)
            {
                var owned = ReadOwned();
                foreach (var sku in skus)
                {
                    var index = owned.FindIndex(p => p.ProductId == sku);
                    if (index < 0) { missing.Add(sku); continue; }
                    consumed.Add(owned[index]);
                    owned.RemoveAt(index);
                }
                if (consumed.Count > 0) WriteOwned(owned);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Post(() => ConsumeFailed("The store could not consume: " + e.Message));
            return;
        }
        // Comes after the write and before any answer is posted, so the next start finds the
        // products already consumed though the game was never told.
        if (_settings.ExitBeforeConsumeAnswer) _exit(3);
        foreach (var record in consumed) Post(() => ConsumeSucceeded(record));
        foreach (var sku in missing) Post(() => ConsumeFailed("Item not owned: " + sku));
    }

    /// <summary>
    /// The event is looked up when the action runs, so a handler added after posting but before
    /// then is still called.
    /// </summary>
    private void Post(Action action) => _toMainThread(action);

    private List<StoreSkuDetails> ReadCatalogue()
    {
        // Read on each call, so an edited catalogue counts from the next request. Rows without a
        // sku are dropped; a missing price or currency becomes an empty string.
        var rows = JsonSerializer.Deserialize<List<CatalogueRow>>(File.ReadAllText(_settings.CatalogueFile)) ?? [];
        return rows.Where(r => !string.IsNullOrEmpty(r.sku)).Select(r => new StoreSkuDetails(r.sku!, r.price ?? string.Empty, r.currency ?? string.Empty)).ToList();
    }

    /// <summary>The owned purchases; a missing file is none.</summary>
    internal List<StorePurchaseRecord> ReadOwned()
    {
        // Each call builds a new list, which callers may change freely; nothing is kept until
        // WriteOwned.
        if (!File.Exists(OwnedFile)) return [];
        return JsonSerializer.Deserialize<List<StorePurchaseRecord>>(File.ReadAllText(OwnedFile)) ?? [];
    }

    /// <summary>Writes the whole list through a flushed temporary file, so a kill leaves the old or the new list.</summary>
    private void WriteOwned(List<StorePurchaseRecord> owned)
    {
        Directory.CreateDirectory(_settings.DataFolder);
        var temp = OwnedFile + ".tmp";
        // The stream must be closed before the move, hence the block. Create truncates a temporary
        // file left by an interrupted write.
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            JsonSerializer.Serialize(stream, owned, Json);
            stream.Flush(true);
        }
        File.Move(temp, OwnedFile, overwrite: true);
    }

    public void Dispose() => _signer?.Dispose();

#pragma warning disable IDE1006 // the catalogue file's keys
    /// <summary>
    /// The serializer matches names case-sensitively by default: renaming sku to Sku would leave it
    /// null, and ReadCatalogue would drop the row. A price written as a JSON number raises
    /// JsonException.
    /// </summary>
    private sealed class CatalogueRow
    {
        public string? sku { get; set; }
        public string? price { get; set; }
        public string? currency { get; set; }
    }
#pragma warning restore IDE1006
}
