/*
 * Runs purchases from request to consumption with the simulated store, the billing controller, the
 * ledger and the handler wired together by Start. Each Run stands for one launch of the game: it
 * has its own profile folder, but shares the store folder with the other runs of the test. Passing
 * a previous run copies its profile files, which is how a restart after an interrupted purchase is
 * played out. Store events wait in the run's Main queue until Pump, so a test decides when they
 * land. Results are read from the memory profile, the saved file, the owned purchases, the UI log
 * and telemetry.
 */
using qmx.core.saveio;
using Platform;
using qmx.core.commerce;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Tests.net.sync;
using Vessa.Wallet;

namespace Vessa.Tests.Commerce;

/// <summary>The store, the billing controller and the purchase flow over real profile and store files.</summary>
public sealed class PurchaseFlowTests : IDisposable
{
    private const string Prefix = BillingSettings.DefaultSkuPrefix;
    /// <summary>
    /// Shared by the runs of one test, so a purchase left owned by one run is still owned when the
    /// next one starts.
    /// </summary>
    private readonly string _storeFolder = Directory.CreateTempSubdirectory("purchaseflow").FullName;
    private readonly List<IDisposable> _rigs = [];

    public void Dispose()
    {
        // The rigs go first, so the store folder is removed only after the objects built over it
        // are finished with.
        foreach (var r in _rigs) r.Dispose();
        Directory.Delete(_storeFolder, true);
    }

    /// <summary>One run of the game: a profile loaded from the folder's files, a store over the shared store files.</summary>
    private sealed class Run : IPurchaseUi, IPurchaseReport, IStorePurchaseDialog
    {
        /// <summary>
        /// Receives the actions the store posts. They run only in Pump, on the test's own thread.
        /// </summary>
        public readonly Queue<Action> Main = new();
        /// <summary>
        /// UI calls in the order they were made; tests compare the whole list, so an extra or
        /// swapped call fails them.
        /// </summary>
        public readonly List<string> Ui = [];
        public readonly List<string> Reports = [];
        public StoreDialogChoice Choice = StoreDialogChoice.Buy;
        /// <summary>
        /// Runs when the store asks its question, before the answer: the purchase has started by
        /// then, but the store has not yet sold anything.
        /// </summary>
        public Action? BeforeAnswer;
        public SyncRig Rig = null!;
        public SimulatedStore Store = null!;
        public StorefrontInAppController Controller = null!;
        public ShopData Shop = null!;
        public CommerceService Commerce = null!;

        public void BlockTouches(bool blocked) => Ui.Add(blocked ? "block" : "unblock");
        public void PlayPurchaseSound() => Ui.Add("sound");
        public void CloseOutOfBullets() => Ui.Add("close out of bullets");
        public void ShowSuccess(IAPTransactionDetails details) => Ui.Add("popup " + string.Join(",", details.Received.Currencies.Select(c => $"{c.Type}:{c.Count}")));
        public void ShowPurchaseError() => Ui.Add("alert");
        public void Send(string json) => Reports.Add(json);
        public void Ask(string sku, string price, Action<StoreDialogChoice> answer)
        {
            BeforeAnswer?.Invoke();
            answer(Choice);
        }

        /// <summary>
        /// Also runs actions queued by the actions it runs, so one call carries a purchase through
        /// its follow-up steps.
        /// </summary>
        public void Pump()
        {
            while (Main.TryDequeue(out var a)) a();
        }

        public IEnumerable<string> Telemetry(string key) => Rig.Telemetry.Where(t => t.Key == key).Select(t => t.Data);

        public PlayerData Profile => Rig.Profile.Value!;

        /// <summary>
        /// Reads the profile from disk with a fresh save service, so it shows what would survive a
        /// restart, unlike Profile, which is the state in memory.
        /// </summary>
        public PlayerData Saved()
        {
            new PlayerDataSaveService(Rig.Folder).LoadPlayerData(out var saved);
            return saved;
        }
    }

    /// <summary>
    /// The product "orphan" is sold by the store but has no shop row, so nothing says what it
    /// should give. Without products only the store list is emptied; the shop rows stay.
    /// </summary>
    private static GameConfig Config(bool withProducts = true)
    {
        var config = new GameConfig
        {
            StoreProducts = new(withProducts
                ? [new StoreProduct { productName = "Pouch", ProductID = "coins_small" }, new StoreProduct { productName = "Mixed", ProductID = "mixed" },
                   new StoreProduct { productName = "Orphan", ProductID = "orphan" }]
                : [], static p => p.ProductID, StringComparer.Ordinal),
            ShopData = new([
                new ShopCommerceData { Sku = "coins_small", Target = new CommerceTarget(ProductType.CoinPack, 1, 0), Product = [PlayerCurrency.Coins(500)] },
                new ShopCommerceData { Sku = "mixed", Target = new CommerceTarget(ProductType.CoinPack, 2, 0), Product = [PlayerCurrency.Coins(1000), new PlayerCurrency(CurrencyType.Bullets, 5)] },
            ], static r => r.Target, CommerceTargetComparer.Default),
        };
        return config;
    }

    /// <summary>
    /// Builds one launch of the game. The order matters: files are copied before the profile is
    /// loaded from them, the catalogue is written before the store that reads it is created, and
    /// the queue is pumped last, once the shop and the controller are both initialised.
    /// </summary>
    private Run Start(string? profileFolder = null, bool withProducts = true, bool notSupported = false, bool consumeFails = false, Run? previous = null)
    {
        var run = new Run();
        var rig = new SyncRig();
        _rigs.Add(rig);
        // Copies the earlier run's saved files, not its memory, so changes that were not saved are
        // lost as they would be in a crash.
        if (previous is not null) foreach (var f in Directory.GetFiles(previous.Rig.Folder)) File.Copy(f, Path.Combine(rig.Folder, Path.GetFileName(f)), true);
        run.Rig = rig;
        rig.Bus.DeclareSignal<PurchaseIapSignal>();
        rig.Bus.DeclareSignal<PurchaseExecutedSignal>();
        rig.Bus.DeclareSignal<PurchaseExecutingSignal>();
        rig.Bus.DeclareSignal<PurchaseCompleted>();
        rig.Bus.DeclareSignal<InAppsInitializedSignal>();
        rig.Bus.DeclareSignal<PurchaseConsumeErrorSignal>();
        rig.Bus.DeclareSignal<PurchaseErrorSignal>();
        rig.GameConfig.SetGameConfig(Config(withProducts));
        // Saved reads through run.Rig, so the rig must already be assigned and the files copied. A
        // first run gets a new profile in memory instead.
        rig.Profile.Value = previous is null ? SyncRig.NewProfile("u-1", "") : run.Saved();
        // The catalogue uses prefixed ids while the game's configuration uses short ones. One
        // price has a decimal comma and a trailing currency sign, to exercise the price parsing.
        File.WriteAllText(Path.Combine(_storeFolder, "catalogue.json"),
            $$"""[{"sku":"{{Prefix}}coins_small","price":"1,99 €","currency":"EUR"},{"sku":"{{Prefix}}mixed","price":"$4.99","currency":"USD"},{"sku":"{{Prefix}}orphan","price":"$1.00","currency":"USD"}]""");
        // The run itself answers the purchase dialog, and its queue takes the store's events.
        run.Store = new SimulatedStore(new SimulatedStoreSettings
        {
            CatalogueFile = Path.Combine(_storeFolder, "catalogue.json"), DataFolder = _storeFolder, SigningKeyFile = Path.Combine(_storeFolder, "key.pem"),
            NotSupported = notSupported, ConsumeFails = consumeFails,
        }, run, run.Main.Enqueue);
        // Controller and handler must share this one ledger, since both deal with the same orders.
        var ledger = new PurchaseLedger(rig.PlayerDataService);
        run.Controller = new StorefrontInAppController(rig.Bus, rig.Loader, rig.GameConfig, rig.PlayerDataService, run.Store, new BillingSettings(run.Store.PublicKey), ledger);
        var currencies = new PlayerCurrencyService(rig.PlayerDataService, rig.Bus);
        run.Commerce = new CommerceService(currencies, run.Controller, rig.Bus, rig.GameConfig);
        var handler = new PurchaseHandler(rig.Bus, currencies, rig.Loader, run.Commerce, rig.PlayerDataService, ledger, run, run, _ => { });
        run.Shop = new ShopData(rig.Bus, run.Controller, handler, run);
        run.Shop.Initialize();
        run.Controller.Initialize();
        run.Pump();
        return run;
    }

    /// <summary>
    /// Buys by way of the shop row's target. A product without a row falls back to the default
    /// target, so such a product has to be bought through Shop.PurchaseProduct. A given choice
    /// stays set on the run for later purchases.
    /// </summary>
    private static void Buy(Run run, string productId, StoreDialogChoice? choice = null)
    {
        if (choice is { } c) run.Choice = c;
        run.Commerce.TryPurchase(new CommerceActionContext(run.Commerce.GetIapCommerceTarget(productId, out var t) ? t : default, default));
        run.Pump();
    }

    [Fact]
    public void A_pack_of_two_currencies_is_credited_once_saved_with_its_order_and_then_consumed()
    {
        var run = Start();
        // The catalogue text "1,99 €" has to be read as 1.99, with the comma as the decimal point.
        Assert.Equal(1.99m, run.Controller.Products[0].price);
        Assert.True(run.Commerce.GetLocalizedCost(new CommerceTarget(ProductType.CoinPack, 2, 0), out var cost));
        Assert.Equal("$4.99", cost);
        Buy(run, "mixed");

        Assert.Equal(1000, run.Profile.Currencies.Coins);
        Assert.Equal(5, run.Profile.Currencies.Bullets);
        // The full sequence of a good purchase: touches are freed before the bullets popup closes
        // and the success popup opens, so the player can use it.
        Assert.Equal(["block", "sound", "unblock", "close out of bullets", "popup Coins:1000,Bullets:5"], run.Ui);
        Assert.Single(run.Telemetry("purchase-complete"));
        Assert.False(run.Shop.PurchaseInProgress);
        var report = Assert.Single(run.Reports);
        Assert.Contains("\"ReceiptSignature\"", report);
        // Nothing owned means the purchase was consumed, so the pack can be bought again.
        Assert.Empty(run.Store.ReadOwned());
        var saved = run.Saved();
        Assert.Equal(1000, saved.Currencies.Coins);
        Assert.Equal(1, saved.GameStats.TotalRegularPurchases);
        // The order is saved along with the currency. That record is what lets a later start
        // recognise a purchase that was already credited.
        Assert.Single(saved.LocalCache.StoreProductHistory.CreditedOrders);
    }

    [Fact]
    public void A_purchase_left_owned_after_its_credit_was_saved_is_consumed_at_the_next_start_without_a_second_credit()
    {
        // A failing consume leaves the purchase owned although its coins are already saved, which
        // is the state a crash between the two steps would leave.
        var first = Start(consumeFails: true);
        Buy(first, "coins_small");
        Assert.Equal(500, first.Saved().Currencies.Coins);
        Assert.Single(first.Store.ReadOwned());

        var next = Start(previous: first);
        next.Controller.ResolvePendingTransactions();
        next.Pump();
        // Still 500 and not 1000: the order is in the saved profile, so the leftover purchase is
        // consumed without being paid again.
        Assert.Equal(500, next.Profile.Currencies.Coins);
        Assert.Empty(next.Store.ReadOwned());
        Assert.Empty(next.Telemetry("purchase-complete"));
        // The text is the count followed by each full id with a space on both sides, which
        // explains the double and trailing spaces.
        Assert.Equal($"count = 1  {Prefix}coins_small ", Assert.Single(next.Telemetry("purchase-resolve-pending")));
        Assert.Empty(next.Controller.History);
    }

    [Fact]
    public void A_failed_save_after_the_store_bought_keeps_the_purchase_owned_and_it_is_credited_once_at_the_next_start()
    {
        var first = Start();
        // Saving is broken only once the dialog is open. Broken earlier, the purchase would be
        // refused before it reached the store.
        first.BeforeAnswer = () => first.Rig.FailSaves = true;
        Buy(first, "coins_small");
        Assert.Single(first.Store.ReadOwned());
        Assert.Equal("ID: coins_small Error: ", Assert.Single(first.Telemetry("purchase-error")));
        // Coins that could not be saved must not remain in memory either; the purchase stays owned
        // so that the credit can be made later.
        Assert.Equal(0, first.Profile.Currencies.Coins);
        Assert.False(first.Shop.PurchaseInProgress);
        first.Rig.FailSaves = false;

        // The profile file still holds the state from before the purchase.
        var next = Start(previous: first);
        next.Controller.ResolvePendingTransactions();
        next.Pump();
        // Read from disk, so the retried credit is shown to be saved as well as applied.
        Assert.Equal(500, next.Saved().Currencies.Coins);
        Assert.Empty(next.Store.ReadOwned());
    }

    [Fact]
    public void A_product_without_a_shop_row_is_not_consumed_and_stays_pending()
    {
        var first = Start();
        // Called directly because Buy looks up a shop row, and this product has none.
        first.Shop.PurchaseProduct("orphan", null);
        first.Pump();
        Assert.Equal(["block", "alert", "unblock"], first.Ui);
        Assert.Equal("ID: orphan Error: no shop row", first.Telemetry("purchase-error").Last());
        // Consuming it would take the player's money for nothing, so it has to remain owned until
        // a row exists.
        Assert.Single(first.Store.ReadOwned());

        var next = Start(previous: first);
        Assert.Single(next.Controller.History);
        next.Controller.ResolvePendingTransactions();
        next.Pump();
        // There is no "block" this time: the purchase comes from the pending list and not from a
        // press, yet the failure still alerts and unblocks.
        Assert.Equal(["alert", "unblock"], next.Ui);
        Assert.Single(next.Store.ReadOwned());
        Assert.Equal(0, next.Profile.Currencies.Coins);
    }

    [Fact]
    public void Owned_purchases_are_consumed_in_one_request_and_none_gives_the_bare_count()
    {
        // With consuming switched off, both packs are credited and saved but stay owned, which
        // gives the next start two purchases to resolve.
        var seed = Start(consumeFails: true);
        foreach (var id in new[] { "coins_small", "mixed" }) Buy(seed, id);
        var next = Start(previous: seed);
        next.Controller.ResolvePendingTransactions();
        next.Pump();
        Assert.Equal($"count = 2  {Prefix}coins_small  {Prefix}mixed ", Assert.Single(next.Telemetry("purchase-resolve-pending")));
        Assert.Empty(next.Store.ReadOwned());
        // One pending request covers both packs, but the consumption is still reported once for
        // each.
        Assert.Equal(["purchase-consumed", "purchase-consumed"], next.Rig.Telemetry.Where(t => t.Key == "purchase-consumed").Select(t => t.Key));

        var empty = Start(previous: next);
        empty.Controller.ResolvePendingTransactions();
        // Checked without pumping: with nothing owned, the report is written during the call
        // itself.
        Assert.Equal("count = 0 ", Assert.Single(empty.Telemetry("purchase-resolve-pending")));
    }

    [Fact]
    public void Every_failure_releases_the_flag_and_the_blocker()
    {
        (StoreDialogChoice Choice, string Telemetry)[] cases =
        [
            (StoreDialogChoice.Cancel, "Purchase error! Code: 1 Error: User canceled"),
            (StoreDialogChoice.Fail(6), "Purchase error! Code: 6 Error: Purchase failed in the store"),
        ];
        foreach (var (choice, telemetry) in cases)
        {
            var run = Start();
            Buy(run, "coins_small", choice);
            Assert.Equal(telemetry, Assert.Single(run.Telemetry("purchase-error")));
            Assert.Equal(["block", "unblock"], run.Ui);
            Assert.False(run.Shop.PurchaseInProgress);
            // Buying again proves that the failure left nothing locked. The choice is passed
            // explicitly because the failing one is still set on the run.
            Buy(run, "coins_small", StoreDialogChoice.Buy);
            Assert.Equal(500, run.Profile.Currencies.Coins);
        }

        var refusing = Start();
        // Saves fail from the outset here, so the purchase is refused before it starts: the
        // touches are not blocked and there is nothing to release.
        refusing.Rig.FailSaves = true;
        refusing.Shop.PurchaseProduct("coins_small", null);
        Assert.Equal("SaveValidationError coins_small", Assert.Single(refusing.Telemetry("purchase-start-error")));
        Assert.Empty(refusing.Ui);
    }

    [Fact]
    public void Without_products_or_billing_nothing_starts()
    {
        var none = Start(withProducts: false);
        Assert.Single(none.Rig.Telemetry, t => t.Key == "PurchaseLoadItemsFailed");
        // An empty product list keeps billing from starting at all, which differs from the Failure
        // status of a store that does not support billing.
        Assert.Equal(IAPBillingInitialization.None, none.Controller.BillingStatus);
        none.Shop.PurchaseProduct("coins_small", null);
        Assert.Equal("BillingFailure coins_small", Assert.Single(none.Telemetry("purchase-start-error")));

        var unsupported = Start(notSupported: true);
        Assert.Equal(IAPBillingInitialization.Failure, unsupported.Controller.BillingStatus);
        // After a billing failure the inventory must not be queried, so its status stays at None.
        Assert.Equal(IAPInventoryInitialization.None, unsupported.Controller.InventoryStatus);
        Assert.DoesNotContain(unsupported.Rig.Telemetry, t => t.Key == "PurchaseQuerySuccess");
    }

    [Fact]
    public void Shop_rows_sort_by_type_then_target_and_the_cheapest_covering_row_is_found()
    {
        // The type outweighs the target: bullet row 2 gives 100200 and coin row 1 gives 200100, so
        // bullets sort first even with the higher target.
        Assert.Equal(100200, CommerceTargetComparable.Key(new CommerceTarget(ProductType.BulletPack, 2, 0)));
        Assert.Equal(200100, CommerceTargetComparable.Key(new CommerceTarget(ProductType.CoinPack, 1, 0)));
        var run = Start();
        // The rows are given in the order 3, 1, 2, so a correct result cannot come from the
        // table's own order.
        run.Rig.GameConfig.SetGameConfig(new GameConfig
        {
            StoreProducts = new([], static p => p.ProductID, StringComparer.Ordinal),
            ShopData = new([
                new ShopCommerceData { Target = new CommerceTarget(ProductType.CoinPack, 3, 0), Product = [PlayerCurrency.Coins(1000)] },
                new ShopCommerceData { Target = new CommerceTarget(ProductType.CoinPack, 1, 0), Product = [PlayerCurrency.Coins(200)] },
                new ShopCommerceData { Target = new CommerceTarget(ProductType.CoinPack, 2, 0), Product = [PlayerCurrency.Coins(500)] },
            ], static r => r.Target, CommerceTargetComparer.Default),
        });
        var found = new List<CommerceTarget>();
        // For 300 coins, row 1 with 200 is too small. Row 2 with 500 is the cheapest that covers
        // it, and row 3 with 1000 follows when the limit allows more.
        Assert.True(run.Commerce.GetShopItems(PlayerCurrency.Coins(300), 1, found));
        Assert.Equal([2], found.Select(t => t.Target));
        found.Clear();
        Assert.True(run.Commerce.GetShopItems(PlayerCurrency.Coins(300), 5, found));
        Assert.Equal([2, 3], found.Select(t => t.Target));
        // The largest row gives 1000 coins, so none covers 5000 and the search reports failure
        // instead of the nearest row.
        Assert.False(run.Commerce.GetShopItem(PlayerCurrency.Coins(5000), out _));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Source\":5}")]
    [InlineData("")]
    public void An_unreadable_developer_payload_gives_no_reason(string payload) => Assert.Null(IapSourceReason.FromPayload(payload));
}
