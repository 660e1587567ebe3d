/*
 * Wires the main scene into a dependency-injection container from one static table of 113 numbered
 * rows. BuildSteps fills the table once, pairing each row's description with a delegate that does
 * the binding, and InstallBindings walks it in order, declaring the signals on the bus right after
 * row 55. Many rows register a factory that resolves services from rows further down, so those
 * factories rely on running after installation. Small helpers carry the repeated work: Both binds
 * a class together with its interfaces, while Bundled, Fed and Clocked fill in what a cache's
 * constructor does not take.
 */
using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.resources;
using qmx.core.saveio;
using qmx.firebase;
using Platform;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Vessa.Rewards;
using Wired;

namespace Vessa.App;

/// <summary>How one row of the main scene's bindings is bound.</summary>
public enum BindingForm
{
    /// <summary>
    /// These values only describe a row to readers of Rows. InstallBindings does not look at them,
    /// so changing a row's form here has no effect on how it is bound; the row's delegate decides
    /// that. The same holds for the Transient flag, which has to be kept in step with the
    /// AsTransient call by hand.
    /// </summary>
    Installed,
    Instance,
    Self,
    SelfAndInterfaces,
    Interfaces,
    NewComponent,
    Factory,
    ContractToConcrete,
    OrderPair,
}

/// <summary>One row of the main scene's bindings; <see cref="Pending"/> rows wait for the type that is not built yet.</summary>
public sealed record BindingRow(int Number, string Name, BindingForm Form, bool Transient, bool Pending);

/// <summary>
/// The main scene's installer: the controllers first, then every service in a fixed order, with the
/// signal declarations between the 55th and 56th rows. Rows whose type belongs to a screen or service
/// not built yet bind a <see cref="PendingService"/> that names it, in its place, so the order of the
/// rest holds and the gaps can be listed; each is replaced when its type lands.
/// </summary>
public sealed class StagehandInstaller : IInstaller
{
    /// <summary>
    /// Numbers come from position, and row 55 is CommerceService. Inserting or removing a row above
    /// it moves the signal declarations to a different neighbour unless this constant is changed
    /// too.
    /// </summary>
    public const int SignalsAfterRow = 55;

    /// <summary>
    /// The table is static and shared by all installers, so a delegate cannot hold an instance. It
    /// is handed the running installer as an argument, which the canvas and lifecycle rows use to
    /// read its properties.
    /// </summary>
    private delegate void Binder(StagehandInstaller self, DiContainer c);

    /// <summary>
    /// Keeps the public description apart from the private delegate. Bind is null exactly when
    /// Row.Pending is true, since both come from the same argument in BuildSteps.
    /// </summary>
    private sealed record Step(BindingRow Row, Binder? Bind);

    /// <summary>
    /// Must stay above Rows. Static initialisers run in the order they are written, and Rows reads
    /// this array; the other way round it would read null and the type would fail to initialise.
    /// </summary>
    private static readonly Step[] Steps = BuildSteps();

    /// <summary>The scene's main canvas.</summary>
    public CanvasReference? Canvas { get; set; }

    /// <summary>The scene's lifecycle component (bound as itself and as an initialisable).</summary>
    public ApplicationLifecycle LifecycleProvider { get; set; } = new();

    /// <summary>
    /// Has to be set, by injection or by hand, before InstallBindings runs; until then it is null
    /// despite its non-nullable type.
    /// </summary>
    [Inject]
    public DiContainer Container { get; set; } = null!;

    /// <summary>
    /// A separate array of the descriptions alone, so callers can list the bindings and their
    /// numbers without reaching the delegates.
    /// </summary>
    public static IReadOnlyList<BindingRow> Rows { get; } = Steps.Select(s => s.Row).ToArray();

    /// <summary>
    /// Reads Canvas and LifecycleProvider as they are at this moment. Setting either property after
    /// the call does not change what was bound.
    /// </summary>
    public void InstallBindings()
    {
        foreach (var step in Steps)
        {
            // A pending row binds a record with its number and name, so the gap can be found in
            // the container. The null-forgiving mark on the other branch is justified because a
            // row that is not pending has a delegate by construction.
            if (step.Row.Pending) Container.Bind<PendingService>().FromInstance(new PendingService(step.Row.Number, step.Row.Name));
            else step.Bind!(this, Container);
            // Resolves the bus in the middle of installation, so the row that installs SignalBus,
            // number 5, has to come before this point. The bus therefore exists before rows 56 and
            // later are bound.
            if (step.Row.Number == SignalsAfterRow) SignalDeclarations.DeclareAll(Container.Resolve<SignalBus>());
        }
    }

    /// <summary>
    /// Looks up the localization instance on each call rather than holding on to it. The share
    /// handlers receive this method as a delegate and so ask for a text only when they need it.
    /// </summary>
    private static string Localized(string key) => qmx.strategy.localization.Localization.Instance.GetValue(key);

    /// <summary>The dynamic-link service, with the link settings read once for the process.</summary>
    private static IDynamicLinks? DynamicLinks(DiContainer c)
    {
        // The link values are static members of the handler class, so they apply to the whole
        // process and not to this container only. They are assigned here, while the argument for
        // EnableDynamicLinks is being evaluated, and so are in place before that method runs.
        var settings = c.Resolve<Settings>();
        FirebaseDynamicLinkHandler.BaseUrl = settings.GetString("links.base_url", FirebaseDynamicLinkHandler.DefaultBaseUrl);
        FirebaseDynamicLinkHandler.DynamicLinkDomain = settings.GetString("links.domain", FirebaseDynamicLinkHandler.DefaultDynamicLinkDomain);
        FirebaseDynamicLinkHandler.AppleStoreId = settings.GetString("links.apple_store_id", FirebaseDynamicLinkHandler.DefaultAppleStoreId);
        // A platform without a dynamic-link service is allowed: the result is then null, and the
        // Firebase builder is handed that null.
        return c.TryResolve<IDynamicLinks>(out var links) ? links : null;
    }

    // ---- the table ----

    private static Step[] BuildSteps()
    {
        // The list is local and grows only through the Row function below it, which is what keeps
        // numbers and positions equal.
        var steps = new List<Step>();
        // The number is taken before the row is added, so the first row gets 0 + 1 = 1 and numbers
        // run without gaps. Leaving out the delegate by passing null is what marks a row as
        // pending; there is no separate flag to set.
        void Row(string name, BindingForm form, Binder? bind, bool transient = false) =>
            steps.Add(new Step(new BindingRow(steps.Count + 1, name, form, transient, bind == null), bind));

        // Hands the container a whole installer instead of a single service, so whatever that
        // installer binds comes ahead of all the other rows.
        Row("ControllerInstaller", BindingForm.Installed, static (_, c) => c.Install(new ControllerInstaller()));
        Row("CanvasReference", BindingForm.Instance, static (s, c) =>
        {
            // Without a canvas nothing is bound, yet the row keeps its number, 2, and does not
            // count as pending because it has a delegate. A service that requires CanvasReference
            // can then not get it from this row.
            if (s.Canvas != null) c.Bind<CanvasReference>().FromInstance(s.Canvas);
        });
        // The five collaborators are resolved first, then the feature switches are chained, and
        // Build produces the object that gets bound. AsyncProcessor comes from row 30, so this
        // factory depends on being run after that row is bound.
        Row("qmx.firebase.FirebaseHandler", BindingForm.Instance, static (_, c) => Both<FirebaseHandler>(c, static x =>
            new FirebaseHandler(x.Container.Resolve<IAppServices>(), x.Container.Resolve<IAnalytics>(), x.Container.Resolve<ICrashReporter>(),
                x.Container.Resolve<IMessaging>(), x.Container.Resolve<AsyncProcessor>()).EnableDynamicLinks(DynamicLinks(x.Container)).EnableAnalytics().EnableNotifications().Build()));
        Row("AudioController", BindingForm.SelfAndInterfaces, static (_, c) => Both<AudioController>(c));
        // Leaves the bus to its own installer. This row must stay above row 55, after which
        // InstallBindings resolves the bus to declare the signals.
        Row("SignalBus", BindingForm.Installed, static (_, c) => SignalBusInstaller.Install(c));
        Row("qmx.core.persistance.Box<Vessa.Data.PlayerData>", BindingForm.SelfAndInterfaces, static (_, c) => Both<Box<PlayerData>>(c));
        Row("qmx.core.persistance.Box<GameConfig>", BindingForm.SelfAndInterfaces, static (_, c) => Both<Box<GameConfig>>(c));
        Row("qmx.core.persistance.Box<ServerData>", BindingForm.SelfAndInterfaces, static (_, c) => Both<Box<ServerData>>(c));
        // Binding through Both makes the box available under its interfaces too;
        // ServerConfigService further down asks for the IBox form and not for this class.
        Row("qmx.core.persistance.Box<Vessa.Configs.Data.ServerConfig>", BindingForm.SelfAndInterfaces, static (_, c) => Both<Box<Vessa.Configs.Data.ServerConfig>>(c));
        Row("VerifyLevelData", BindingForm.Self, static (_, c) => c.Bind<Vessa.Attack.Arenas.VerifyLevelData>().AsSingle());
        Row("PlayerDataService", BindingForm.SelfAndInterfaces, static (_, c) => Both<PlayerDataService>(c));
        Row("GameConfigService", BindingForm.SelfAndInterfaces, static (_, c) => Both<GameConfigService>(c));
        Row("ServerDataService", BindingForm.SelfAndInterfaces, static (_, c) => Both<ServerDataService>(c));
        // Bound under its interfaces only, so asking for the class by its own name finds nothing
        // from this row. Being transient, each resolve gets a new object.
        Row("PopulateTicketsRequired", BindingForm.Interfaces, static (_, c) => c.Bind(typeof(PopulateTicketsRequired).GetInterfaces()).To(typeof(PopulateTicketsRequired)).AsTransient(), transient: true);
        // This row and the next bind the same object under two contracts. Both must read the same
        // property; with two objects, the one being initialised would not be the one others
        // resolve.
        Row("ApplicationLifecycle", BindingForm.Instance, static (s, c) => c.Bind<ApplicationLifecycle>().FromInstance(s.LifecycleProvider));
        Row("IInitializable", BindingForm.Instance, static (s, c) => c.Bind<IInitializable>().FromInstance(s.LifecycleProvider));
        Row("InteractionMutex", BindingForm.Self, static (_, c) => c.Bind<InteractionMutex>().AsSingle());
        // ServerProcessor is bound only at row 31, thirteen rows later. The factory is therefore
        // usable only once installation has passed that row, and resolving this service during
        // installation would fail to find it.
        Row("CheckNetworkStateService", BindingForm.SelfAndInterfaces, static (_, c) => Both<CheckNetworkStateService>(c, static x =>
            new CheckNetworkStateService(x.Container.Resolve<ServerProcessor>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<IWebRequestSender>())));
        Row("Server", BindingForm.SelfAndInterfaces, static (_, c) => Both<Server>(c));
        // Goes through a method of its own because the loader needs more than constructor
        // arguments: a focus callback and a list of verifiers assigned after it is built.
        Row("DataLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<DataLoader>(c, static x => MakeDataLoader(x.Container)));
        // Written out by hand because the last argument is a plain path string, which the
        // container could not pick by type. The same reason applies to the other rows that pass a
        // path from AppPaths.
        Row("ServerConfigService", BindingForm.SelfAndInterfaces, static (_, c) => Both<ServerConfigService>(c, static x =>
            new ServerConfigService(x.Container.Resolve<IServer>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<IBox<Vessa.Configs.Data.ServerConfig>>(),
                x.Container.Resolve<PlayerDataService>(), x.Container.Resolve<GameConfigService>(), x.Container.Resolve<AppPaths>().PersistentDataPath)));
        Row("PlayerDataSaveService", BindingForm.SelfAndInterfaces, static (_, c) => Both<PlayerDataSaveService>(c, static x =>
            new PlayerDataSaveService(x.Container.Resolve<AppPaths>())));
        // BillingSettings and PurchaseLedger have no row in this table, so they have to be bound
        // elsewhere before the controller is first resolved. PurchaseHandler resolves the ledger
        // as well.
        Row("qmx.core.commerce.StorefrontInAppController", BindingForm.SelfAndInterfaces, static (_, c) => Both<qmx.core.commerce.StorefrontInAppController>(c, static x =>
            new qmx.core.commerce.StorefrontInAppController(x.Container.Resolve<SignalBus>(), x.Container.Resolve<DataLoader>(), x.Container.Resolve<GameConfigService>(),
                x.Container.Resolve<PlayerDataService>(), x.Container.Resolve<Platform.IStoreBilling>(), x.Container.Resolve<qmx.core.commerce.BillingSettings>(),
                x.Container.Resolve<qmx.core.commerce.PurchaseLedger>())));
        // Takes the event queue from row 49 and the application details from bindings that are not
        // rows here. Telemetry reaches it through that queue type, so EventQueue must stay
        // resolvable as its own class.
        Row("AdjustService", BindingForm.SelfAndInterfaces, static (_, c) => Both<AdjustService>(c, static x =>
            new AdjustService(x.Container.Resolve<EventQueue>(), x.Container.Resolve<IAttribution>(), x.Container.Resolve<AttributionSettings>(),
                x.Container.Resolve<AppInfo>())));
        Row("AdjustTelemetryService", BindingForm.SelfAndInterfaces, static (_, c) => Both<AdjustTelemetryService>(c));
        Row("FriendDataUpdater", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Social.FriendDataUpdater>(c));
        Row("SocialService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Social.SocialService>(c));
        Row("FriendsService", BindingForm.SelfAndInterfaces, static (_, c) => Both<FriendsService>(c));
        Row("CustomTweener", BindingForm.Factory, static (_, c) => TweenerBuilder.Install(c));
        // Each of the three processors from here on is a component placed on its own new node.
        // Being single, each is created once and shared, so the many services that resolve
        // AsyncProcessor use the same component.
        Row("AsyncProcessor", BindingForm.NewComponent, static (_, c) => c.Bind<AsyncProcessor>().FromNewComponentOnNewNode().AsSingle());
        Row("ServerProcessor", BindingForm.NewComponent, static (_, c) => c.Bind<ServerProcessor>().FromNewComponentOnNewNode().AsSingle());
        Row("CoroutineRunner", BindingForm.NewComponent, static (_, c) => c.Bind<CoroutineRunner>().FromNewComponentOnNewNode().AsSingle());
        Row("LoadedProcessor", BindingForm.SelfAndInterfaces, static (_, c) => Both<LoadedProcessor>(c));
        // Fed completes the cache before the factory returns it, so nobody can resolve a picture
        // loader that still lacks its web loader or queue.
        Row("FbImageLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<FbImageLoader>(c, static x =>
            Fed(x.Container, new FbImageLoader(x.Container.Resolve<GameSettings.Settings>(), x.Container.Resolve<AppPaths>().PersistentDataPath))));
        Row("FbLargeImageLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<FbLargeImageLoader>(c, static x =>
            Fed(x.Container, new FbLargeImageLoader(x.Container.Resolve<GameSettings.Settings>(), x.Container.Resolve<AppPaths>().PersistentDataPath))));
        // Uses the process-wide web port and file store, not services from the container; binding
        // a replacement for either in the container would not reach this loader.
        Row("WebResourceLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<WebResourceLoader>(c, static _ =>
            new WebResourceLoader(KilnWebPort.Instance, DiskFileStore.Instance)));
        Row("UIWindowLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<UIWindowLoader>(c, static x =>
            Clocked(x.Container, new UIWindowLoader(x.Container.Resolve<KilnResourceLoader>()))));
        Row("VillageAssetReferenceHolder", BindingForm.SelfAndInterfaces, static (_, c) => Both<VillageAssetReferenceHolder>(c, static x =>
            new VillageAssetReferenceHolder(x.Container.Resolve<UnitedStaticBackgroundLoader>(), x.Container.Resolve<SignalBus>())));
        // The port wraps the BundleCache from the container, so the loader itself does not depend
        // on where the cache comes from. BundleCache has no row in this table.
        Row("qmx.core.resources.AssetBundleLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<AssetBundleLoader>(c, static x =>
            new AssetBundleLoader(new KilnBundlePort(x.Container.Resolve<BundleCache>()))));
        Row("qmx.core.resources.KilnResourceLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<KilnResourceLoader>(c));
        // The queue takes the web and bundle loaders directly. Fed and Bundled then give caches
        // both the queue and the matching loader, so the two always refer to the same single
        // instances.
        Row("LoadingQueueProcessor", BindingForm.SelfAndInterfaces, static (_, c) => Both<LoadingQueueProcessor>(c, static x =>
            new LoadingQueueProcessor(x.Container.Resolve<WebResourceLoader>(), x.Container.Resolve<AssetBundleLoader>())));
        // Needs Bundled because the constructor covers only the config and the content path. The
        // bundle loader, queue and clock are assigned afterwards, and KilnObjectLoader and
        // VillageAnimatedLoader are completed in the same way.
        Row("BackgroundLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<BackgroundLoader>(c, static x =>
            Bundled(x.Container, new BackgroundLoader(x.Container.Resolve<GameConfigService>(), x.Container.Resolve<AppPaths>().ContentPath))));
        Row("KilnObjectLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<KilnObjectLoader>(c, static x =>
            Bundled(x.Container, new KilnObjectLoader(x.Container.Resolve<GameConfigService>(), x.Container.Resolve<AppPaths>().ContentPath))));
        Row("KilnObjectStorageReferenceHolder", BindingForm.SelfAndInterfaces, static (_, c) => Both<KilnObjectStorageReferenceHolder>(c, static x =>
            new KilnObjectStorageReferenceHolder(x.Container.Resolve<KilnObjectLoader>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<PlayerDataService>())));
        Row("SpriteSheetResourceLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<SpriteSheetResourceLoader>(c, static x =>
            Clocked(x.Container, new SpriteSheetResourceLoader(x.Container.Resolve<KilnResourceLoader>()))));
        // Resolving this sets off a chain: it needs UnitedStaticBackgroundLoader and
        // VillageAnimatedLoader, rows 47 and 48, and the first of these needs BackgroundLoader,
        // which in turn pulls in the bundle loader and the queue. A loader lower in the chain must
        // not ask for one higher up, or construction would go round in a circle.
        Row("UnitedSceneBackgroundLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<UnitedSceneBackgroundLoader>(c, static x =>
            Clocked(x.Container, new UnitedSceneBackgroundLoader(x.Container.Resolve<UnitedStaticBackgroundLoader>(), x.Container.Resolve<VillageAnimatedLoader>()))));
        Row("UnitedStaticBackgroundLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<UnitedStaticBackgroundLoader>(c, static x =>
            Clocked(x.Container, new UnitedStaticBackgroundLoader(x.Container.Resolve<BackgroundLoader>()))));
        Row("VillageAnimatedLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<VillageAnimatedLoader>(c, static x =>
            Bundled(x.Container, new VillageAnimatedLoader(x.Container.Resolve<GameConfigService>(), x.Container.Resolve<AppPaths>().ContentPath))));
        Row("EventQueue", BindingForm.SelfAndInterfaces, static (_, c) => Both<EventQueue>(c));
        // Created right here, while the bindings are being installed, unlike the services that
        // wait for a factory. Each run of InstallBindings makes a new object, as do the two holder
        // rows that follow.
        Row("DeepLink", BindingForm.Instance, static (_, c) => c.Bind<DeepLink>().FromInstance(new DeepLink()));
        Row("SpinSequenceIdHolder", BindingForm.Instance, static (_, c) => c.Bind<SpinSequenceIdHolder>().FromInstance(new SpinSequenceIdHolder()));
        Row("PuzzleGroupHolder", BindingForm.Instance, static (_, c) => c.Bind<PuzzleGroupHolder>().FromInstance(new PuzzleGroupHolder()));
        Row("Leaderboards", BindingForm.Self, static (_, c) => c.Bind<Vessa.Social.Leaderboards>().AsSingle());
        Row("PlayerCurrencyService", BindingForm.SelfAndInterfaces, static (_, c) => Both<PlayerCurrencyService>(c));
        // This is row 55, so the signals are declared immediately after it. A row added above this
        // line means raising SignalsAfterRow by one to keep that place.
        Row("CommerceService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.CommerceService>(c, static x =>
            new Vessa.Commerce.CommerceService(x.Container.Resolve<PlayerCurrencyService>(), x.Container.Resolve<qmx.core.commerce.IInAppController>(),
                x.Container.Resolve<SignalBus>(), x.Container.Resolve<GameConfigService>())));
        Row("EditorLaunchData", BindingForm.SelfAndInterfaces, static (_, c) => Both<EditorLaunchData>(c));
        // Adds no service: it binds an order value of -100 for the type bound by the row before.
        // The two rows belong together, and removing EditorLaunchData means removing this one as
        // well.
        Row("EditorLaunchData order", BindingForm.OrderPair, static (_, c) => EarlyInitializableOrder.BindEarlyInitOrder<EditorLaunchData>(c, -100));
        Row("SessionCounter", BindingForm.SelfAndInterfaces, static (_, c) => Both<SessionCounter>(c));
        // Takes the three loaders as their concrete classes, which are single, so it works on the
        // same caches as the rest of the scene.
        Row("AnonymousResourceLoader", BindingForm.SelfAndInterfaces, static (_, c) => Both<AnonymousResourceLoader>(c, static x =>
            new AnonymousResourceLoader(x.Container.Resolve<BackgroundLoader>(), x.Container.Resolve<KilnObjectLoader>(), x.Container.Resolve<VillageAnimatedLoader>())));
        Row("RuntimeData", BindingForm.SelfAndInterfaces, static (_, c) => Both<RuntimeData>(c));
        Row("NotificationController", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.Notifications.NotificationController>(c));
        Row("MaintenanceRequiredController", BindingForm.SelfAndInterfaces, static (_, c) => Both<MaintenanceRequiredController>(c));
        Row("FirstFrameTicker", BindingForm.SelfAndInterfaces, static (_, c) => Both<FirstFrameTicker>(c));
        Row("ExceptionHandler", BindingForm.SelfAndInterfaces, static (_, c) => Both<ExceptionHandler>(c));
        Row("SectionsState", BindingForm.Self, static (_, c) => c.Bind<SectionsState>().AsSingle());
        // Depends on PurchaseHandler, which the next row binds, so the shop data pulls in the
        // purchase chain when it is first resolved. PurchaseHandler must therefore not ask for
        // ShopData while it is being built.
        Row("ShopData", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.ShopData>(c, static x =>
            new Vessa.Commerce.ShopData(x.Container.Resolve<SignalBus>(), x.Container.Resolve<qmx.core.commerce.IInAppController>(),
                x.Container.Resolve<Vessa.Commerce.PurchaseHandler>(), x.Container.Resolve<Vessa.Commerce.IPurchaseUi>())));
        // The last argument is a method of the telemetry service, not the service. The handler can
        // log through it without knowing the type, and since the service is single, the log calls
        // land in the same place as everyone else's.
        Row("PurchaseHandler", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.PurchaseHandler>(c, static x =>
            new Vessa.Commerce.PurchaseHandler(x.Container.Resolve<SignalBus>(), x.Container.Resolve<PlayerCurrencyService>(), x.Container.Resolve<DataLoader>(),
                x.Container.Resolve<Vessa.Commerce.CommerceService>(), x.Container.Resolve<PlayerDataService>(), x.Container.Resolve<qmx.core.commerce.PurchaseLedger>(),
                x.Container.Resolve<Vessa.Commerce.IPurchaseReport>(), x.Container.Resolve<Vessa.Commerce.IPurchaseUi>(),
                x.Container.Resolve<AdjustTelemetryService>().Log)));
        Row("AdsInitialize", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.AdsInitialize>(c, static x =>
        {
            // The container is copied to a local so that the two callbacks can use it later.
            // SettingsController and UiOrchestrator are resolved when a callback runs, not when
            // this service is built, which keeps them out of its construction.
            var container = x.Container;
            return new Vessa.Commerce.AdsInitialize(container.Resolve<IAdvertSdk>(), container.Resolve<Vessa.Commerce.AdvertUnits>(),
                container.Resolve<AsyncProcessor>(), container.Resolve<PlayerDataService>(), container.Resolve<Vessa.Commerce.AdRewardedService>(),
                container.Resolve<Vessa.Commerce.AdInterstitialService>(), container.Resolve<Vessa.App.LoadedProcessor>(),
                state => container.Resolve<Vessa.App.SettingsController>().UpdateConsentState(state),
                () =>
                {
                    var orchestrator = container.Resolve<UiOrchestrator>();
                    // The consent window opens only if a controller for it is known to the
                    // orchestrator. Without one, the callback does nothing and raises no error.
                    if (orchestrator.HasController(UiPrefabType.Consent)) orchestrator.Open(UiPrefabType.Consent);
                });
        }));
        Row("AdRewardedService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.AdRewardedService>(c, static x =>
        {
            var container = x.Container;
            // Difficulty and friends are resolved at once, because the callbacks below hold on to
            // them. GetDifficulty reports success as a bool and returns its row through an out
            // argument; the callback folds this into one value, the row on success and null
            // otherwise.
            var difficulty = container.Resolve<Vessa.Attack.DifficultyService>();
            var friends = container.Resolve<FriendsService>();
            return new Vessa.Commerce.AdRewardedService(container.Resolve<IAdvertSdk>(), container.Resolve<Vessa.Commerce.AdvertUnits>(),
                container.Resolve<AsyncProcessor>(), container.Resolve<SignalBus>(), container.Resolve<PlayerDataService>(),
                container.Resolve<Vessa.Commerce.IAdvertScreen>(), container.Resolve<PlayerCurrencyService>(),
                attacks => difficulty.GetDifficulty(attacks, out var row) ? row : null, container.Resolve<Vessa.Commerce.AdInterstitialService>(),
                container.Resolve<AdjustTelemetryService>().Log, () => friends.SortFriends = false);
        }));
        Row("AdInterstitialService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.AdInterstitialService>(c, static x =>
        {
            var container = x.Container;
            // FriendsService is single, so this callback and the one given to the rewarded service
            // clear the same SortFriends flag. Whichever of them runs, the change is seen by all
            // users of the list.
            var friends = container.Resolve<FriendsService>();
            return new Vessa.Commerce.AdInterstitialService(container.Resolve<IAdvertSdk>(), container.Resolve<Vessa.Commerce.AdvertUnits>(),
                container.Resolve<AsyncProcessor>(), container.Resolve<SignalBus>(), container.Resolve<PlayerDataService>(),
                container.Resolve<Vessa.Commerce.IAdvertScreen>(), () => friends.SortFriends = false);
        }));
        Row("CustomAnimationHelper", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.UI.CustomAnimationHelper>(c));
        Row("VibrationController", BindingForm.Self, static (_, c) => c.Bind<VibrationController>().AsSingle());
        Row("Utils.ShareHandler", BindingForm.SelfAndInterfaces, static (_, c) =>
        {
            // This row binds four services, not one. The settings, the messenger share and the
            // touch block come first and the handler that uses them last; the feed share handler
            // in the next row relies on the settings and the touch block too, so dropping this row
            // would break that one.
            c.Bind<Utils.ShareSettings>().FromMethod(static x => Utils.ShareSettings.FromSettings(x.Container.Resolve<Settings>())).AsSingle();
            c.Bind<Utils.FBMessengerShare>().AsSingle();
            // Opening and closing are passed as callbacks that look up the orchestrator on each
            // call, so the touch block can be built before any window system is needed.
            c.Bind<Utils.TouchBlock>().FromMethod(static x => new Utils.TouchBlock(() => x.Container.Resolve<UiOrchestrator>().Open(UiPrefabType.TouchBlocker),
                () => x.Container.Resolve<UiOrchestrator>().Close<TouchBlockerController>())).AsSingle();
            Both<Utils.ShareHandler>(c, static x => new Utils.ShareHandler(x.Container.Resolve<FirebaseHandler>(), x.Container.Resolve<qmx.native.NativeSharingHandler>(),
                x.Container.Resolve<Utils.FBMessengerShare>(), x.Container.Resolve<AsyncProcessor>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<DeepLink>(),
                x.Container.Resolve<Utils.TouchBlock>(), x.Container.Resolve<Utils.ShareSettings>(), Localized));
        });
        // The user id callback checks the network each time it runs and gives null while nobody is
        // logged in, so a login or logout after construction is taken into account. The alert
        // callback turns its flag into an alert type: true gives Error, false gives Normal.
        Row("Utils.FeedShareHandler", BindingForm.SelfAndInterfaces, static (_, c) => Both<Utils.FeedShareHandler>(c, static x =>
            new Utils.FeedShareHandler(x.Container.Resolve<FirebaseHandler>(), x.Container.Resolve<qmx.native.NativeSharingHandler>(), x.Container.Resolve<AsyncProcessor>(),
                x.Container.Resolve<SignalBus>(), x.Container.Resolve<DeepLink>(), x.Container.Resolve<Utils.TouchBlock>(), x.Container.Resolve<Utils.ShareSettings>(), Localized,
                () => x.Container.Resolve<ISocialNetwork>() is { IsLoggedIn: true } social ? social.UserId : null,
                (text, error) => x.Container.Resolve<AlertController>().ShowAlert(text, error ? AlertType.Error : AlertType.Normal))));
        // Prefers the platform's share service and falls back to one that puts the text on the
        // clipboard. The choice is made once, when the single handler is built, so a share service
        // bound later is not picked up.
        Row("qmx.native.NativeSharingHandler", BindingForm.SelfAndInterfaces, static (_, c) => Both<qmx.native.NativeSharingHandler>(c, static x =>
            new qmx.native.NativeSharingHandler(x.Container.TryResolve<INativeShare>(out var share) ? share
                : new ClipboardShare(text => x.Container.Resolve<Engine>().Events.CurrentInput.ClipboardText = text))));
        Row("EarlyInitializabler", BindingForm.Self, static (_, c) => c.Bind<EarlyInitializabler>().AsSingle());
        Row("CurrentScreenType", BindingForm.Self, static (_, c) => c.Bind<CurrentScreenType>().AsSingle());
        Row("Tutorial", BindingForm.SelfAndInterfaces, static (_, c) => Both<Tutorial>(c));
        // The load cycle's social side; it asks for the loader only when a log-in runs, since the loader takes it.
        Row("FacebookDataProvider", BindingForm.SelfAndInterfaces, static (_, c) => Both<FacebookDataProvider>(c, static x =>
            new FacebookDataProvider(x.Container.Resolve<IServer>(), x.Container.Resolve<SignalBus>(), () => x.Container.Resolve<DataLoader>(),
                x.Container.Resolve<PlayerDataService>(), x.Container.Resolve<FriendsService>(), x.Container.Resolve<AsyncProcessor>(),
                x.Container.Resolve<ISocialNetwork>(), chat: x.Container.Resolve<Vessa.Social.Chat.ChatService>(),
                saves: x.Container.Resolve<qmx.core.saveio.PlayerDataSaveService>(), adjust: x.Container.Resolve<AdjustTelemetryService>(),
                appEvents: x.Container.Resolve<ISocialAppEvents>(), currentPopup: () => x.Container.Resolve<PopupOrchestrator>().CurrentPopup,
                serverConfig: x.Container.Resolve<ServerConfigService>(), village: () => x.Container.TryResolve<VillageAssetReferenceHolder>(out var holder) ? holder : null,
                limits: LogInLimits.FromSettings(x.Container.Resolve<Settings>()),
                appRequests: x.Container.TryResolve<ISocialAppRequests>(out var requests) ? requests : null,
                referral: new ReferralReporter(x.Container.Resolve<IServer>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<AsyncProcessor>(),
                    () => x.Container.Resolve<FirebaseHandler>().DynamicLinkHandler, ReferralCodeRule.FromSettings(x.Container.Resolve<Settings>()),
                    x.Container.Resolve<RuntimeData>(), () => x.Container.Resolve<Utils.ShareHandler>()),
                share: () => x.Container.Resolve<Utils.ShareHandler>())));
        // The loader is passed as a callback while the other services are resolved immediately, so
        // DataLoader is not built merely because this service is. It is bound only under its own
        // class, so its interfaces, if any, are not contracts here.
        Row("AccountSwitchService", BindingForm.Self, static (_, c) => c.Bind<AccountSwitchService>().FromMethod(static x => new AccountSwitchService(
            x.Container.Resolve<IServer>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<PlayerDataService>(), () => x.Container.Resolve<DataLoader>(),
            x.Container.Resolve<ISocialNetwork>(), x.Container.Resolve<ServerCredentials>(), x.Container.Resolve<AsyncProcessor>(),
            x.Container.Resolve<UiOrchestrator>())).AsSingle());
        // The global prefix is needed: inside the Vessa namespaces a bare Data is looked up as
        // Vessa.Data first, and the support service is not found there. Each resolve gives a new
        // service, so state kept in one is not shared with another.
        Row("Data.Support.SupportService", BindingForm.Self, static (_, c) => c.Bind<global::Data.Support.SupportService>().AsTransient(), transient: true);
        Row("GameActionService", BindingForm.Self, static (_, c) => c.Bind<GameActionService>().AsSingle());
        Row("RewardService", BindingForm.Self, static (_, c) => c.Bind<RewardService>().AsSingle());
        // Not as the chat unlock rule it also answers: the friends list takes that rule, and the chat service takes the list.
        Row("ChatService", BindingForm.SelfAndInterfaces, static (_, c) =>
            c.Bind(typeof(Vessa.Social.Chat.ChatService), typeof(IInitializable), typeof(IDisposable)).To(typeof(Vessa.Social.Chat.ChatService)).AsSingle());
        // Receives the caches as their concrete classes and the orchestrator beside them. Since
        // these are single bindings, its counting concerns the very objects that the other rows
        // hand out.
        Row("qmx.core.resources.ResourceRefcountService", BindingForm.SelfAndInterfaces, static (_, c) => Both<ResourceRefcountService>(c, static x =>
            new ResourceRefcountService(x.Container.Resolve<AssetBundleLoader>(), x.Container.Resolve<UiOrchestrator>(), x.Container.Resolve<KilnObjectLoader>(),
                x.Container.Resolve<UnitedSceneBackgroundLoader>(), x.Container.Resolve<VillageAnimatedLoader>(), x.Container.Resolve<UnitedStaticBackgroundLoader>(),
                x.Container.Resolve<BackgroundLoader>())));
        Row("AssetBundlePreloadService", BindingForm.SelfAndInterfaces, static (_, c) => Both<AssetBundlePreloadService>(c));
        Row("DataService", BindingForm.SelfAndInterfaces, static (_, c) => Both<DataService>(c, static x =>
        {
            // The engine's time object is taken once, but DeltaTime is read inside the callback,
            // so each call gets the current frame's value and not the one from construction.
            var time = x.Container.Resolve<Engine>().Time;
            // The home screen's chat input holds the friend-list refresh while the player types.
            Vessa.Navigation.HomeController? home = null;
            // Copied so that the callback below holds the container alone. Its first call resolves
            // the home controller and stores it in the local above; later calls reuse it. Building
            // the data service thus does not build the home screen.
            var container = x.Container;
            return new DataService(x.Container.Resolve<SignalBus>(), x.Container.Resolve<ISocialSync>(),
                () => (home ??= container.Resolve<Vessa.Navigation.HomeController>()).Typing, () => time.DeltaTime);
        }));
        Row("ArmoryService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Attack.ArmoryService>(c));
        Row("IconService", BindingForm.SelfAndInterfaces, static (_, c) => Both<IconService>(c));
        // Lists its contracts by hand instead of using Both: the class itself and
        // IGameInitializable. Any interface added to the class later will not be resolvable until
        // it is added here.
        Row("VictimService", BindingForm.SelfAndInterfaces, static (_, c) =>
            c.Bind(typeof(Vessa.Attack.Victims.VictimService), typeof(IGameInitializable)).To(typeof(Vessa.Attack.Victims.VictimService)).AsSingle());
        // A new receiver is built for each resolve, but they all wrap the one model bound in the
        // next row, so notification state held by the model stays common to them.
        Row("NotificationReceiver", BindingForm.Self, static (_, c) => c.Bind<Vessa.Commerce.Notifications.NotificationReceiver>().FromMethod(static x =>
            new Vessa.Commerce.Notifications.NotificationReceiver(x.Container.Resolve<Vessa.Commerce.Notifications.NotificationModel>(),
                x.Container.Resolve<AdjustTelemetryService>())).AsTransient(), transient: true);
        // Single on purpose of sharing: the receiver, both creators, the local notifications and
        // the handler all take this model, and with a transient binding each would work on a
        // different one.
        Row("NotificationModel", BindingForm.Self, static (_, c) => c.Bind<Vessa.Commerce.Notifications.NotificationModel>().FromMethod(static x =>
            new Vessa.Commerce.Notifications.NotificationModel(x.Container.Resolve<INotificationManager>())).AsSingle());
        // This row and the next bind two different classes under the same base contract. Neither
        // concrete class is a contract of its own, so they are reached through
        // NotificationLocalCreator.
        Row("NotificationLocalCreator as NotificationGeneric", BindingForm.ContractToConcrete, static (_, c) =>
            c.Bind<Vessa.Commerce.Notifications.NotificationLocalCreator>().FromMethod(static x =>
                new Vessa.Commerce.Notifications.NotificationGeneric(x.Container.Resolve<Vessa.Commerce.Notifications.NotificationModel>())).AsSingle());
        Row("NotificationLocalCreator as NotificationAttacks", BindingForm.ContractToConcrete, static (_, c) =>
            c.Bind<Vessa.Commerce.Notifications.NotificationLocalCreator>().FromMethod(static x =>
                new Vessa.Commerce.Notifications.NotificationAttacks(x.Container.Resolve<Vessa.Commerce.Notifications.NotificationModel>(),
                    x.Container.Resolve<FriendsService>(), x.Container.Resolve<GameConfigService>())).AsSingle());
        // Collects the creators with ResolveAll, so another kind of local notification needs only
        // one more row with the same contract and no change here.
        Row("NotificationLocal", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.Notifications.NotificationLocal>(c, static x =>
            new Vessa.Commerce.Notifications.NotificationLocal(x.Container.Resolve<Vessa.Commerce.Notifications.NotificationModel>(),
                x.Container.ResolveAll<Vessa.Commerce.Notifications.NotificationLocalCreator>())));
        // Takes a receiver of its own, since that binding is transient, while the model and the
        // local notifications are the shared ones.
        Row("NotificationHandler", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Commerce.Notifications.NotificationHandler>(c, static x =>
            new Vessa.Commerce.Notifications.NotificationHandler(x.Container.Resolve<Vessa.Commerce.Notifications.NotificationModel>(),
                x.Container.Resolve<Vessa.Commerce.Notifications.NotificationReceiver>(), x.Container.Resolve<Vessa.Commerce.Notifications.NotificationLocal>(),
                x.Container.Resolve<AsyncProcessor>(), x.Container.Resolve<SignalBus>(), x.Container.Resolve<PlayerDataService>())));
        // Two collaborators are optional: the loading indicator and the chat connections become
        // null when they are not bound. The others are required, and a missing one makes the
        // resolve fail. The clock is the engine's wall clock, passed in so that time can be
        // controlled from the engine.
        Row("AttackService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Attack.AttackService>(c, static x => new Vessa.Attack.AttackService(
            x.Container.Resolve<IServer>(), x.Container.Resolve<AsyncProcessor>(), x.Container.Resolve<AssetBundlePreloadService>(), x.Container.Resolve<SignalBus>(),
            x.Container.Resolve<UiOrchestrator>(), x.Container.Resolve<PlayerDataService>(), x.Container.Resolve<GameConfigService>(),
            x.Container.Resolve<Vessa.Attack.Victims.VictimService>(), x.Container.Resolve<ITutorial>(), x.Container.Resolve<Vessa.Attack.ArmoryService>(),
            x.Container.Resolve<FriendsService>(), x.Container.Resolve<FacebookDataProvider>(),
            x.Container.TryResolve<Vessa.Attack.IAssetLoadingIndicator>(out var notice) ? notice : null, clock: x.Container.Resolve<Engine>().WallClock,
            chatConnections: x.Container.TryResolve<Vessa.Social.Hubs.ChatConnectionService>(out var chats) ? chats : null)));
        Row("GameSettings", BindingForm.SelfAndInterfaces, static (_, c) => Both<GameSettings>(c));
        // Gets a function that opens a window by type instead of the orchestrator. The
        // orchestrator is looked up each time the function is called, which keeps it out of this
        // service's construction.
        Row("InviteFriendsService", BindingForm.SelfAndInterfaces, static (_, c) => Both<InviteFriendsService>(c, static x =>
            new InviteFriendsService(type => x.Container.Resolve<UiOrchestrator>().Open(type), x.Container.Resolve<PlayerDataService>(),
                x.Container.Resolve<PopupHistoryService>(), x.Container.Resolve<SocialService>())));
        Row("ArenaService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Attack.Arenas.ArenaService>(c));
        // The progression screens' value tweens are stepped with the mission service that first needs them.
        Row("MissionService", BindingForm.SelfAndInterfaces, static (_, c) =>
        {
            // The row covers two services and appears in Rows under the second one's name only.
            // The tweens need the engine and so have a factory; the mission service is left to the
            // container to build.
            Both<Vessa.Progression.ProgressionTweens>(c, static x => new Vessa.Progression.ProgressionTweens(x.Container.Resolve<Engine>()));
            Both<Vessa.Progression.MissionService>(c);
        });
        Row("LevelService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Progression.LevelService>(c));
        Row("MessengerService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Social.Messenger.MessengerService>(c));
        Row("DifficultyService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Attack.DifficultyService>(c));
        Row("AlertService", BindingForm.SelfAndInterfaces, static (_, c) => Both<AlertService>(c));
        // Many factories above resolve the orchestrator although it is bound only here, at row
        // 106. They can do so because they run on resolve and not while the table is being walked.
        Row("UiOrchestrator", BindingForm.SelfAndInterfaces, static (_, c) => Both<UiOrchestrator>(c));
        Row("PopupOrchestrator", BindingForm.SelfAndInterfaces, static (_, c) => Both<PopupOrchestrator>(c));
        Row("PopupHistoryService", BindingForm.SelfAndInterfaces, static (_, c) => Both<PopupHistoryService>(c));
        Row("UiPrefabData", BindingForm.Self, static (_, c) => c.Bind<UiPrefabData>().AsSingle());
        // Transient, so each animation gets its own component; the flag at the end repeats this
        // for readers of Rows and has to match the call.
        Row("CannonballAnimationComponent", BindingForm.Self, static (_, c) => c.Bind<Vessa.Attack.CannonballAnimationComponent>().AsTransient(), transient: true);
        Row("ConnectionService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Social.Hubs.ConnectionService>(c));
        // Found by the optional lookup in AttackService, row 97. Removing this row would not break
        // that service's construction, but it would then run without chat connections.
        Row("ChatConnectionService", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.Social.Hubs.ChatConnectionService>(c));
        Row("CurrencyTweens", BindingForm.SelfAndInterfaces, static (_, c) => Both<Vessa.HeaderBar.CurrencyTweens>(c));
        // Copied to an array because the table is fixed from here on; numbers and positions are
        // final once this returns.
        return steps.ToArray();
    }

    /// <summary>Bound as itself and every interface it implements; made by the container unless a method is given.</summary>
    private static void Both<T>(DiContainer c, Func<InjectContext, T>? make = null) where T : class
    {
        // GetInterfaces also returns inherited interfaces, so giving a service class a new one,
        // such as IInitializable or IDisposable, changes its bindings with no edit to the table. A
        // single binder covers the whole list, so AsSingle gives one object for the class and its
        // interfaces together.
        var binder = c.Bind([typeof(T), .. typeof(T).GetInterfaces()]);
        // With no factory the container picks the constructor and arguments itself. A factory is
        // needed where arguments include strings, callbacks or optional services, or where the
        // object must be completed after construction.
        if (make != null) binder.FromMethod(x => make(x));
        binder.AsSingle();
    }

    /// <summary>A bundle cache over the scene's bundle loader and loading queue, on the engine's wall clock.</summary>
    private static T Bundled<T>(DiContainer c, T cache) where T : class
    {
        // The three values are resolved before the cache is looked at, so they have to be
        // available even for a type that matches no case below.
        var bundles = c.Resolve<AssetBundleLoader>();
        var queue = c.Resolve<LoadingQueueProcessor>();
        var clock = c.Resolve<Engine>().WallClock;
        // The three caches are matched by type, one case each. There is no default: any other
        // class passes through unchanged, so a new bundle cache needs its own case or it is
        // returned without loader, queue and clock.
        switch (cache)
        {
            case BackgroundLoader b: (b.AssetBundleLoader, b.LoadingQueueProcessor, b.WallClock) = (bundles, queue, clock); break;
            case KilnObjectLoader k: (k.AssetBundleLoader, k.LoadingQueueProcessor, k.WallClock) = (bundles, queue, clock); break;
            case VillageAnimatedLoader v: (v.AssetBundleLoader, v.LoadingQueueProcessor, v.WallClock) = (bundles, queue, clock); break;
        }
        return cache;
    }

    /// <summary>A picture cache fetches through the scene's web loader and loading queue; without them its first request fails.</summary>
    private static T Fed<T>(DiContainer c, T cache) where T : WebResourceCacheBase<FacebookImageAsset, string>
    {
        // The constraint on the common base class exposes both members, so no switch by type is
        // needed here and a wrong type is refused by the compiler.
        cache.WebResourceLoader = c.Resolve<WebResourceLoader>();
        cache.LoadingQueueProcessor = c.Resolve<LoadingQueueProcessor>();
        return cache;
    }

    /// <summary>Caches stamp their returns on the engine's wall clock, which tests move by hand.</summary>
    private static T Clocked<T>(DiContainer c, T cache) where T : class
    {
        var clock = c.Resolve<Engine>().WallClock;
        // Handles four loaders and, like Bundled, returns any other type untouched. Using this
        // helper for another cache therefore means adding a case, as the class constraint alone
        // does not catch the omission.
        switch (cache)
        {
            case UIWindowLoader windows: windows.WallClock = clock; break;
            case SpriteSheetResourceLoader sheets: sheets.WallClock = clock; break;
            case UnitedSceneBackgroundLoader scenes: scenes.WallClock = clock; break;
            case UnitedStaticBackgroundLoader halves: halves.WallClock = clock; break;
        }
        return cache;
    }

    private static DataLoader MakeDataLoader(DiContainer c)
    {
        // The application object is fetched once, but HasFocus is read inside the callback passed
        // to the loader, so the loader sees the focus at the time it asks.
        var application = c.Resolve<Engine>().Application;
        // Everything resolved here is built before the loader exists, so none of it may resolve
        // DataLoader in its own construction. Services that sit on such a path, as the Facebook
        // data provider does, take a callback that fetches the loader later.
        var loader = new DataLoader(c.Resolve<IServer>(), c.Resolve<AsyncProcessor>(), c.Resolve<SignalBus>(), c.Resolve<PlayerDataSaveService>(),
            c.Resolve<PlayerDataService>(), c.Resolve<PlayerCurrencyService>(), c.Resolve<ServerDataService>(), c.Resolve<AppInfo>().Version,
            c.Resolve<ISocialSync>(), c.Resolve<IProfileSyncHooks>(), () => application.HasFocus, c.Resolve<FirebaseHandler>());
        // Set after construction, since it is not a constructor argument, and before the loader is
        // handed out. ResolveAll gathers whatever is bound as IVerifyData at that time; a verifier
        // bound afterwards is not added.
        loader.Verifiers = c.ResolveAll<IVerifyData>();
        return loader;
    }
}

/// <summary>A row whose service is not built yet: it keeps the row's place and names it.</summary>
public sealed record PendingService(int Row, string Name);

/// <summary>A holder of the slot machine's spin sequence index.</summary>
public sealed class SpinSequenceIdHolder
{
    /// <summary>
    /// Starts at 0 and can be written by anyone who resolves the holder, with no range check. Row
    /// 51 binds one instance, so a change made by one service is seen by the others.
    /// </summary>
    public int SpinSequenceIndex;
}

/// <summary>A holder of the current puzzle group.</summary>
public sealed class PuzzleGroupHolder
{
    /// <summary>
    /// Also starts at 0 and is shared through the one instance bound in row 52. Putting the number
    /// in a class of its own lets the container hand it out by type, which a bare int would not
    /// allow.
    /// </summary>
    public int PuzzleGroup;
}
