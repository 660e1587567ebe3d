/*
 * Runs the progression popups on a real popup rig, so tests can send window events, press keys and
 * step frames, then read the recorded signals and deposits. The popup rig calls back into Bind
 * while it is being built, and there the services, the tweens and the controllers are registered
 * over the two boxes. The constructor then hooks up templates, tweens, recorders and texts, in
 * that order. Tests fill the configuration tables through the chained With methods, and dispose
 * the rig at the end.
 */
using System.Numerics;
using Kiln.Signals;
using qmx.core.persistance;
using qmx.core.repositories;
using qmx.core.resources;
using Vessa.Attack.Arenas;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Progression;
using Vessa.Resources;
using Vessa.Tests.Game.Data;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Tests.Game.Progression;

/// <summary>
/// The progression popups over both real orchestrators (<see cref="PopupRig"/>): the real level,
/// mission and arena services and the four controllers with their templates, on a profile and a
/// configuration held in boxes. Tweens step with the frames. Texts are the keys themselves, except the
/// two formats the tests read.
/// </summary>
internal sealed class ProgressionWindowRig : IDisposable
{
    /// <summary>
    /// Handed to the popup rig as the window kinds that this rig looks after itself.
    /// </summary>
    private static readonly UiPrefabType[] Own = [UiPrefabType.LevelUpCongrats, UiPrefabType.Map];

    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    public readonly Box<GameConfig> Config = new() { Value = new GameConfig() };
    public readonly List<string> Signals = new();

    /// <summary>Every deposit as "context/sub-context:type count".</summary>
    public readonly List<string> Deposits = new();
    public readonly PopupRig Rig;
    /// <summary>
    /// Assigned in Bind rather than in the constructor body, hence the null-forgiving start value.
    /// </summary>
    public ProgressionTweens Tweens = null!;

    public ProgressionWindowRig(PlayerData? profile = null, bool templates = true)
    {
        // Goes into the box before the popup rig exists, because Bind builds the services over
        // that box.
        if (profile != null) Profile.Value = profile;
        // Bind has run by the time this returns: the next steps already use Tweens and resolve the
        // controllers.
        Rig = new PopupRig(bindFirst: Bind, ownKinds: Own);
        if (templates) ProgressionTemplates.Register(Rig.Templates);
        // Puts the tweens among the kernel's tickables, so that they advance when the host steps a
        // frame.
        Rig.Context.Kernel.Tickables.Add(Tweens);
        Rig.Bus.Subscribe<ArenaCompletedSignal>(_ => Signals.Add("arena"));
        Rig.Bus.Subscribe<AfterLevelUpSeen>(_ => Signals.Add("levelup-seen"));
        Rig.Bus.Subscribe<ChangeSortingSignal>(s => Signals.Add("sorting:" + s.On));
        Rig.Bus.Subscribe<DepositedCurrency>(d => Deposits.Add($"{d.Operation.Context.Context}/{d.Operation.Context.SubContext}:{d.Operation.Currency.Type} {d.Operation.Currency.Count}"));
        // These properties resolve from the container. The delegate stays in effect because the
        // bindings are single: a later resolve gives the same object.
        MissionCongrats.Localize = Words;
        MissionRewards.Localize = Words;
        Missions.Localize = Words;
        Map.Localize = Words;
    }

    /// <summary>
    /// Works on the rig passed in, since the Rig field is still unassigned while the popup rig's
    /// constructor runs.
    /// </summary>
    private void Bind(PopupRig rig)
    {
        var c = rig.Container;
        // Collects the generic declare calls as delegates and runs them at once, before the
        // services receive the bus and before the constructor subscribes.
        foreach (var declare in new Action[]
        {
            rig.Bus.DeclareSignal<ArenaCompletedSignal>, rig.Bus.DeclareSignal<AfterLevelUpSeen>,
            rig.Bus.DeclareSignal<ChangeSortingSignal>, rig.Bus.DeclareSignal<DepositedCurrency>,
        }) declare();
        // The same three instances go into the container and into the arena and level services, so
        // a popup and a test see one wallet and one profile.
        var configs = new GameConfigService(Config, new TextResources());
        var players = new PlayerDataService(Profile, configs, rig.Bus);
        var wallet = new PlayerCurrencyService(players, rig.Bus);
        c.Bind<GameConfigService>().FromInstance(configs);
        c.Bind<PlayerDataService>().FromInstance(players);
        c.Bind<PlayerCurrencyService>().FromInstance(wallet);
        c.Bind<ArenaService>().FromInstance(new ArenaService(configs, players, wallet, rig.Bus));
        c.Bind<LevelService>().FromInstance(new LevelService(configs, wallet));
        // The lambda asks the host for its delta at each call; a plain value would freeze the one
        // from binding time.
        Tweens = new ProgressionTweens(() => rig.Host.Time.DeltaTime);
        c.Bind<ProgressionTweens>().FromInstance(Tweens);
        c.Bind<IconService>().FromInstance(new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(rig.Resources)), new IconService.Icons()));
        c.Bind<MissionService>().AsSingle();
        // Bound under its own type as well as its interfaces, which lets the properties below
        // resolve the concrete controller.
        c.BindInterfacesAndSelfTo<LevelUpCongratsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MissionCongratsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MissionRewardsController>().AsSingle();
        c.BindInterfacesAndSelfTo<MapController>().AsSingle();
    }

    /// <summary>
    /// The {0} stays in the returned text for the caller to fill. A key such as "Foo" comes back as
    /// "Foo".
    /// </summary>
    public static string Words(string key) => key switch
    {
        "MissionCompletedTitle" => "Mission {0} completed",
        "AchievementAttack" => "Attack {0} times",
        _ => key,
    };

    public PlayerData Player => Profile.Value;
    public GameCache Cache => Profile.Value.GameCache;
    public MissionService Missions => Rig.Container.Resolve<MissionService>();
    public ArenaService Arenas => Rig.Container.Resolve<ArenaService>();
    public LevelUpCongratsController LevelUp => Rig.Container.Resolve<LevelUpCongratsController>();
    public MissionCongratsController MissionCongrats => Rig.Container.Resolve<MissionCongratsController>();
    public MissionRewardsController MissionRewards => Rig.Container.Resolve<MissionRewardsController>();
    public MapController Map => Rig.Container.Resolve<MapController>();
    public PopupOrchestrator Popups => Rig.Popups;

    /// <summary>Sends a UI event to the window of a kind, as its button would.</summary>
    public void Send(UiPrefabType kind, string eventName, object? data = null) =>
        Rig.WindowNode(kind)!.GetComponent<qmx.core.ui.IUIWindow>()!.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, eventName));

    /// <summary>A tap in the corner, where only the dim background can be hit (it is up only while a popup, not a lone sub-popup, shows).</summary>
    public void TapBackground() => Rig.Host.ClickAt(new Vector2(5, 5));

    /// <summary>
    /// Settles after the key, so the popups have reacted before the test asserts.
    /// </summary>
    public void PressBack()
    {
        Rig.Host.PressKey(Kiln.Input.Key.Escape);
        Rig.Settle();
    }

    public void Settle() => Rig.Settle();

    /// <summary>
    /// Advances by the given time without settling, for looking at a tween part of the way.
    /// </summary>
    public void Step(float seconds) => Rig.Host.StepSeconds(seconds);

    public ProgressionWindowRig WithArenas(params long[] stars)
    {
        // The position is both key and name: stars 0, 50 give Arena0 with 0 and Arena1 with 50.
        var rows = stars.Select((s, i) => new ArenaData { Level = i, Name = "Arena" + i, Stars = s }).ToList();
        Config.Value.Arenas = new NativeRepository<ArenaData, int>(rows, static a => a.Level);
        return this;
    }

    public ProgressionWindowRig WithLevels(params LevelData[] rows)
    {
        // Rows keep the ids they come with, so the caller has to number them.
        Config.Value.Levels = new NativeRepository<LevelData, int>(rows.ToList(), static l => l.Id);
        return this;
    }

    public ProgressionWindowRig WithMissions(params MissionData[] missions)
    {
        Config.Value.Missions = new NativeRepository<MissionData, int>(missions.ToList(), static m => m.Id);
        return this;
    }

    /// <summary>
    /// Sets the four fields given and leaves the others of the record at their defaults.
    /// </summary>
    public static MissionData Mission(int id, MissionData.ObjType type, int amount, int coins) =>
        new() { Id = id, ObjectiveType = type, ObjectiveAmount = amount, RewardCoins = coins };

    public void Dispose() => Rig.Dispose();
}
