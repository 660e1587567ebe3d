using Kiln.App;
using Kiln.Devices;
using Kiln.Injection;
using Kiln.Resources;
using qmx.core.persistance;
using qmx.core.repositories;
using Platform;
using Vessa.Commerce;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Social;
using Vessa.Telemetry;

namespace Vessa.App;

/// <summary>
/// What the host hands the game: the device's folders and facts, the built-in content, the outside
/// services' stand-ins and the server credentials. The desktop program and the tests each fill one.
/// </summary>
public sealed class ShellEnvironment
{
    public required AppPaths Paths { get; init; }
    public required AppInfo AppInfo { get; init; }
    public required SystemInfo SystemInfo { get; init; }
    public required Settings Settings { get; init; }
    public required BuiltinResources Resources { get; init; }
    public required ServerCredentials Credentials { get; init; }
    public required IAppServices AppServices { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required ICrashReporter CrashReporter { get; init; }
    public required IMessaging Messaging { get; init; }
    public required IAttribution Attribution { get; init; }
    public required ISocialAppEvents SocialEvents { get; init; }
    public AttributionSettings AttributionSettings { get; init; } = new();
    public StoreSettings StoreSettings { get; init; } = new();

    /// <summary>Where the player picks the social account: the engine-drawn dialog on the desktop; hosts without a screen cancel every log-in unless one is scripted.</summary>
    public ISocialAccountChooser AccountChooser { get; init; } = new ScriptedAccountChooser(null);

    /// <summary>Where the player picks the friends an app request goes to: the engine-drawn dialog on the desktop; without one every app request is cancelled.</summary>
    public ISocialFriendPicker? FriendPicker { get; init; }

    /// <summary>Opens checked web links (the store page); the desktop's default handler unless a host sets another.</summary>
    public IUrlLauncher UrlLauncher { get; init; } = new DesktopUrlLauncher();

    /// <summary>The device's vibration service; the desktop's records what it is asked.</summary>
    public IHaptics Haptics { get; init; } = new DesktopHaptics();

    /// <summary>The on-screen keyboard text inputs open; the desktop's keeps only whether one is open (the physical keyboard types).</summary>
    public IScreenKeyboard Keyboard { get; init; } = new DesktopScreenKeyboard();

    /// <summary>The local and push notification plug-in; the simulated one with a fresh development token unless a host gives one.</summary>
    public INotificationManager Notifications { get; init; } = new SimulatedNotifications(SimulatedNotifications.NewToken());

    /// <summary>Draws the simulated mediation's adverts; without one an advert plays to its end unseen.</summary>
    public IAdvertOverlay? AdvertOverlay { get; init; }

    /// <summary>The desktop's stand-ins of the outside services, keeping their files in the data folder.</summary>
    /// <param name="accountChooser">Who answers the social log-in dialog; by default nobody (every log-in is cancelled).</param>
    public static ShellEnvironment ForDesktop(AppPaths paths, Settings settings, BuiltinResources resources, AppInfo? appInfo = null,
        ISocialAccountChooser? accountChooser = null, IAdvertOverlay? advertOverlay = null, ISocialFriendPicker? friendPicker = null) => new()
    {
        AdvertOverlay = advertOverlay,
        FriendPicker = friendPicker,
        AccountChooser = accountChooser ?? new ScriptedAccountChooser(null),
        Paths = paths,
        AppInfo = appInfo ?? new AppInfo(typeof(ShellEnvironment).Assembly),
        SystemInfo = new SystemInfo(paths),
        Settings = settings,
        Resources = resources,
        Credentials = new ServerCredentials(paths),
        AppServices = new DesktopAppServices(),
        Analytics = new FileAnalytics(paths.PersistentDataPath),
        CrashReporter = new FileCrashReporter(paths.PersistentDataPath),
        Messaging = new DesktopMessaging(),
        Notifications = new SimulatedNotifications(SimulatedNotifications.DeviceToken(paths.PersistentDataPath)),
        Attribution = new DesktopAttribution(),
        SocialEvents = new DesktopSocialAppEvents(),
        AttributionSettings = AttributionSettings.FromSettings(settings),
        StoreSettings = StoreSettings.FromSettings(settings),
    };
}

/// <summary>
/// Binds the host's environment and the seams the landed services were built against, into the
/// project container (the parent of the scene's).
/// </summary>
public sealed class ShellEnvironmentInstaller(ShellEnvironment environment) : IInstaller
{
    [Inject]
    public DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        var e = environment;
        Container.Bind<AppPaths>().FromInstance(e.Paths);
        Container.Bind<AppInfo>().FromInstance(e.AppInfo);
        Container.Bind<SystemInfo>().FromInstance(e.SystemInfo);
        Container.Bind<Settings>().FromInstance(e.Settings);
        Container.Bind<BuiltinResources>().FromInstance(e.Resources);
        Container.Bind<ITextResourceSource>().FromInstance(new BuiltinTextResources(e.Resources));
        Container.Bind<BundleCache>().FromMethod(_ => new BundleCache(e.Paths)).AsSingle();
        Container.Bind<ServerCredentials>().FromInstance(e.Credentials);
        Container.Bind<IAppServices>().FromInstance(e.AppServices);
        Container.Bind<IAnalytics>().FromInstance(e.Analytics);
        Container.Bind<ICrashReporter>().FromInstance(e.CrashReporter);
        Container.Bind<IMessaging>().FromInstance(e.Messaging);
        Container.Bind<INotificationManager>().FromInstance(e.Notifications);
        Container.Bind<IAttribution>().FromInstance(e.Attribution);
        Container.Bind<ISocialAppEvents>().FromInstance(e.SocialEvents);
        Container.Bind<AttributionSettings>().FromInstance(e.AttributionSettings);
        Container.Bind<ISocialAccountChooser>().FromInstance(e.AccountChooser);
        Container.Bind<StoreSettings>().FromInstance(e.StoreSettings);
        Container.Bind<UrlOpener>().FromMethod(_ => new UrlOpener(e.UrlLauncher)).AsSingle();
        Container.Bind<IHaptics>().FromInstance(e.Haptics);
        Container.Bind<IScreenKeyboard>().FromInstance(e.Keyboard);
        if (e.AdvertOverlay != null) Container.Bind<IAdvertOverlay>().FromInstance(e.AdvertOverlay);
        if (e.FriendPicker != null) Container.Bind<ISocialFriendPicker>().FromInstance(e.FriendPicker);
    }
}

/// <summary>
/// The scene's seams: the interfaces through which landed services reach ones built later, each
/// bound to the real service where it exists and to the least stand-in where it does not.
/// </summary>
public sealed class ShellSeamsInstaller : IInstaller
{
    [Inject]
    public DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        Container.Bind<IWebRequestSender>().FromMethod(x => new HttpTransport(x.Container.Resolve<ServerProcessor>(), Api.RequestTimeout)).AsSingle();
        Container.Bind<IInteractionMutex>().FromMethod(x => x.Container.Resolve<InteractionMutex>()).AsSingle();
        Container.Bind<ISocialNetwork>().FromMethod(static x => MakeSocialNetwork(x.Container)).AsSingle();
        // The app-request dialog is the desktop network's own, as a real SDK's is.
        Container.Bind<ISocialAppRequests>().FromMethod(static x => x.Container.Resolve<ISocialNetwork>() as ISocialAppRequests ?? new NoAppRequests()).AsSingle();
        // The dynamic-link service and the share sheet are stood in for on this machine.
        Container.Bind(typeof(IDynamicLinks), typeof(DesktopDynamicLinks)).To(typeof(DesktopDynamicLinks)).AsSingle();
        Container.Bind<INativeShare>().FromMethod(static x => new ClipboardShare(text => x.Container.Resolve<Kiln.Runtime.Engine>().Events.CurrentInput.ClipboardText = text)).AsSingle();
        // Chats come from their own service once it exists.
        Container.Bind<IFriendProgress>().To<Vessa.Progression.GameFriendProgress>().AsSingle();
        Container.Bind<IFriendChatUnlock>().To<Vessa.Social.Chat.FriendChatUnlock>().AsSingle();
        // The notification hub's client, with the hosts its address may name (the token goes there).
        Container.Bind<Vessa.Social.Hubs.IHubConnectionFactory>().To<Vessa.Social.Hubs.SignalRHubConnectionFactory>().AsSingle();
        Container.Bind<Vessa.Social.Hubs.HubHostSettings>().FromMethod(static x => Vessa.Social.Hubs.HubHostSettings.FromSettings(x.Container.Resolve<Settings>())).AsSingle();
        Container.Bind<Vessa.Social.Hubs.AttackOutbox>().FromMethod(static x => new Vessa.Social.Hubs.AttackOutbox(x.Container.Resolve<AppPaths>())).AsSingle();
        Container.Bind<IProfileSyncHooks>().FromMethod(static x => new GameProfileSyncHooks(x.Container.Resolve<DeepLink>(), x.Container.Resolve<RuntimeData>(),
            x.Container.Resolve<Vessa.Attack.Arenas.VerifyLevelData>(), x.Container.Resolve<IAdvertSdk>())).AsSingle();
        Container.Bind<ICrudRepository<VillageConstData>>().FromInstance(new CrudCompositeRepository<VillageConstData>());
        // The store is simulated on this machine; its receipts are signed with a key that never leaves it.
        Container.Bind(typeof(IStoreBilling), typeof(IDisposable)).FromMethod(static x => MakeStore(x.Container)).AsSingle();
        Container.Bind<qmx.core.commerce.BillingSettings>().FromMethod(static x => new qmx.core.commerce.BillingSettings(
            ((SimulatedStore)x.Container.Resolve<IStoreBilling>()).PublicKey,
            x.Container.Resolve<Settings>().GetString(KeySkuPrefix, qmx.core.commerce.BillingSettings.DefaultSkuPrefix))).AsSingle();
        Container.Bind<qmx.core.commerce.PurchaseLedger>().AsSingle();
        Container.Bind<qmx.core.commerce.StorePurchaseDialog>().FromMethod(static x =>
        {
            var canvas = x.Container.Resolve<Vessa.UI.CanvasReference>();
            return new qmx.core.commerce.StorePurchaseDialog(() => Kiln.Scenes.KilnObjectExtensions.IsAlive(canvas.Node) ? canvas.Node : null);
        }).AsSingle();
        // Adverts are simulated on this machine; the key and unit ids are machine settings.
        Container.Bind<IAdvertSdk>().FromMethod(static x => MakeAdverts(x.Container)).AsSingle();
        Container.Bind<Vessa.Commerce.AdvertUnits>().FromMethod(static x => Vessa.Commerce.AdvertUnits.FromSettings(x.Container.Resolve<Settings>())).AsSingle();
        Container.Bind<Vessa.Commerce.IAdvertScreen>().FromMethod(static x => new Vessa.Commerce.OrchestratorAdvertScreen(x.Container.Resolve<Vessa.UI.UiOrchestrator>(),
            x.Container.Resolve<Vessa.App.IAudioController>())).AsSingle();
        Container.Bind<IPurchaseUi>().FromMethod(static x => new OrchestratorPurchaseUi(x.Container.Resolve<Vessa.UI.UiOrchestrator>(), x.Container.Resolve<Vessa.UI.AlertController>(),
            x.Container.TryResolve<Vessa.App.IAudioController>(out var audio) ? audio : null)).AsSingle();
        Container.Bind<IPurchaseReport>().FromMethod(static x => new ServerPurchaseReport(x.Container.Resolve<IServer>())).AsSingle();
        // The engine log's file in the data folder; the start-up loader opens it when it turns the console off.
        Container.Bind(typeof(EngineLogFile), typeof(IDisposable)).FromMethod(static x => new EngineLogFile(x.Container.Resolve<AppPaths>().PersistentDataPath)).AsSingle();
        // The coin flights ask through the seam; the scene's end releases the vibration engine.
        Container.Bind(typeof(IVibrationController), typeof(IDisposable)).FromMethod(static x => x.Container.Resolve<VibrationController>()).AsSingle();
        // The sound player lives on its own node from the start, listening for the main scene.
        Container.Bind<AudioScript>().FromNewComponentOnNewNode().AsSingle().NonLazy();
    }

    public const string KeySkuPrefix = "store.sku_prefix";
    public const string KeySigningKeyFile = "store.signing_key_file";
    public const string KeyStoreNotSupported = "store.not_supported";
    public const string KeyStoreConsumeFails = "store.consume_fails";
    public const string KeyStoreExitBeforeConsume = "store.exit_before_consume_answer";

    public const string KeyAdvertsNoFill = "ads.no_fill";
    public const string KeyAdvertsLoadError = "ads.load_error_code";
    public const string KeyAdvertsDisplayError = "ads.display_error_code";
    public const string KeyAdvertsCountdownSeconds = "ads.countdown_seconds";
    public const string KeyAdvertsConsentState = "ads.consent_dialog_state";
    public const string AdvertConsentFile = "advert-consent.txt";

    /// <summary>The simulated mediation: its faults and start answer from the settings, its consent flag in the data folder.</summary>
    private static SimulatedAdvertSdk MakeAdverts(DiContainer c)
    {
        var settings = c.Resolve<Settings>();
        // Consent applies only where the settings say so: scripted runs of other screens must not meet the popup.
        var state = settings.GetInt(KeyAdvertsConsentState, (int)AdvertConsentDialogState.DoesNotApply);
        return new SimulatedAdvertSdk(new SimulatedAdvertSettings
        {
            NoFill = settings.GetInt(KeyAdvertsNoFill, 0) != 0,
            LoadErrorCode = settings.GetInt(KeyAdvertsLoadError, 0),
            DisplayErrorCode = settings.GetInt(KeyAdvertsDisplayError, 0),
            Countdown = TimeSpan.FromSeconds(Math.Clamp(settings.GetFloat(KeyAdvertsCountdownSeconds, 3f), 0f, 60f)),
            ConsentDialogState = Enum.IsDefined((AdvertConsentDialogState)state) ? (AdvertConsentDialogState)state : AdvertConsentDialogState.Unknown,
            ConsentFile = Path.Combine(c.Resolve<AppPaths>().PersistentDataPath, AdvertConsentFile),
        }) { Overlay = c.TryResolve<IAdvertOverlay>(out var overlay) ? overlay : null };
    }

    /// <summary>The store's receipt signing key file: the settings' one, else the user's own.</summary>
    public static string SigningKeyFile(Settings settings) => settings.GetString(KeySigningKeyFile, SimulatedStoreSettings.DefaultSigningKeyFile());

    /// <summary>The simulated store: catalogue from the content, owned purchases in the data folder, the key where the settings say.</summary>
    private static SimulatedStore MakeStore(DiContainer c)
    {
        var paths = c.Resolve<AppPaths>();
        var settings = c.Resolve<Settings>();
        var store = new SimulatedStoreSettings
        {
            CatalogueFile = Path.Combine(paths.ContentPath, "Store", "catalogue.json"),
            DataFolder = paths.PersistentDataPath,
            SigningKeyFile = SigningKeyFile(settings),
            NotSupported = settings.GetInt(KeyStoreNotSupported, 0) != 0,
            ConsumeFails = settings.GetInt(KeyStoreConsumeFails, 0) != 0,
            ExitBeforeConsumeAnswer = settings.GetInt(KeyStoreExitBeforeConsume, 0) != 0,
        };
        return new SimulatedStore(store, c.Resolve<qmx.core.commerce.StorePurchaseDialog>(), c.Resolve<AsyncProcessor>().MoveToMainThread);
    }

    /// <summary>The dev back-end plays the social network; its log-in token is the game's server token.</summary>
    private static DesktopSocialNetwork MakeSocialNetwork(DiContainer c)
    {
        var credentials = c.Resolve<ServerCredentials>();
        var async = c.Resolve<AsyncProcessor>();
        return new DesktopSocialNetwork(ServerUrl.Value, c.Resolve<AppPaths>().PersistentDataPath, c.Resolve<ISocialAccountChooser>(),
            async.MoveToMainThread, () => credentials.TryGetToken(out var token) ? token : null, token => credentials.SetToken(token),
            c.Resolve<ISocialAppEvents>() as DesktopSocialAppEvents, switches: SocialSwitches(c.Resolve<Settings>()),
            friendPicker: c.TryResolve<ISocialFriendPicker>(out var picker) ? picker : null);
    }

    public const string KeySocialFailGraphCalls = "social.fail_graph_calls";
    public const string KeySocialFriendsDelayMs = "social.friends_delay_ms";
    public const string KeySocialLogInError = "social.login_error";

    /// <summary>The social network's faults, played when the settings ask for them (tests and trials).</summary>
    private static SocialNetworkSwitches SocialSwitches(Settings settings) => new()
    {
        FailNextGraphCalls = settings.GetInt(KeySocialFailGraphCalls, 0),
        FriendsReplyDelay = TimeSpan.FromMilliseconds(Math.Clamp(settings.GetInt(KeySocialFriendsDelayMs, 0), 0, 600_000)),
        LogInError = settings.GetString(KeySocialLogInError, string.Empty),
    };
}
