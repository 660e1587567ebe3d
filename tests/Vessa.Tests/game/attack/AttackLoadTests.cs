/*
 * Starts attacks in a composed, running game and steps a headless host by hand until the attack
 * window opens. The constructor resets the static server time, points the static Api at a dead
 * local address, starts the game over a temporary directory and hands the window orchestrator a
 * parent for popups. Each test then boxes its own PlayerData, subscribes to AttackReadySignal
 * before starting anything, and compares what the handler recorded with the controller's state.
 * Because ServerTime and Api are shared by the whole process, the class sits in a test collection,
 * whose tests xUnit runs one after another, and Dispose restores both.
 */
using Kiln.App;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.Testing;
using qmx.core.persistance;
using qmx.core.resources;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Tests.net;
using Vessa.Tests.net.sync;
using Vessa.UI;
using Wired;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// An attack started in the composed game with the shipped content: the load task preloads the
/// weapon and the arena's village, announces the attack and only then opens the attack window.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class AttackLoadTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly HeadlessHost _host = new(0.05f);
    private readonly GameRoot _root;

    public AttackLoadTests()
    {
        ServerTime.ResetForTests();
        // Nothing listens there: the friends refresh of a training attack fails, which changes nothing here.
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        var paths = new AppPaths(_dir.Path, Path.Combine(AppContext.BaseDirectory, "content"));
        var templates = new TemplateRegistry();
        WindowTemplates.Register(templates);
        var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, templates), new AppInfo(null) { Version = "1.4.2" });
        _root = GameRoot.Compose(_host.Engine, environment, new GameSettings.Settings(), new UiParameters());
        _root.Start();
        // Asserted here so that a config that fails to load stops the test in setup, not later as
        // a window that never opens.
        Assert.True(_root.Container.Resolve<GameConfigService>().SetLocalConfig(out _));
        var popups = new Node("Popups") { Placement.Fill() };
        _root.Canvas.Node.Add(popups);
        _root.Container.Resolve<UiOrchestrator>().PopupTransform = popups.Transform;
    }

    public void Dispose()
    {
        // The game goes first, while the settings and directory it was composed with still exist.
        _root.Dispose();
        ServerTime.ResetForTests();
        Api.Configure(BackendSettings.Default);
        _dir.Dispose();
    }

    [Fact]
    public void A_training_attack_preloads_its_assets_announces_itself_then_opens_on_arena_0_and_leaves_the_cycles_alone()
    {
        var c = _root.Container;
        // Weapon 1 and bullet 2 differ on purpose: both come back in the signal's data below, so
        // swapping them would show.
        c.Resolve<Box<PlayerData>>().Value = new PlayerData { GameCache = { SelectedWeaponType = 1, SelectedBulletType = 2 } };
        var attack = c.Resolve<AttackService>();
        var controller = c.Resolve<AttackController>();
        var storages = c.Resolve<KilnObjectLoader>();
        var villages = c.Resolve<VillageAnimatedLoader>();
        var seen = new List<(AttackController.AttackControllerData Data, bool WindowOpen, bool WeaponLoaded, bool VillageLoaded)>();
        // The handler samples the window and both loaders at the moment of the signal; read after
        // the loop, the window would be open and the order unprovable.
        c.Resolve<SignalBus>().Subscribe<AttackReadySignal>(s =>
            seen.Add((s.Data, controller.IsOpen(), storages.IsLoadedAndSuccess(ObjectStorageAddress.WeaponView(1)), villages.IsLoadedAndSuccess(0))));

        attack.AttackTrainingBuddy();
        // At most 400 frames, each with a short real pause so that work off this thread can
        // finish. Running out does not fail here; the asserts below do that.
        for (var frame = 0; frame < 400 && !controller.IsOpen(); frame++)
        {
            _host.Step();
            Thread.Sleep(2);
        }

        var ready = Assert.Single(seen);
        Assert.Equal((false, true, true), (ready.WindowOpen, ready.WeaponLoaded, ready.VillageLoaded));
        Assert.Equal((0, 1, 2, true, (string?)null), (ready.Data.SceneLevel, ready.Data.WeaponType, ready.Data.BulletType, ready.Data.TrainingBuddy, ready.Data.EnemyId));
        Assert.True(controller.IsOpen());
        Assert.Same(ready.Data, controller.Data);
        Assert.Equal(0, controller.State.Background.LocationLevel);
        Assert.Empty(attack.ArenasPlayed);
        Assert.Empty(attack.ArenasAvailable);
    }

    /// <summary>
    /// Checks the condition before each step and returns silently when the frames run out, so
    /// callers must assert the outcome. A condition that is never true makes it a plain wait of the
    /// given length.
    /// </summary>
    private void StepUntil(Func<bool> done, int frames = 400)
    {
        for (var frame = 0; frame < frames && !done(); frame++)
        {
            _host.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void The_home_cards_attack_a_random_opponent_only_while_the_random_card_waits_for_one()
    {
        var c = _root.Container;
        c.Resolve<Box<PlayerData>>().Value = new PlayerData();
        var signals = c.Resolve<SignalBus>();
        var attack = c.Resolve<AttackService>();
        var controller = c.Resolve<AttackController>();
        var ready = new List<string?>();
        signals.Subscribe<AttackReadySignal>(s => ready.Add(s.Data.EnemyId));
        // Created before the first signal, so the empty list below shows that the road ignored it.
        using var road = new HomeAttackRoad(attack, signals, c.Resolve<PlayerDataService>());
        var opponent = new AttackService.RandomBuddyResponse { UserId = "UOPP" };

        // Announced while nobody waits (a request the player gave up on): nothing starts.
        signals.Fire(new AttackRandomVictimReadySignal(opponent));
        StepUntil(() => false, 20);
        Assert.Empty(ready);

        road.AttackRandom();
        Assert.True(road.RandomLoading);
        // A second press while loading must not queue another attack; the single entry and the
        // count of 1 below prove it.
        road.AttackRandom();
        signals.Fire(new AttackRandomVictimReadySignal(opponent));
        // Cleared inside Fire itself, before another frame is stepped.
        Assert.False(road.RandomLoading);
        StepUntil(controller.IsOpen);
        Assert.Equal(["UOPP"], ready);
        Assert.Equal(1, c.Resolve<Box<PlayerData>>().Value.GameCache.NumberOfRandomGames);

        // The request itself then fails (nothing listens at the back-end's address): no second attack.
        StepUntil(() => false, 60);
        Assert.Equal(["UOPP"], ready);
        Assert.False(road.RandomLoading);
    }
}
