using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Kiln.Signals;
using Kiln.Testing;
using Platform;
using qmx.core.commerce;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.PurchaseCrashProbe;

/// <summary>
/// The purchase road on the files of one folder (profile, owned purchases, store key): it settles what the
/// store holds from an earlier run, then buys the coin pack again and again, the store's dialog answering
/// Buy, printing "paid ORDER" once the store has the purchase on disk and "credited ORDER" once the credit
/// is saved, until the process is killed (or the store's exit switch ends it).
/// Reports go to the back-end's purchase endpoint with the given token.
/// </summary>
public static class Program
{
    public const string Sku = "coins_small";
    public const int Coins = 500;

    public static int Main(string[] args)
    {
        if (args.Length is not (3 or 4) || !Directory.Exists(args[0]) || (args.Length == 4 && args[3] != "exit-before-consume-answer"))
        {
            Console.Error.WriteLine("usage: Vessa.PurchaseCrashProbe FOLDER SERVER_URL TOKEN [exit-before-consume-answer]");
            return 2;
        }
        // Only what goes wrong is worth a line: the test reads every line the probe writes.
        Kiln.Diagnostics.Log.MinimumLevel = Kiln.Diagnostics.LogType.Warning;
        using var road = Road.Start(args[0], new HttpReport(args[1], args[2]), exitBeforeConsumeAnswer: args.Length == 4);
        road.Store.PurchaseSucceeded += r => Say("paid " + r.OrderId);
        // The shop's handler subscribed first: by now the credit is saved.
        road.Bus.Subscribe<PurchaseExecutedSignal>(s => { if (s.IsSuccess) Say("credited " + s.TransactionDetails.TransactionID); });
        road.Settle();
        Say("ready");
        while (true)
        {
            if (!road.Shop.PurchaseInProgress) road.Buy();
            road.Pump();
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>A store's answers as the game's main thread takes them: queued, run by <see cref="Pump"/>.</summary>
    public sealed class Road : IPurchaseUi, IStorePurchaseDialog, IDisposable
    {
        private readonly ConcurrentQueue<Action> _main = new();

        private Road() { }

        public SignalBus Bus { get; } = new();
        public SimulatedStore Store { get; private set; } = null!;
        public StorefrontInAppController Controller { get; private set; } = null!;
        public CommerceService Commerce { get; private set; } = null!;
        public ShopData Shop { get; private set; } = null!;
        public PlayerDataService Profiles { get; private set; } = null!;

        public PlayerData Profile => Profiles.GetPlayerData(out var p) ? p : throw new InvalidOperationException("no profile");

        public static string OwnedFile(string folder) => Path.Combine(folder, SimulatedStore.OwnedFileName);

        /// <summary>Builds the road on the folder's files; the store's events wait for <see cref="Settle"/> or <see cref="Pump"/>.</summary>
        public static Road Start(string folder, IPurchaseReport report, bool exitBeforeConsumeAnswer = false)
        {
            var road = new Road();
            var bus = road.Bus;
            bus.DeclareSignal<DepositedCurrency>();
            bus.DeclareSignal<LogTelemetrySignal>();
            bus.DeclareSignal<PurchaseIapSignal>();
            bus.DeclareSignal<PurchaseExecutedSignal>();
            bus.DeclareSignal<PurchaseExecutingSignal>();
            bus.DeclareSignal<PurchaseCompleted>();
            bus.DeclareSignal<InAppsInitializedSignal>();
            bus.DeclareSignal<PurchaseConsumeErrorSignal>();
            bus.DeclareSignal<PurchaseErrorSignal>();
            var host = new HeadlessHost();
            var async = host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>();
            var config = new GameConfig
            {
                DefaultSave = new PlayerData { UserData = new MeUserData("fb-probe") { UserId = "u-probe" } },
                StoreProducts = new([new StoreProduct { productName = "Pouch", ProductID = Sku }], static p => p.ProductID, StringComparer.Ordinal),
                ShopData = new([new ShopCommerceData { Sku = Sku, Target = new CommerceTarget(ProductType.CoinPack, 1, 0), Product = [PlayerCurrency.Coins(Coins)] }],
                    static r => r.Target, CommerceTargetComparer.Default),
            };
            var configs = new GameConfigService(new Box<GameConfig> { Value = config }, new NoTexts());
            road.Profiles = new PlayerDataService(new Box<PlayerData>(), configs, bus);
            var currencies = new PlayerCurrencyService(road.Profiles, bus);
            var loader = new DataLoader(new Offline(), async, bus, new PlayerDataSaveService(folder), road.Profiles, currencies, new ServerDataService(new Box<ServerData>()), "1.0.0");
            loader.LoadGame();
            var catalogue = Path.Combine(folder, "catalogue.json");
            File.WriteAllText(catalogue, $$"""[{"sku":"{{BillingSettings.DefaultSkuPrefix}}{{Sku}}","price":"$0.99","currency":"USD"}]""");
            road.Store = new SimulatedStore(new SimulatedStoreSettings
            {
                CatalogueFile = catalogue, DataFolder = folder, SigningKeyFile = Path.Combine(folder, "store-key.pem"), ExitBeforeConsumeAnswer = exitBeforeConsumeAnswer,
            }, road, road._main.Enqueue);
            var ledger = new PurchaseLedger(road.Profiles);
            road.Controller = new StorefrontInAppController(bus, loader, configs, road.Profiles, road.Store, new BillingSettings(road.Store.PublicKey), ledger);
            road.Commerce = new CommerceService(currencies, road.Controller, bus, configs);
            var handler = new PurchaseHandler(bus, currencies, loader, road.Commerce, road.Profiles, ledger, report, road, _ => { });
            road.Shop = new ShopData(bus, road.Controller, handler, road);
            road.Shop.Initialize();
            return road;
        }

        /// <summary>Starts billing and runs its answers, then settles what the store still holds, as the start-up does.</summary>
        public void Settle()
        {
            Controller.Initialize();
            Pump();
            Controller.ResolvePendingTransactions();
            Pump();
        }

        public void Buy() => Commerce.TryPurchase(new CommerceActionContext(new CommerceTarget(ProductType.CoinPack, 1, 0), CurrencyOperationContext.Shop()));

        public void Pump()
        {
            while (_main.TryDequeue(out var action)) action();
        }

        public void Ask(string sku, string price, Action<StoreDialogChoice> answer) => answer(StoreDialogChoice.Buy);

        public void BlockTouches(bool blocked) { }
        public void PlayPurchaseSound() { }
        public void CloseOutOfBullets() { }
        public void ShowSuccess(IAPTransactionDetails details) { }
        public void ShowPurchaseError() { }

        public void Dispose()
        {
            Shop.Dispose();
            Store.Dispose();
        }
    }

    /// <summary>The report as the game sends it, to the back-end's purchase endpoint; the reply and any failure are ignored.</summary>
    public sealed class HttpReport(string serverUrl, string token) : IPurchaseReport
    {
        private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };

        public void Send(string json)
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, serverUrl.TrimEnd('/') + "/main/putPurchase/")
            {
                Content = new StringContent(json, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            try { Http.Send(request).Dispose(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
        }
    }

    private sealed class NoTexts : ITextResourceSource
    {
        public bool TryLoadText(string path, out string text)
        {
            text = string.Empty;
            return false;
        }
    }

    /// <summary>A load cycle with no server behind it: only the device's files matter here.</summary>
    private sealed class Offline : IServer
    {
        public bool InMaintenance => false;
        public long MinApplicationVersion => 0;
        public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) { }
        public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) { }
    }
}
