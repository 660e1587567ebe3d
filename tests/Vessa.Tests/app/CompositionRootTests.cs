/*
 * Composes the whole game container on a headless engine and checks what it binds, in which order,
 * and what start-up sets going. Compose builds the root over a temporary data folder, keeps it in
 * _root for Dispose and starts it, which runs the kernel's initialise pass. The expected row
 * tables are compared with the installers' own lists as sequences, so a binding that is added,
 * dropped, moved or given another form has to be changed in both places. The constructor and
 * Dispose set the static server clock and endpoint table back around each test.
 */
using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Signals;
using Kiln.Testing;
using Platform;
using Vessa.App;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.app;

/// <summary>The composed root starts the first load, which reads the process-wide server clock and endpoint table.</summary>
[Collection(SyncCollection.Name)]
public sealed class CompositionRootTests : IDisposable
{
    /// <summary>The main scene's rows: name, form, and "T" for a new instance per consumer.</summary>
    private static readonly string[] Table =
    [
        "ControllerInstaller|Installed",
        "CanvasReference|Instance",
        "qmx.firebase.FirebaseHandler|Instance",
        "AudioController|SelfAndInterfaces",
        "SignalBus|Installed",
        "qmx.core.persistance.Box<Vessa.Data.PlayerData>|SelfAndInterfaces",
        "qmx.core.persistance.Box<GameConfig>|SelfAndInterfaces",
        "qmx.core.persistance.Box<ServerData>|SelfAndInterfaces",
        "qmx.core.persistance.Box<Vessa.Configs.Data.ServerConfig>|SelfAndInterfaces",
        "VerifyLevelData|Self",
        "PlayerDataService|SelfAndInterfaces",
        "GameConfigService|SelfAndInterfaces",
        "ServerDataService|SelfAndInterfaces",
        "PopulateTicketsRequired|Interfaces|T",
        "ApplicationLifecycle|Instance",
        "IInitializable|Instance",
        "InteractionMutex|Self",
        "CheckNetworkStateService|SelfAndInterfaces",
        "Server|SelfAndInterfaces",
        "DataLoader|SelfAndInterfaces",
        "ServerConfigService|SelfAndInterfaces",
        "PlayerDataSaveService|SelfAndInterfaces",
        "qmx.core.commerce.StorefrontInAppController|SelfAndInterfaces",
        "AdjustService|SelfAndInterfaces",
        "AdjustTelemetryService|SelfAndInterfaces",
        "FriendDataUpdater|SelfAndInterfaces",
        "SocialService|SelfAndInterfaces",
        "FriendsService|SelfAndInterfaces",
        "CustomTweener|Factory",
        "AsyncProcessor|NewComponent",
        "ServerProcessor|NewComponent",
        "CoroutineRunner|NewComponent",
        "LoadedProcessor|SelfAndInterfaces",
        "FbImageLoader|SelfAndInterfaces",
        "FbLargeImageLoader|SelfAndInterfaces",
        "WebResourceLoader|SelfAndInterfaces",
        "UIWindowLoader|SelfAndInterfaces",
        "VillageAssetReferenceHolder|SelfAndInterfaces",
        "qmx.core.resources.AssetBundleLoader|SelfAndInterfaces",
        "qmx.core.resources.KilnResourceLoader|SelfAndInterfaces",
        "LoadingQueueProcessor|SelfAndInterfaces",
        "BackgroundLoader|SelfAndInterfaces",
        "KilnObjectLoader|SelfAndInterfaces",
        "KilnObjectStorageReferenceHolder|SelfAndInterfaces",
        "SpriteSheetResourceLoader|SelfAndInterfaces",
        "UnitedSceneBackgroundLoader|SelfAndInterfaces",
        "UnitedStaticBackgroundLoader|SelfAndInterfaces",
        "VillageAnimatedLoader|SelfAndInterfaces",
        "EventQueue|SelfAndInterfaces",
        "DeepLink|Instance",
        "SpinSequenceIdHolder|Instance",
        "PuzzleGroupHolder|Instance",
        "Leaderboards|Self",
        "PlayerCurrencyService|SelfAndInterfaces",
        "CommerceService|SelfAndInterfaces",
        "EditorLaunchData|SelfAndInterfaces",
        "EditorLaunchData order|OrderPair",
        "SessionCounter|SelfAndInterfaces",
        "AnonymousResourceLoader|SelfAndInterfaces",
        "RuntimeData|SelfAndInterfaces",
        "NotificationController|SelfAndInterfaces",
        "MaintenanceRequiredController|SelfAndInterfaces",
        "FirstFrameTicker|SelfAndInterfaces",
        "ExceptionHandler|SelfAndInterfaces",
        "SectionsState|Self",
        "ShopData|SelfAndInterfaces",
        "PurchaseHandler|SelfAndInterfaces",
        "AdsInitialize|SelfAndInterfaces",
        "AdRewardedService|SelfAndInterfaces",
        "AdInterstitialService|SelfAndInterfaces",
        "CustomAnimationHelper|SelfAndInterfaces",
        "VibrationController|Self",
        "Utils.ShareHandler|SelfAndInterfaces",
        "Utils.FeedShareHandler|SelfAndInterfaces",
        "qmx.native.NativeSharingHandler|SelfAndInterfaces",
        "EarlyInitializabler|Self",
        "CurrentScreenType|Self",
        "Tutorial|SelfAndInterfaces",
        "FacebookDataProvider|SelfAndInterfaces",
        "AccountSwitchService|Self",
        "Data.Support.SupportService|Self|T",
        "GameActionService|Self",
        "RewardService|Self",
        "ChatService|SelfAndInterfaces",
        "qmx.core.resources.ResourceRefcountService|SelfAndInterfaces",
        "AssetBundlePreloadService|SelfAndInterfaces",
        "DataService|SelfAndInterfaces",
        "ArmoryService|SelfAndInterfaces",
        "IconService|SelfAndInterfaces",
        "VictimService|SelfAndInterfaces",
        "NotificationReceiver|Self|T",
        "NotificationModel|Self",
        "NotificationLocalCreator as NotificationGeneric|ContractToConcrete",
        "NotificationLocalCreator as NotificationAttacks|ContractToConcrete",
        "NotificationLocal|SelfAndInterfaces",
        "NotificationHandler|SelfAndInterfaces",
        "AttackService|SelfAndInterfaces",
        "GameSettings|SelfAndInterfaces",
        "InviteFriendsService|SelfAndInterfaces",
        "ArenaService|SelfAndInterfaces",
        "MissionService|SelfAndInterfaces",
        "LevelService|SelfAndInterfaces",
        "MessengerService|SelfAndInterfaces",
        "DifficultyService|SelfAndInterfaces",
        "AlertService|SelfAndInterfaces",
        "UiOrchestrator|SelfAndInterfaces",
        "PopupOrchestrator|SelfAndInterfaces",
        "PopupHistoryService|SelfAndInterfaces",
        "UiPrefabData|Self",
        "CannonballAnimationComponent|Self|T",
        "ConnectionService|SelfAndInterfaces",
        "ChatConnectionService|SelfAndInterfaces",
        "CurrencyTweens|SelfAndInterfaces"
    ];

    /// <summary>Rows whose type is built later; each leaves this list when it lands.</summary>
    private static readonly string[] PendingRows = [];

    /// <summary>
    /// The controller installer's rows in its own order, which is not quite alphabetical
    /// (InviteFriendsController stands before FailedConnectController). The comparison is by
    /// position, so sorting this list would fail the test.
    /// </summary>
    private static readonly string[] Controllers =
    [
        "AlertController", "AllScreenAnimationsController", "ArmoryController", "AttackCongratsController", "AttackController",
        "ChatController", "ConnectionDroppedController", "ConsentController", "DailyBattleResultsController", "DebugController",
        "InfoPanelController", "InviteFriendsController", "FailedConnectController", "FooterController", "GunPreviewController",
        "HeaderController", "HomeController", "LeaderboardController", "LevelUpCongratsController", "LogInController", "MapController",
        "MenuController", "MessengerSelectorController", "MissionCongratsController", "MissionRewardsController",
        "OutOfBulletsController", "OutOfCoinsController", "PopupBackgroundController", "PurchaseSuccessController", "QuitController",
        "RewardedDefenceController", "SectionController", "SettingsController", "ShopController", "ShowHideDebugController",
        "SupportController", "SupportSentController", "TouchBlockerController", "TutorialController", "UnlockedCommunicationController",
    ];

    private readonly TempDir _dir = new();
    /// <summary>
    /// One step is a quarter of a second of game time, so eight steps make two seconds.
    /// </summary>
    private readonly HeadlessHost _host = new(0.25f);
    /// <summary>
    /// Null until Compose has built a root, and again after a test has disposed the root itself.
    /// </summary>
    private GameRoot? _root;

    public CompositionRootTests()
    {
        // Clears a clock that an earlier test may have left, before a root exists that could read
        // it.
        ServerTime.ResetForTests();
        // Nothing listens there: the first load goes out and fails, which these tests do not wait for.
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
    }

    public void Dispose()
    {
        // The root goes first because its services use the clock, the endpoints and the folder
        // that are reset or deleted after it.
        _root?.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _dir.Dispose();
    }

    /// <summary>
    /// Builds the desktop environment over the temporary folder with a fixed version text. Inside
    /// this class the simple name Environment means this method and hides System.Environment.
    /// </summary>
    private ShellEnvironment Environment()
    {
        var paths = new AppPaths(_dir.Path);
        return ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, new TemplateRegistry()), new AppInfo(null) { Version = "1.4.2" });
    }

    private GameRoot Compose(int display = 0, params IInstaller[] extra)
    {
        // Stored in the field before Start is called, so Dispose also cleans up a root whose start
        // throws. If composing itself throws, the field stays null and Dispose skips it.
        _root = GameRoot.Compose(_host.Engine, Environment(), new GameSettings.Settings(), new UiParameters(), displayRefreshRate: display, extra: extra);
        _root.Start();
        return _root;
    }

    [Fact]
    public void The_formatting_helpers_read_the_device_language_table_and_the_engine_clock_until_the_root_goes()
    {
        Compose();
        // "Ago" has an entry in the language table and comes back translated; "Absent" has none,
        // so the key itself is returned.
        Assert.Equal("ago", qmx.core.extensions.FormatSources.Localize("Ago"));
        Assert.Equal("Absent", qmx.core.extensions.FormatSources.Localize("Absent"));
        _host.Step(8);
        // Compared after two seconds of frames, so a time read once at composition would no longer
        // match.
        Assert.Equal(_host.WallClock.GetLocalNow().DateTime, qmx.core.extensions.FormatSources.LocalNow());

        _root!.Dispose();
        // The root is already disposed here; clearing the field keeps the class's Dispose from
        // doing it a second time.
        _root = null;
        // FormatSources is static and outlives the root. After the root is gone the key comes back
        // as it is, which shows that the table was unhooked.
        Assert.Equal("Ago", qmx.core.extensions.FormatSources.Localize("Ago"));
    }

    [Fact]
    public void The_binding_table_is_the_designed_one_and_names_each_row_still_to_come()
    {
        // Rebuilds the text form used in Table: name, form, and "|T" for a transient row.
        // PopulateTicketsRequired, for instance, becomes "PopulateTicketsRequired|Interfaces|T".
        Assert.Equal(Table, StagehandInstaller.Rows.Select(r => r.Name + "|" + r.Form + (r.Transient ? "|T" : "")));
        // The numbers run from 1 without gaps, one for each entry of Table. A row inserted in the
        // middle therefore renumbers the rows after it, and the 113 here has to grow with the
        // table.
        Assert.Equal(Enumerable.Range(1, 113), StagehandInstaller.Rows.Select(r => r.Number));
        // PendingRows is empty, so marking a row of the main table as pending fails here until its
        // name is listed.
        Assert.Equal(PendingRows, StagehandInstaller.Rows.Where(r => r.Pending).Select(r => r.Name));
        Assert.Equal(Controllers, ControllerInstaller.Rows.Select(r => r.Name));
        // The same forty names as in Controllers, this time taken from the rows that are not
        // pending. Together the two checks say that no controller row is pending.
        Assert.Equal(["AlertController", "AllScreenAnimationsController", "ArmoryController", "AttackCongratsController", "AttackController", "ChatController", "ConnectionDroppedController", "ConsentController", "DailyBattleResultsController", "DebugController", "InfoPanelController", "InviteFriendsController", "FailedConnectController",
                "FooterController", "GunPreviewController", "HeaderController", "HomeController", "LeaderboardController", "LevelUpCongratsController", "LogInController", "MapController", "MenuController",
                "MessengerSelectorController", "MissionCongratsController", "MissionRewardsController", "OutOfBulletsController", "OutOfCoinsController", "PopupBackgroundController", "PurchaseSuccessController", "QuitController", "RewardedDefenceController", "SectionController",
                "SettingsController", "ShopController", "ShowHideDebugController", "SupportController", "SupportSentController", "TouchBlockerController", "TutorialController", "UnlockedCommunicationController"],
            ControllerInstaller.Rows.Where(r => !r.Pending).Select(r => r.Name));

        Assert.Equal(71, SignalDeclarations.Names.Count);
        // The same number with duplicates removed, so no signal name is declared twice.
        Assert.Equal(71, SignalDeclarations.Names.Distinct().Count());
        // Pins the first three names and the last one; the order of the names between them is not
        // checked.
        Assert.Equal(["AttackReadySignal", "RevengeProgressTweenDone", "MainSceneReadySignal"], SignalDeclarations.Names.Take(3));
        Assert.Equal("WeaponSelectedSignal", SignalDeclarations.Names[^1]);
        // Pending signals are kept in a list of their own with a single entry. A change to that
        // list must be made here too.
        Assert.Equal("DailyBattleFinished", Assert.Single(SignalDeclarations.PendingNames));
    }

    [Fact]
    public void The_composed_root_binds_every_built_row_and_the_gaps_keep_their_places()
    {
        var root = Compose();
        var c = root.Container;
        // Placeholders for pending rows carry their row number. Positive numbers must match
        // PendingRows, which is empty, and a negative number must not occur.
        var pending = c.ResolveAll<PendingService>();
        Assert.Equal(PendingRows, pending.Where(p => p.Row > 0).Select(p => p.Name));
        Assert.DoesNotContain(pending, p => p.Row < 0);

        // Per-consumer instances: the load cycle's verifiers are its own, a second look-up gets new ones.
        var loader = c.Resolve<DataLoader>();
        Assert.IsType<Vessa.Data.PopulateTicketsRequired>(Assert.Single(loader.Verifiers!));
        // The row is marked "T" in the table, so another look-up builds a new verifier while the
        // loader keeps the one it was given.
        Assert.NotSame(loader.Verifiers![0], c.ResolveAll<Vessa.Data.IVerifyData>()[0]);

        // One object per single, across its contracts.
        Assert.Same(c.Resolve<EventQueue>(), c.Resolve<Server>().EventQueue);
        // The class and its interface must lead to one object; otherwise consumers of the
        // interface would talk to a second server with its own state.
        Assert.Same(c.Resolve<Server>(), c.Resolve<IServer>());
        Assert.Same(c.Resolve<InteractionMutex>(), c.Resolve<IInteractionMutex>());
        // Sound and vibration: the real services behind the seams, the table read early, the player on its node.
        var audio = c.Resolve<AudioController>();
        Assert.Same(audio, c.Resolve<IAudioController>());
        Assert.Contains(audio, root.Container.Resolve<EarlyInitializabler>().Ordered());
        // No frame has been stepped yet, so finding the home theme here shows that the sound table
        // was read during start-up.
        Assert.True(audio.TryGetSound(AudioController.HomeTheme, out _));
        Assert.True(c.Resolve<AudioScript>().Node.ActiveInHierarchy);
        Assert.Same(c.Resolve<VibrationController>(), c.Resolve<IVibrationController>());
        Assert.IsType<DesktopHaptics>(c.Resolve<Kiln.Devices.IHaptics>());
        // The load cycle's social side is the log-in provider, idle and logged out until a log-in is asked for.
        var social = Assert.IsType<Vessa.Social.FacebookDataProvider>(c.Resolve<ISocialSync>());
        // The type check above could pass with a second provider. This one makes sure that the
        // load cycle and direct consumers share the same log-in state.
        Assert.Same(c.Resolve<Vessa.Social.FacebookDataProvider>(), social);
        Assert.False(social.LoadingInProgress);
        Assert.False(social.HasFb);
        Assert.IsType<DesktopSocialNetwork>(c.Resolve<ISocialNetwork>());
        Assert.IsType<Vessa.Progression.GameFriendProgress>(c.Resolve<Vessa.Social.IFriendProgress>());
        // The friends list asks the unlock rule, not the chat service (which takes the friends list).
        Assert.IsType<Vessa.Social.Chat.FriendChatUnlock>(c.Resolve<Vessa.Social.IFriendChatUnlock>());
        Assert.Same(c.Resolve<Vessa.Social.Hubs.ConnectionService>(), c.Resolve<Vessa.Social.Chat.IAttackHub>());
        var chat = c.Resolve<Vessa.Social.Chat.ChatService>();
        // The chat service must be in both lists, one for the initialise pass and one for the
        // teardown.
        Assert.Contains(chat, c.ResolveAll<IInitializable>());
        Assert.Contains(chat, c.ResolveAll<IDisposable>());
        Assert.Contains(c.Resolve<Vessa.Attack.Victims.VictimService>(), c.ResolveAll<IGameInitializable>());
        // The box holds the current profile. If the two contracts led to different boxes, a
        // profile stored through one would stay unseen through the other.
        Assert.Same(c.Resolve<qmx.core.persistance.Box<Vessa.Data.PlayerData>>(), c.Resolve<qmx.core.persistance.IBox<Vessa.Data.PlayerData>>());
        // Passes only if the node has no parent, so whether it is active does not depend on
        // another node.
        Assert.Same(c.Resolve<AsyncProcessor>().Node.Parent, null);
        Assert.True(c.Resolve<AsyncProcessor>().Node.ActiveInHierarchy);

        // The settings records reach only their consumers; the tuning record reaches everyone.
        Assert.Same(root.Project.Resolve<GameSettings.Settings>(), c.Resolve<GameSettings.Settings>());
        // A direct look-up must fail because the icon record is bound for its consumer alone. The
        // next line shows that the consumer can still be built with it.
        Assert.False(c.TryResolve<IconService.Icons>(out _));
        Assert.NotNull(c.Resolve<IconService>());

        // The notification creators run generic reminders first; the handler hears log-ins and pauses from the kernel's initialise on.
        Assert.Equal([typeof(Vessa.Commerce.Notifications.NotificationGeneric), typeof(Vessa.Commerce.Notifications.NotificationAttacks)],
            c.Resolve<Vessa.Commerce.Notifications.NotificationLocal>().Creators.Select(x => x!.GetType()));
        Assert.Contains(c.Resolve<Vessa.Commerce.Notifications.NotificationHandler>(), c.ResolveAll<IInitializable>());
        // Two look-ups in one call check the "T" of the receiver's row: each consumer gets its own
        // receiver.
        Assert.NotSame(c.Resolve<Vessa.Commerce.Notifications.NotificationReceiver>(), c.Resolve<Vessa.Commerce.Notifications.NotificationReceiver>());
        Assert.IsType<SimulatedNotifications>(c.Resolve<INotificationManager>());

        // The window service's list holds the built controllers, found by kind.
        var controllers = c.ResolveAll<IWiredController>();
        // The forty controllers of the controller installer plus two that have rows in the main
        // table, NotificationController and MaintenanceRequiredController. A new window controller
        // raises this number.
        Assert.Equal(42, controllers.Count);
        Assert.Contains(Assert.IsType<Vessa.Social.Chat.ChatController>(controllers.GetByType(UiPrefabType.Chat)), c.ResolveAll<IInitializable>());
        // The banner asks the chat screen which friend it shows.
        var banner = Assert.IsType<Vessa.Commerce.Notifications.NotificationController>(controllers.GetByType(UiPrefabType.Notifications));
        // Compares identity, because a second chat screen would not know which friend the visible
        // one shows.
        Assert.Same(controllers.GetByType(UiPrefabType.Chat), banner.ChatScreen);
        // The armory rebuilds on the arena and the pager's signals from the kernel's initialise on.
        Assert.Contains(Assert.IsType<Vessa.Attack.ArmoryController>(controllers.GetByType(UiPrefabType.Armory)), c.ResolveAll<IInitializable>());
        Assert.IsType<Vessa.Attack.GunPreviewController>(controllers.GetByType(UiPrefabType.GunPreview));
        Assert.Contains(Assert.IsType<Vessa.Attack.DailyBattleResultsController>(controllers.GetByType(UiPrefabType.DailyBattleResults)), c.ResolveAll<IInitializable>());
        // The header hears the attack and the log-in from the kernel's initialise on; the star counter ticks every frame.
        Assert.Contains(Assert.IsType<Vessa.HeaderBar.HeaderController>(controllers.GetByType(UiPrefabType.Header)), c.ResolveAll<IInitializable>());
        // The kernel steps what is in its tick list, so a tween service missing from it would
        // resolve normally and yet stand still.
        Assert.Contains(c.Resolve<Vessa.HeaderBar.CurrencyTweens>(), root.Scene.Kernel.Tickables.Items);
        Assert.Same(c.Resolve<Vessa.Progression.MapController>(), controllers.GetByType(UiPrefabType.Map));
        // The mission chain starts with the game, and its tweens step every frame.
        Assert.Contains(c.Resolve<Vessa.Progression.MissionService>(), c.ResolveAll<IGameInitializable>());
        Assert.Contains(c.Resolve<Vessa.Progression.ProgressionTweens>(), root.Scene.Kernel.Tickables.Items);
        // The quit popup also hears the window's close button from the kernel's initialise on.
        Assert.Contains(Assert.IsType<QuitController>(controllers.GetByType(UiPrefabType.Quit)), c.ResolveAll<IInitializable>());
        // The global:: prefix is needed: inside a Vessa namespace a bare Data would be taken for
        // Vessa.Data. The service is transient, so two look-ups differ.
        Assert.NotSame(c.Resolve<global::Data.Support.SupportService>(), c.Resolve<global::Data.Support.SupportService>());
        Assert.IsType<TouchBlockerController>(controllers.GetByType(UiPrefabType.TouchBlocker));
        Assert.IsType<Vessa.Social.LogInController>(controllers.GetByType(UiPrefabType.LogIn));
        Assert.IsType<MaintenanceRequiredController>(controllers.GetByType(UiPrefabType.MaintenanceRequired));
        Assert.Same(c.Resolve<ConnectionDroppedController>(), controllers.GetByType(UiPrefabType.ConnectionDropped));
        Assert.IsType<Vessa.Attack.AttackController>(controllers.GetByType(UiPrefabType.AttackContainer));
        // The failed-connection window listens for the network state from the kernel's initialise on.
        Assert.Contains(c.Resolve<FailedConnectController>(), c.ResolveAll<IInitializable>());
        Assert.Same(c.Resolve<AlertController>(), controllers.GetByType(UiPrefabType.Alerts));
        Assert.NotNull(c.Resolve<AlertService>());
        Assert.Contains(c.Resolve<PopupHistoryService>(), c.ResolveAll<IGameInitializable>());
        // The billing controller copies its products into the profile of the log-in.
        Assert.Contains(c.Resolve<qmx.core.commerce.StorefrontInAppController>(), c.ResolveAll<IGameInitializable>());
        Assert.Equal(StoreSettings.DefaultStorePageUrl, c.Resolve<StoreSettings>().StorePageUrl);
        Assert.NotNull(c.Resolve<UrlOpener>());
        // The pager, footer and tutorial are real; the sections not built yet answer as placeholders.
        Assert.Same(c.Resolve<Vessa.Navigation.SectionController>(), c.Resolve<Vessa.Navigation.ISectionController>());
        Assert.Same(c.Resolve<Vessa.Navigation.Tutorial>(), c.Resolve<Vessa.Navigation.ITutorial>());
        Assert.Same(c.Resolve<Vessa.Commerce.ShopController>(), c.Resolve<Vessa.Commerce.IShopController>());
        Assert.Same(c.Resolve<Vessa.Commerce.OutOfCoinsController>(), controllers.GetByType(UiPrefabType.OutOfCoins));
        Assert.Contains(c.Resolve<Vessa.Navigation.Tutorial>(), c.ResolveAll<IGameInitializable>());
        Assert.IsType<Vessa.Navigation.HomeController>(controllers.GetByType(UiPrefabType.Home));
    }

    [Fact]
    public void Start_up_declares_every_built_signal_before_any_service_runs_and_applies_the_settings()
    {
        // The refresh rate of 75 is handed to Compose so that the check on the target frame rate
        // below has a value to recognise.
        var root = Compose(display: 75);
        var bus = root.Container.Resolve<SignalBus>();
        Assert.True(bus.IsDeclared<ApplicationPausingSignal>());
        Assert.True(bus.IsDeclared<PressedButtonSignal>());
        Assert.True(bus.IsDeclared<Vessa.Wallet.DepositedCurrency>());
        Assert.True(bus.IsDeclared<Vessa.Social.Chat.AttackReceivedRequestSignal>());
        Assert.True(bus.IsDeclared<Vessa.Social.Chat.AfterMessageReceivedRequestSignal>());
        Assert.Equal(75, _host.Engine.Time.TargetFrameRate);
        Assert.True(_host.Engine.Backends.Screen.NeverSleep);
        Assert.False(_host.Engine.Events.MultiTouchEnabled);
        Assert.Equal(NativeInfo.DesktopApiLevel, NativeInfo.GetAndroidApiLevel());

        // The lifecycle's initialise started the first load: the server was asked for its time.
        var lifecycle = root.Container.Resolve<ApplicationLifecycle>();
        // No frame has been stepped, so the one start comes from the initialise pass itself and
        // not from a focus event.
        Assert.Equal(1, lifecycle.FirstLoadStarts);
        // Single also fails on a duplicate: a lifecycle listed twice would be initialised twice.
        Assert.Same(lifecycle, root.Container.ResolveAll<IInitializable>().OfType<ApplicationLifecycle>().Single());
        Assert.True(root.Scene.Kernel.IsInitialized);

        _host.Step(2);
        // The ticker takes itself off the list once its work is done; two frames are enough for
        // that.
        Assert.DoesNotContain(root.Scene.Kernel.Tickables.Items, t => t is FirstFrameTicker);

        // The unloading clock: initialised once with its seven lifetime managers in order, and ticked with the frames.
        var sweep = root.Container.Resolve<qmx.core.resources.ResourceRefcountService>();
        // Compares the types by position, so adding or reordering a lifetime manager has to be
        // repeated here.
        Assert.Equal(
            [typeof(qmx.core.resources.AssetBundleLoader), typeof(Vessa.UI.UiOrchestrator), typeof(Vessa.Resources.KilnObjectLoader),
             typeof(Vessa.Resources.UnitedSceneBackgroundLoader), typeof(Vessa.Resources.VillageAnimatedLoader),
             typeof(Vessa.Resources.UnitedStaticBackgroundLoader), typeof(Vessa.Resources.BackgroundLoader)],
            sweep.LifetimeManagers.Select(m => m!.GetType()));
        Assert.Contains(root.Scene.Kernel.Tickables.Items, t => ReferenceEquals(t, sweep));
        // MinValue is the value of an unset date, so another value shows that the sweep has
        // planned its next check.
        Assert.NotEqual(DateTime.MinValue, sweep.NextCheck);
        Assert.Same(root.Container.Resolve<Vessa.Resources.VillageAssetReferenceHolder>(), root.Container.Resolve<Vessa.Resources.VillageAssetReferenceHolder>());
    }

    [Fact]
    public void The_main_scene_becoming_ready_starts_the_home_theme_when_the_profile_allows_music()
    {
        var c = Compose().Container;
        var profile = new Vessa.Data.PlayerData();
        profile.LocalCache.Music = true;
        profile.LocalCache.Sfx = true;
        // The first load gets no answer in these tests, so the profile is put into the box by
        // hand. It has to be there before the signal is fired, because the music switch is read
        // from it.
        c.Resolve<qmx.core.persistance.Box<Vessa.Data.PlayerData>>().Value = profile;
        var home = c.Resolve<AudioScript>().SourceOf(SoundBehaviourType.Ambience_A)!;

        c.Resolve<SignalBus>().Fire(new MainSceneReadySignal());
        // Leaves as soon as the theme plays at more than half volume, so the fade-in is covered as
        // well. The limit of 3000 rounds is 750 s of game time and at least 3 s of real time,
        // which the background loading needs.
        for (var i = 0; i < 3000 && !(home.IsPlaying && home.Volume > 0.5f); i++)
        {
            _host.Step();
            Thread.Sleep(1); // the theme's clip loads in the background
        }

        // The loop may also have ended by running out of rounds, so this check decides the result.
        Assert.True(home.IsPlaying);
        Assert.Equal(AudioController.HomeTheme, home.Clip!.Name);
        Assert.True(c.Resolve<AudioScript>().SoundEffects);
    }

    [Fact]
    public void One_server_address_reaches_every_endpoint()
    {
        // Replaces the address set by the constructor; Dispose brings the default table back. The
        // address ends in a slash here, and the URLs must start with exactly this text.
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:4321/"));
        // Collects the endpoints by reflection, so a new public static RequestAddress property is
        // covered without a change to this test.
        var addresses = typeof(Api).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(p => p.PropertyType == typeof(RequestAddress)).Select(p => (p.Name, ((RequestAddress)p.GetValue(null)!).Url)).ToList();
        // Assert.All passes on an empty list, so this guards against a search that finds nothing,
        // for example after the property type has changed.
        Assert.True(addresses.Count > 20, $"only {addresses.Count} endpoints found");
        Assert.All(addresses, a => Assert.StartsWith("http://127.0.0.1:4321/", a.Url));
    }

    [Fact]
    public void A_full_profile_download_raises_the_arena_level_through_the_composed_hooks()
    {
        var c = Compose().Container;
        // Level 1 needs 100 stars. The 150 stars in the reply pass that, so the profile must end
        // at level 1.
        var arenas = new List<Vessa.Configs.ArenaData> { new() { Level = 0, Name = "A", Stars = 0 }, new() { Level = 1, Name = "B", Stars = 100 } };
        c.Resolve<Vessa.Configs.GameConfigService>().SetGameConfig(new Vessa.Configs.GameConfig
        {
            Arenas = new qmx.core.repositories.NativeRepository<Vessa.Configs.ArenaData, int>(arenas, static a => a.Level),
        });
        var profile = new Vessa.Data.PlayerData();
        var reply = new Vessa.Net.Transport.ProfileDataJson();
        // The stars are set in the reply and not in the profile, which shows that the level is
        // worked out from the downloaded data.
        reply.ProfileData.Currencies.Stars = 150;

        // Calls the hook through the interface taken from the container, so the test covers the
        // binding as well as the calculation.
        c.Resolve<IProfileSyncHooks>().VerifyArenaLevel(profile, reply);

        Assert.Equal(1, profile.GameCache.Level);
        Assert.True(c.Resolve<SignalBus>().IsDeclared<Vessa.Attack.Arenas.ArenaCompletedSignal>());
    }

    [Fact]
    public void Installing_the_second_scene_installer_beside_the_main_one_fails_at_start()
    {
        // Compose both builds and starts the root, so the exception may come from either step. The
        // installer is added on top of the usual ones and repeats bindings that they already hold.
        var error = Assert.Throws<InjectionException>(() => Compose(0, new MainInstaller()));
        Assert.Contains("Duplicate binding", error.Message);
    }
}
