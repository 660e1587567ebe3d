/*
 * Composes by hand the part of the game that the progression popups need, then lets the popups
 * drive themselves. Build creates the services in dependency order, puts them in a container,
 * seeds a profile that sits just short of the next mission and arena, and raises the main view
 * before it resolves anything. From then on the Director opens a step whenever a screen reports
 * that it has closed, while the Driver ticks the tweens and picture loaders every frame. Director
 * and services meet through the signal bus and the profile.
 */
using Kiln.App;
using Kiln.Injection;
using Kiln.Resources;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.Signals;
using qmx.core.commerce;
using qmx.core.extensions;
using qmx.core.persistance;
using qmx.core.resources;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.App;
using Vessa.Attack.Arenas;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The progression popups over the main view, with the real level, mission and arena services on the
/// built-in configuration: the level-up popup of level 3; its "Continue" completes a mission, whose
/// congratulation and reward popups follow ("Claim" on each; the reward counts its coins for two
/// seconds); the map then opens for browsing, and its close opens it again for the next arena, whose
/// "Claim" plays confetti and whose close moves the player on. Each step is written to the output
/// ("progression: ...").
/// </summary>
public sealed class ProgressionDemo : IDemo
{
    /// <summary>
    /// Only the level the popup is told to show; the profile's own level is set from StartArena.
    /// </summary>
    public const int LevelShown = 3;
    public const int StartArena = 2;

    public string Name => "progression";

    public void Build(DemoContext context)
    {
        var container = new DiContainer();
        var scene = new SceneContext(context.Engine, container);
        var bus = SignalBusInstaller.Install(container);
        // The signals are declared before any service that receives the bus is built. A signal
        // that is new to this flow needs its line here too.
        foreach (var declare in new Action[]
        {
            bus.DeclareSignal<ArenaCompletedSignal>, bus.DeclareSignal<AfterLevelUpSeen>, bus.DeclareSignal<ChangeSortingSignal>,
            bus.DeclareSignal<DepositedCurrency>, bus.DeclareSignal<LogTelemetrySignal>,
        }) declare();
        var async = context.Engine.Scene.Add(new Node("AsyncProcessor")).AddComponent<AsyncProcessor>();
        container.Bind<AsyncProcessor>().FromInstance(async);

        // The registry is filled before the resources are built on it; the main view is later
        // loaded from there by its path.
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        ProgressionTemplates.Register(templates);
        MainViewTemplate.Register(templates);
        var resources = new BuiltinResources(context.Paths.ContentPath, templates);
        container.Bind<BuiltinResources>().FromInstance(resources);
        Localization.Configure(resources, Localization.DefaultLanguage, false);
        // The lambda looks up Localization.Instance on each call, so it holds no particular
        // instance.
        FormatSources.Localize = static key => Localization.Instance.GetValue(key);

        // The configuration is loaded before the default profile is requested, since that profile
        // comes from it.
        var configs = new GameConfigService(new Box<GameConfig>(), new BuiltinTextResources(resources));
        configs.SetLocalConfig(out _);
        // The player service and the event queue below share this box, so both look at the same
        // stored profile.
        var profileBox = new Box<PlayerData>();
        var players = new PlayerDataService(profileBox, configs, bus);
        players.SetDefaultPlayerData();
        if (!players.GetPlayerData(out var profile))
        {
            // An empty profile keeps the demo running. It is handed to the service as well, so
            // that the services do not go without one.
            Console.Error.WriteLine("progression: the built-in configuration has no default profile");
            profile = new PlayerData();
            players.SetPlayerData(profile);
        }
        // Arena 2 reached, and stars enough for arena 3; one attack short of the first mission.
        profile.GameCache.Level = StartArena;
        // Ten stars more than the next arena asks for: if arena 3 needs 500, the profile gets 510.
        // Without data for that arena it gets 0, and no new arena will unlock.
        profile.Currencies.Stars = configs.GetArenaData(StartArena + 1, out var next) ? (int)next.Stars + 10 : 0;
        profile.Currencies.Coins = 1200;
        profile.GameCache.MissionId = 1;
        // One short of the objective, so that a single result completes the mission: an objective
        // of 5 gives 4. Max keeps an objective of 0 from giving -1.
        profile.GameCache.MissionProgress = configs.GetMissionData(1, out var first) ? Math.Max(0, first.ObjectiveAmount - 1) : 0;

        // Services built by hand are bound as instances, so the controllers the container creates
        // work with these same objects and the same wallet.
        var wallet = new PlayerCurrencyService(players, bus);
        container.Bind<GameConfigService>().FromInstance(configs);
        container.Bind<PlayerDataService>().FromInstance(players);
        container.Bind<PlayerCurrencyService>().FromInstance(wallet);
        var arenas = new ArenaService(configs, players, wallet, bus);
        container.Bind<ArenaService>().FromInstance(arenas);
        container.Bind<LevelService>().FromInstance(new LevelService(configs, wallet));
        var tweens = new ProgressionTweens(context.Engine);
        container.Bind<ProgressionTweens>().FromInstance(tweens);
        var icons = UiParameters.Load(new BuiltinTextResources(resources)).IconSettings;
        container.Bind<IconService>().FromInstance(new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(resources)) { WallClock = context.Engine.WallClock }, icons));
        // Only the background loader is bound. The queue and the bundle loader are kept for the
        // Driver, which has to tick them for pictures to arrive.
        var (backgrounds, queue, bundles) = Pictures(context, configs);
        container.Bind<BackgroundLoader>().FromInstance(backgrounds);
        container.Bind<EventQueue>().FromInstance(new EventQueue(new DemoNoServer(), async, bus, profileBox, context.Paths, new AppInfo(null), new SystemInfo(context.Paths)));

        container.Bind<UIWindowLoader>().FromInstance(new UIWindowLoader(new KilnResourceLoader(resources)));
        container.Bind<UiPrefabData>().AsSingle();
        container.Bind<CurrentScreenType>().AsSingle();
        container.Bind<SectionsState>().FromInstance(new SectionsState { PositionIndex = PagerSections.HomeIndex });
        // One object answers for five interfaces, so any state it holds is common to all of them.
        var standIns = new DemoStandIns();
        container.Bind<ISectionController>().FromInstance(standIns);
        container.Bind<ITutorial>().FromInstance(standIns);
        container.Bind<IInteractionMutex>().FromInstance(standIns);
        container.Bind<IAudioController>().FromInstance(standIns);
        container.Bind<IShopController>().FromInstance(standIns);
        // Bound under their interfaces as well as their own types: the Director opens controllers
        // by concrete type, while other code can collect them by interface. AsSingle gives both
        // routes the same instance.
        container.BindInterfacesAndSelfTo<PopupOrchestrator>().AsSingle();
        container.BindInterfacesAndSelfTo<PopupBackgroundController>().AsSingle();
        container.BindInterfacesAndSelfTo<TouchBlockerController>().AsSingle();
        container.BindInterfacesAndSelfTo<AlertController>().AsSingle();
        container.BindInterfacesAndSelfTo<LevelUpCongratsController>().AsSingle();
        container.BindInterfacesAndSelfTo<MissionCongratsController>().AsSingle();
        container.BindInterfacesAndSelfTo<MissionRewardsController>().AsSingle();
        container.BindInterfacesAndSelfTo<MapController>().AsSingle();
        container.Bind<MissionService>().AsSingle();

        var canvas = new Node("ProgressionDemo") { Placement.Fill(), new Kiln.UI.Canvas(), DemoUi.PhoneScaler() };
        var reference = new CanvasReference { _rect = canvas.Transform };
        canvas.AddComponent(reference);
        context.Engine.Scene.Add(canvas);
        // The canvas is already in the scene and becomes the parent of the main view. The load
        // relies on MainViewTemplate having been registered above.
        var main = context.Engine.Scene.Instantiate(resources.Load<Template>(MainViewTemplate.ResourcePath)!, canvas);
        container.Bind<CanvasReference>().FromInstance(reference);
        container.Bind<UiOrchestrator>().AsSingle();
        // The first resolve of this method comes only now, when the canvas reference and every
        // controller are bound; a binding added later could be missed by what is created here.
        var popups = container.Resolve<PopupOrchestrator>();
        var ui = container.Resolve<UiOrchestrator>();
        popups.Initialize();
        ui.Initialize();
        // Popups get their parent from the main view, so this has to be set before the Director
        // opens the first one.
        ui.PopupTransform = main.GetComponent<MainViewHelper>()!.PopupTransform;
        Console.WriteLine("progression: over the main view");

        var missions = container.Resolve<MissionService>();
        // The mission service receives the seeded profile before the Director reports a result to
        // it.
        missions.GameInitialized(profile);
        canvas.AddComponent(new Driver(tweens, queue, bundles));
        new Director(ui, bus, missions, arenas, profile).Start();
    }

    /// <summary>The village pictures of the map, from the built-in bundles.</summary>
    private static (BackgroundLoader Backgrounds, LoadingQueueProcessor Queue, AssetBundleLoader Bundles) Pictures(DemoContext context, GameConfigService configs)
    {
        var bundles = new AssetBundleLoader(new KilnBundlePort(new BundleCache(Path.Combine(context.Paths.PersistentDataPath, "bundles"))))
        {
            ReservePath = context.Paths.PersistentDataPath + "/reserve",
        };
        // No web loader is passed: the map pictures come from bundles alone.
        var queue = new LoadingQueueProcessor(null, bundles);
        var backgrounds = new BackgroundLoader(configs, context.Paths.ContentPath) { AssetBundleLoader = bundles, LoadingQueueProcessor = queue, WallClock = context.Engine.WallClock };
        return (backgrounds, queue, bundles);
    }

    /// <summary>Opens each step when the one before has closed.</summary>
    private sealed class Director(UiOrchestrator ui, SignalBus bus, MissionService missions, ArenaService arenas, PlayerData profile)
    {
        /// <summary>
        /// Tells the first closing of the map, after browsing, from the second, after the new
        /// arena; the second matches no case and ends the sequence.
        /// </summary>
        private bool _browsed;

        public void Start()
        {
            // Subscribed before the first popup opens, so that its closing cannot be missed.
            bus.Subscribe<ScreenChangedSignal>(OnScreenChanged);
            bus.Subscribe<AfterLevelUpSeen>(_ => Console.WriteLine("progression: level-up seen"));
            bus.Subscribe<ArenaCompletedSignal>(_ => Console.WriteLine("progression: arena level " + profile.GameCache.Level));
            Console.WriteLine("progression: level-up " + LevelShown);
            ui.Open<LevelUpCongratsController>(LevelShown);
        }

        private void OnScreenChanged(ScreenChangedSignal signal)
        {
            // The signal also reports openings; only a closing moves the sequence on.
            if (!signal.OnClose) return;
            switch (signal.Type)
            {
                case UiPrefabType.LevelUpCongrats:
                    Console.WriteLine($"progression: level-up paid, {profile.Currencies.Coins} coins");
                    Console.WriteLine("progression: mission " + profile.GameCache.MissionId + " completed");
                    // This result supplies the one step the seeded progress lacks. OpenMap goes
                    // along as the callback, so the map waits for the mission popups to finish.
                    missions.AddResultsAndShowPopupIfNeeded(new MissionResults(false, 0, 0), OpenMap);
                    break;
                // Only reported: the mission service brings up the reward popup itself, and the
                // map follows from the OpenMap callback.
                case UiPrefabType.MissionCongrats:
                    Console.WriteLine("progression: mission rewards");
                    break;
                case UiPrefabType.Map when !_browsed:
                    // Set before the check, so the map counts as browsed even if no arena is
                    // unlocked, in which case the sequence stops here.
                    _browsed = true;
                    if (!arenas.IsNewArenaUnlocked(out var next)) return;
                    Console.WriteLine("progression: new arena " + next);
                    // The parameters turn the plain map into the new-arena one. The arena is
                    // completed only once the animation is done, with the same number the check
                    // returned, which is 3 with the seeded profile.
                    ui.Open<MapController>(new MapController.AnimationParameters { NewLevel = next, OnAnimationDone = () => arenas.CompleteArena(next) });
                    break;
            }
        }

        private void OpenMap()
        {
            Console.WriteLine($"progression: mission reward paid, {profile.Currencies.Coins} coins");
            Console.WriteLine("progression: map");
            // Opened without parameters, unlike the second time, so the map is only for browsing.
            ui.Open<MapController>();
        }
    }

    /// <summary>Steps the progression tweens and the pictures' loading road.</summary>
    private sealed class Driver(ProgressionTweens tweens, LoadingQueueProcessor queue, AssetBundleLoader bundles) : Behaviour
    {
        protected override void OnUpdate()
        {
            // Neither the tweens nor the loaders are behaviours ticked by the scene here; without
            // these calls animations would stand still and pictures would stay in the queue. The
            // queue goes before the bundle loader it feeds.
            tweens.Tick();
            queue.Tick();
            bundles.Tick();
        }
    }
}
