/*
 * Builds the surroundings the header tests run in. The constructor has PopupRig call Bind, which
 * fills the container with services sharing one profile box, one configuration box and one signal
 * bus; then it registers templates, hooks the tweens to the frame loop and opens the header. Tests
 * prepare data with the With methods and SetXp, call LogIn to set the starting values, then change
 * the profile and step time. Results are read from the header's state, the window's nodes and the
 * recorded signals.
 */
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.repositories;
using qmx.core.resources;
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.HeaderBar;
using Vessa.Navigation;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Tests.Game.Data;
using Vessa.Tests.telemetry;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Tests.Game.Header;

/// <summary>
/// The header over both real orchestrators with the real level, arena, mission, victim and wallet
/// services, the level-up popup, the arena map and the menu with their templates, on a profile and a
/// configuration in boxes. The header window is open; frames step on the manual clock.
/// </summary>
internal sealed class HeaderRig : IDisposable
{
    /// <summary>
    /// Window kinds handed to PopupRig as ownKinds; the constructor registers their templates
    /// itself.
    /// </summary>
    private static readonly UiPrefabType[] Own = [UiPrefabType.Header, UiPrefabType.LevelUpCongrats, UiPrefabType.Map, UiPrefabType.MenuWindow];

    /// <summary>
    /// The services hold the box, not its content, so a test can swap the profile or the
    /// configuration, even for null, after they have been built.
    /// </summary>
    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    public readonly Box<GameConfig> Config = new() { Value = new GameConfig() };
    public readonly PopupRig Rig;
    public readonly List<string> Signals = [];
    public readonly HomeDouble Home = new();

    public HeaderRig(bool open = true)
    {
        // Set before PopupRig is created, so the services built in Bind already find a user in the
        // profile. Player reads the box directly and does not need the container.
        Player.UserData = new MeUserData("fb-1") { UserId = "U1" };
        // Bind must have run by the time this returns, because the lines below resolve from the
        // container.
        Rig = new PopupRig(bindFirst: Bind, ownKinds: Own);
        ProgressionTemplates.Register(Rig.Templates);
        HeaderTemplate.Register(Rig.Templates);
        Rig.Templates.Register(WindowTemplates.PathOf(UiPrefabType.MenuWindow), () => new Kiln.Resources.DelegateTemplate(ShellWindowTemplates.BuildMenu));
        // The tweens move only when the kernel ticks them. Without these two lines the counters
        // would stand still however many frames are stepped.
        Rig.Context.Kernel.Tickables.Add(Rig.Container.Resolve<ProgressionTweens>());
        Rig.Context.Kernel.Tickables.Add(Stars);
        // Signals are noted as short strings in the order they arrive, for example "stars:+7".
        Rig.Bus.Subscribe<ArenaCompletedSignal>(_ => Signals.Add("arena"));
        Rig.Bus.Subscribe<StartStarAnimationSignal>(s => Signals.Add("stars:+" + s.Amount));
        Header.Initialize();
        // With open set to false there is no header window and no first frame, so Window cannot be
        // used until the test opens it.
        if (!open) return;
        Rig.Open(UiPrefabType.Header);
        Rig.Host.Step();
    }

    /// <summary>
    /// Works on the rig it is given, since the Rig field is not yet assigned while PopupRig's
    /// constructor is running.
    /// </summary>
    private void Bind(PopupRig rig)
    {
        var c = rig.Container;
        // The signals are declared before the bus is passed to any service below.
        foreach (var declare in new Action[]
        {
            rig.Bus.DeclareSignal<ArenaCompletedSignal>, rig.Bus.DeclareSignal<AfterLevelUpSeen>, rig.Bus.DeclareSignal<ChangeSortingSignal>,
            rig.Bus.DeclareSignal<DepositedCurrency>, rig.Bus.DeclareSignal<StartStarAnimationSignal>, rig.Bus.DeclareSignal<AttackingChangedSignal>,
            rig.Bus.DeclareSignal<LoggedInFacebookSignal>, rig.Bus.DeclareSignal<FriendListUpdatedSignal>,
        }) declare();
        // These instances are created once and passed on by hand, so the arena, level, victim and
        // wallet services read and change the same data.
        var configs = new GameConfigService(Config, new TextResources());
        var players = new PlayerDataService(Profile, configs, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        c.Bind<GameConfigService>().FromInstance(configs);
        c.Bind<PlayerDataService>().FromInstance(players);
        c.Bind<PlayerCurrencyService>().FromInstance(wallet);
        c.Bind<ArenaService>().FromInstance(new ArenaService(configs, players, wallet, rig.Bus));
        c.Bind<LevelService>().FromInstance(new LevelService(configs, wallet));
        // Passed as a function, so each tick asks for the current frame's delta on the manual
        // clock and no real time is involved.
        c.Bind<ProgressionTweens>().FromInstance(new ProgressionTweens(() => rig.Host.Time.DeltaTime));
        c.Bind<IconService>().FromInstance(new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(rig.Resources)), new IconService.Icons()));
        var unlock = new FriendChatUnlock(players);
        var server = new HeldServer();
        var friends = new FriendsService(server, rig.Bus, players, new ConfigFriendProgress(configs, players), wallet, unlock);
        c.Bind<VictimService>().FromInstance(new VictimService(players, rig.Bus, server, friends, wallet, configs, new LocalAttackHub()));
        TweenerBuilder.Install(c);
        c.Bind<MissionService>().AsSingle();
        c.BindInterfacesAndSelfTo<LevelUpCongratsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MissionCongratsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MissionRewardsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MapController>().AsSingle();
        c.BindInterfacesAndSelfTo<MenuController>().AsSingle();
        c.Bind<IHomeScreenState>().FromInstance(Home);
        // Built on first request, because it resolves the arena service and the orchestrator from
        // the container. As a single instance, the object ticked by the kernel is also the one
        // that Stars returns.
        c.Bind<CurrencyTweens>().FromMethod(_ => new CurrencyTweens(players, rig.Bus, c.Resolve<ArenaService>(), c.Resolve<UiOrchestrator>(), rig.Queue,
            () => rig.Host.Time.DeltaTime)).AsSingle();
        c.BindInterfacesAndSelfTo<HeaderController>().AsSingle();
    }

    public PlayerData Player => Profile.Value;
    public HeaderController Header => Rig.Container.Resolve<HeaderController>();
    public CurrencyTweens Stars => Rig.Container.Resolve<CurrencyTweens>();
    public LevelUpCongratsController LevelUp => Rig.Container.Resolve<LevelUpCongratsController>();
    public MapController Map => Rig.Container.Resolve<MapController>();
    /// <summary>
    /// Needs an open header window: without one the node is null and the access throws.
    /// </summary>
    public HeaderWindow Window => Rig.WindowNode(UiPrefabType.Header)!.GetComponent<HeaderWindow>()!;

    /// <summary>The game has logged in: every game-initialisable service is told, as the log-in controller does.</summary>
    public void LogIn()
    {
        // What the profile holds at this moment becomes the baseline. Stars set to 5 before this
        // call and to 12 after it count as a gain of 7.
        Stars.GameInitialized(Player);
        Header.GameInitialized(Player);
    }

    /// <summary>Sets the experience the wallet reports (the profile keeps it one lower).</summary>
    public void SetXp(long xp) => Player.Currencies.Experience = xp - 1;

    /// <summary>
    /// Hands the event straight to the window's dispatcher without a hit test, so the button need
    /// not be visible, but the window must exist.
    /// </summary>
    public void Send(UiPrefabType kind, string eventName, object? data = null) =>
        Rig.WindowNode(kind)!.GetComponent<qmx.core.ui.IUIWindow>()!.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, eventName));

    public void Step(float seconds) => Rig.Host.StepSeconds(seconds);

    /// <summary>
    /// The position in the list becomes the arena's level: 0, 10, 30 makes arena 1 start at 10
    /// stars and arena 2 at 30. Replaces the whole table.
    /// </summary>
    public HeaderRig WithArenas(params long[] stars)
    {
        var rows = stars.Select((s, i) => new ArenaData { Level = i, Name = "Arena" + i, Stars = s }).ToList();
        Config.Value.Arenas = new NativeRepository<ArenaData, int>(rows, static a => a.Level);
        return this;
    }

    /// <summary>Level rows 0, 1, 2 … with these thresholds; level i pays 10 × i coins.</summary>
    public HeaderRig WithLevels(params long[] thresholds)
    {
        // The invite bonus is 100 x i, so level 2 shows "+200". Index 0 is a row too, which is why
        // tests often start with two zeros: level 1 is then reached at once.
        var rows = thresholds.Select((xp, i) => new LevelData { Id = i, ExperienceNeeded = xp, RewardCoins = 10 * i, InviteBonusCoins = 100 * i }).ToList();
        Config.Value.Levels = new NativeRepository<LevelData, int>(rows, static l => l.Id);
        return this;
    }

    public void Dispose()
    {
        // The header is resolved from the container, so it has to go before the rig that owns the
        // container.
        Header.Dispose();
        Rig.Dispose();
    }

    /// <summary>
    /// Stands in for the home screen, whose only say here is whether the mission widget may show.
    /// </summary>
    internal sealed class HomeDouble : IHomeScreenState
    {
        public bool MissionWidgetActive = true;

        public bool IsMissionWidgetActive() => MissionWidgetActive;
    }
}
