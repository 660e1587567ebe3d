/*
 * Assembles the shop's windows and purchase chain for the popup and scroll tests. The constructor
 * fills the configuration and writes the store's catalogue, then creates PopupRig, which calls
 * back into Bind to register services and controllers, and finally initialises ShopData. Store
 * events collect in a queue that Pump empties, and Step pumps before it advances frames, so a test
 * controls when the store's answers land. The rig itself serves as the purchase dialog and the
 * report receiver, recording what it is asked and sent.
 */
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Platform;
using qmx.core.commerce;
using qmx.core.persistance;
using qmx.core.resources;
using qmx.core.saveio;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Tests.Commerce;

/// <summary>
/// The shop page, the two short-of popups and the success popup over both real orchestrators, with the
/// whole purchase road behind them: the simulated store over real files in a temp folder (its dialog
/// answered by the test, its events handed over when the test pumps them), the billing controller,
/// the commerce service, the purchase flow and a real profile save. Adverts are a scripted double.
/// </summary>
internal sealed class ShopRig : IDisposable, IStorePurchaseDialog, IPurchaseReport
{
    private const string Prefix = BillingSettings.DefaultSkuPrefix;
    private static readonly string ShippedContent = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The window kinds whose controllers Bind registers itself, handed to PopupRig as this rig's
    /// own.
    /// </summary>
    private static readonly UiPrefabType[] Own = [UiPrefabType.Shop, UiPrefabType.OutOfCoins, UiPrefabType.OutOfBullets, UiPrefabType.PurchaseSuccess];

    private readonly TempDir _dir = new();
    private readonly Queue<Action> _main = new();
    /// <summary>
    /// The one question held open while Choice is null; a further question would replace it.
    /// </summary>
    private Action<StoreDialogChoice>? _pendingAnswer;

    public readonly Box<GameConfig> Config = new();
    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    public readonly PopupRig Rig;
    public readonly AdvertsDouble Adverts = new();
    public readonly List<string> Asked = [];
    public readonly List<string> Reports = [];
    /// <summary>
    /// This and the next two are set by Bind while the constructor runs, so they are ready by the
    /// time a test sees the rig.
    /// </summary>
    public SimulatedStore Store = null!;
    public StorefrontInAppController Billing = null!;
    public ShopServices.Core Core = null!;

    /// <summary>The store dialog's answer; none holds the question until <see cref="Answer"/>.</summary>
    public StoreDialogChoice? Choice = StoreDialogChoice.Buy;

    /// <param name="rows">The shop table; its store rows are priced by <paramref name="prices"/> (short id → price text).</param>
    public ShopRig(IReadOnlyList<ShopCommerceData> rows, IReadOnlyDictionary<string, string> prices, long adCoinReward = 2500, bool difficultyRow = true)
    {
        // Store products come from the price table and not from the rows, so a row without a price
        // has no product in the store. Without a difficulty row the advert reward has no source.
        Config.Value = new GameConfig
        {
            StoreProducts = new(prices.Keys.Select(id => new StoreProduct { productName = id, ProductID = id }).ToList(), static p => p.ProductID, StringComparer.Ordinal),
            ShopData = new(rows.ToList(), static r => r.Target, CommerceTargetComparer.Default),
            AimingDifficulties = new(difficultyRow ? [new AimingDifficultyData { Id = 1, Number = 0, AdCoinReward = adCoinReward, Downgrades = [] }] : [], static d => d.Id),
        };
        // Has to exist before Bind creates the store that is pointed at it. The price text goes
        // into the JSON as it is, so it must not hold quotes or backslashes. The currency is USD
        // whatever sign the text shows.
        File.WriteAllText(Path.Combine(_dir.Path, "catalogue.json"),
            "[" + string.Join(",", prices.Select(p => $$"""{"sku":"{{Prefix}}{{p.Key}}","price":"{{p.Value}}","currency":"USD"}""")) + "]");
        // Bind runs before this assignment completes, which is why it works on its parameter and
        // not on the Rig field.
        Rig = new PopupRig(bindFirst: Bind, ownKinds: Own);
        ShopTemplates.Register(Rig.Templates);
        // Resolving here, after the bindings are complete, builds the purchase handler and the UI
        // adapter that ShopData depends on.
        Rig.Container.Resolve<ShopData>().Initialize();
    }

    private void Bind(PopupRig rig)
    {
        // Each entry is a declaration to call. The signals are declared before the services that
        // use them are built.
        foreach (var declare in new Action[]
        {
            rig.Bus.DeclareSignal<PurchaseIapSignal>, rig.Bus.DeclareSignal<PurchaseExecutedSignal>, rig.Bus.DeclareSignal<PurchaseExecutingSignal>,
            rig.Bus.DeclareSignal<PurchaseCompleted>, rig.Bus.DeclareSignal<InAppsInitializedSignal>, rig.Bus.DeclareSignal<PurchaseConsumeErrorSignal>,
            rig.Bus.DeclareSignal<PurchaseErrorSignal>,
        }) declare();
        var c = rig.Container;
        // Created ahead of the core services because the callback below passes it, and its public
        // key, to the billing controller.
        Store = new SimulatedStore(new SimulatedStoreSettings
        {
            CatalogueFile = Path.Combine(_dir.Path, "catalogue.json"), DataFolder = _dir.Path, SigningKeyFile = Path.Combine(_dir.Path, "key.pem"),
        }, this, _main.Enqueue);
        // The callback supplies the billing controller while the core is still being built, so it
        // must use its core argument; the Core field is assigned only when this call returns.
        Core = ShopServices.Bind(rig, Config, Profile, core =>
        {
            // Profile saves go to a subfolder of their own, apart from the store's files in the
            // same temp folder.
            var loader = new DataLoader(new ScriptedServer(rig.Bus), rig.Async, rig.Bus, new PlayerDataSaveService(Directory.CreateDirectory(Path.Combine(_dir.Path, "profile")).FullName), core.Players,
                core.Wallet, new ServerDataService(new Box<ServerData>()), "1.0");
            var ledger = new PurchaseLedger(core.Players);
            Billing = new StorefrontInAppController(rig.Bus, loader, core.Configs, core.Players, Store, new BillingSettings(Store.PublicKey), ledger);
            c.Bind<DataLoader>().FromInstance(loader);
            c.Bind<PurchaseLedger>().FromInstance(ledger);
            return Billing;
        });
        c.Bind<IconService>().FromInstance(new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(new BuiltinResources(ShippedContent, new TemplateRegistry()))),
            UiParameters.Load(new BuiltinTextResources(new BuiltinResources(ShippedContent, new TemplateRegistry()))).IconSettings));
        c.Bind<IAdRewardedService>().FromInstance(Adverts);
        // The FromMethod bindings are built when first resolved, so they can refer to Core and to
        // services registered later.
        c.Bind<IPurchaseUi>().FromMethod(x => new OrchestratorPurchaseUi(x.Container.Resolve<UiOrchestrator>(), x.Container.Resolve<AlertController>(), rig.Audio)).AsSingle();
        c.Bind<PurchaseHandler>().FromMethod(x => new PurchaseHandler(rig.Bus, Core.Wallet, x.Container.Resolve<DataLoader>(), x.Container.Resolve<CommerceService>(),
            Core.Players, x.Container.Resolve<PurchaseLedger>(), this, x.Container.Resolve<IPurchaseUi>(), _ => { })).AsSingle();
        c.Bind<ShopData>().FromMethod(x => new ShopData(rig.Bus, Billing, x.Container.Resolve<PurchaseHandler>(), x.Container.Resolve<IPurchaseUi>())).AsSingle();
        c.Bind(typeof(ShopController), typeof(IWiredController)).To<ShopController>().AsSingle();
        c.BindInterfacesAndSelfTo<OutOfCoinsController>().AsSingle();
        c.BindInterfacesAndSelfTo<OutOfBulletsController>().AsSingle();
        c.BindInterfacesAndSelfTo<PurchaseSuccessController>().AsSingle();
    }

    /// <summary>
    /// Makes a shop row. Leaving out the currencies gives a row with an empty product list, which
    /// the popup tests use for a pack that is skipped.
    /// </summary>
    public static ShopCommerceData Row(ProductType type, int index, string sku, params PlayerCurrency[] gives) =>
        new() { Sku = sku, Title = sku + "_title", Target = new CommerceTarget(type, index, 0), Product = [.. gives] };

    public PlayerData Player => Profile.Value;
    public ShopController Shop => Rig.Container.Resolve<ShopController>();
    public OutOfCoinsController OutOfCoins => Rig.Container.Resolve<OutOfCoinsController>();
    public OutOfBulletsController OutOfBullets => Rig.Container.Resolve<OutOfBulletsController>();
    public PurchaseSuccessController Success => Rig.Container.Resolve<PurchaseSuccessController>();
    public AlertController Alerts => Rig.Container.Resolve<AlertController>();
    public ShopData Purchases => Rig.Container.Resolve<ShopData>();
    /// <summary>
    /// Null until ShowPage runs; Scroll and Content need it and fail before that.
    /// </summary>
    public Node? Page { get; private set; }
    /// <summary>
    /// Inactive nodes are searched as well, so the scroll view can be found while the page is
    /// hidden.
    /// </summary>
    public ShopScrollView Scroll => Page!.GetComponentInChildren<ShopScrollView>(includeInactive: true)!;
    public RectTransform Content => Page!.FindInDescendants(ShopTemplates.ContentName)!.Transform;

    /// <summary>Builds the shop page where the pager would, under the main view's page slot.</summary>
    /// <param name="built">Runs on the page's window before its first frame.</param>
    public ShopRig ShowPage(bool active = true, Action<ShopWindow>? built = null)
    {
        var template = new DelegateTemplate(() =>
        {
            var page = ShopTemplates.BuildPage(nameof(UiPrefabType.Shop), new Color(0.45f, 0.3f, 0.18f));
            // Set inside the template, so a hidden page is already inactive when it enters the
            // scene and is not shown for a frame first.
            page.SetActive(active);
            return page;
        });
        Page = Rig.Host.Scene.Instantiate(template, Rig.MainView!.FindChild("Page")!);
        built?.Invoke(Page.GetComponent<ShopWindow>()!);
        Rig.Host.Step();
        return this;
    }

    /// <summary>The billing controller asks the store for its products; the answer arrives when <see cref="Pump"/> hands it over.</summary>
    public void StartStore() => Billing.Initialize();

    /// <summary>
    /// Runs until the queue is empty, including actions added by the ones it runs.
    /// </summary>
    public void Pump()
    {
        while (_main.TryDequeue(out var action)) action();
    }

    /// <summary>
    /// Pumps once, before the frames. Anything the store queues during those frames waits for the
    /// next Step or Pump.
    /// </summary>
    public void Step(int frames = 1)
    {
        Pump();
        Rig.Host.Step(frames);
    }

    public void Ask(string sku, string price, Action<StoreDialogChoice> answer)
    {
        Asked.Add(sku);
        // A set choice is answered inside the call; otherwise the answer is kept and the purchase
        // stays open until Answer is called.
        if (Choice is { } choice) answer(choice);
        else _pendingAnswer = answer;
    }

    /// <summary>Answers a store question held open.</summary>
    public void Answer(StoreDialogChoice choice)
    {
        var answer = _pendingAnswer ?? throw new InvalidOperationException("no store question is open");
        // Cleared before answering, so a new question raised by the answer is kept and not wiped
        // out.
        _pendingAnswer = null;
        answer(choice);
        Pump();
    }

    public void Send(string json) => Reports.Add(json);

    /// <summary>The rendered texts of a shown window, in tree order.</summary>
    public static List<string> Texts(Node root) =>
        root.GetComponentsInChildren<Kiln.UI.Label>().Where(l => l.Enabled && l.Node.ActiveInHierarchy && !string.IsNullOrEmpty(l.Text)).Select(l => l.Document.VisibleText()).ToList();

    public Node WindowNode(UiPrefabType kind) => Rig.WindowNode(kind)!;

    /// <summary>
    /// Dispatches straight to the window's event dispatcher, as a view would on a press, without
    /// needing a pointer. The window must exist at that moment.
    /// </summary>
    public void Send(UiPrefabType kind, string eventName, object? data = null) =>
        WindowNode(kind).GetComponent<qmx.core.ui.IUIWindow>()!.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, eventName));

    public void Dispose()
    {
        // The host is shut down before the folder with its store and profile files is removed.
        Rig.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Rewarded adverts on the test's word: ready or not, and each show waits for the test to finish or cancel it.</summary>
internal sealed class AdvertsDouble : IAdRewardedService
{
    public bool Ready;
    public readonly List<string> Shown = [];
    private Action? _success;
    private Action? _cancel;

    /// <summary>
    /// The type is ignored: Ready decides for every advert, so type rules cannot be tested with
    /// this double.
    /// </summary>
    public bool IsAdTypeAvailable(string adType) => Ready;

    /// <summary>
    /// Goes through the full call without a cancel callback, so a "shop" advert would be recorded
    /// as "shop/Action/-1/success/-".
    /// </summary>
    public void ShowRewardedAd(string adType, Action onSuccess) => ShowRewardedVideo(adType, AdRedeemType.Action, onSuccess, null, -1);

    public void ShowRewardedVideo(string adType, AdRedeemType redeemType, Action? onSuccess, Action? onCancel, int subData)
    {
        Shown.Add($"{adType}/{redeemType}/{subData}/{(onSuccess != null ? "success" : "-")}/{(onCancel != null ? "cancel" : "-")}");
        // Only the latest show is kept, so Finish and Cancel act on that one.
        _success = onSuccess;
        _cancel = onCancel;
    }

    /// <summary>
    /// Runs the success step alone and pays nothing. It does nothing if no advert was shown, and
    /// the callback is kept, so a second call would run it again.
    /// </summary>
    public void Finish() => _success?.Invoke();

    public void Cancel() => _cancel?.Invoke();
}
