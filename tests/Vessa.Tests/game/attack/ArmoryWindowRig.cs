using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.persistance;
using qmx.core.repositories;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// The armory over both real orchestrators (<see cref="PopupRig"/>): the real armory, wallet and
/// profile services on a profile and a configuration held in boxes, the armory window from its
/// template in the rig's page, and the gun preview and daily results popups from theirs. Adverts are a
/// double that plays when told to; alerts are recorded by a window-less alert controller.
/// </summary>
internal sealed class ArmoryWindowRig : IDisposable
{
    public readonly Box<PlayerData> Profile = new() { Value = new PlayerData() };
    public readonly Box<GameConfig> Config = new() { Value = new GameConfig() };
    public readonly AdvertDouble Adverts = new();
    public readonly AlertController Alerts = new();
    public readonly PopupRig Rig;
    public readonly Node Window;

    /// <param name="own">Kinds the rig's test controllers leave out, besides the armory's own popups.</param>
    public ArmoryWindowRig(params UiPrefabType[] own)
    {
        Rig = new PopupRig(bindFirst: r => Bind(r, Profile, Config, Adverts, Alerts), ownKinds: [UiPrefabType.GunPreview, UiPrefabType.DailyBattleResults, .. own]);
        ArmoryTemplates.Register(Rig.Templates);
        Armory.Localize = Words;
        Armory.Initialize();
        Rig.Container.Resolve<DailyBattleResultsController>().Initialize();
        // The telemetry queue's own relay of the services' reports, without its send loop.
        Rig.Bus.Subscribe<LogTelemetrySignal>(s => Rig.Queue.Enqueue(s.EventName, s.Data));
        // Where the pager puts a section: between the header and the footer.
        var page = new Node("SectionArmory") { Placement.Fill(0f, Navigation.NavigationTemplates.HeaderHeight, 0f, Navigation.NavigationTemplates.FooterHeight) };
        page.SetParent(Rig.MainView!.FindChild("Page")!);
        Window = Rig.Host.Scene.Instantiate(new DelegateTemplate(ArmoryTemplates.BuildWindow), page);
        Rig.Host.Step();
    }

    /// <summary>The armory's services and its controllers (the popups' only with <paramref name="popups"/>), for any rig over <see cref="PopupRig"/>.</summary>
    public static void Bind(PopupRig rig, Box<PlayerData> profile, Box<GameConfig> config, IAdRewardedService? adverts = null, AlertController? alerts = null,
        ArmoryController? armory = null, bool popups = true)
    {
        var c = rig.Container;
        rig.Bus.DeclareSignal<Vessa.Attack.Arenas.ArenaCompletedSignal>();
        rig.Bus.DeclareSignal<DepositedCurrency>();
        // Services another rig bound already (the shop's) are shared, not bound twice.
        var configs = Shared(c, () => new GameConfigService(config, new TextResources()));
        var players = Shared(c, () => new PlayerDataService(profile, configs, rig.Bus));
        Shared(c, () => new PlayerCurrencyService(players, rig.Bus));
        Shared(c, () => new ArmoryService(players, configs, rig.Bus));
        Shared(c, () => new IconService(new SpriteSheetResourceLoader(new KilnResourceLoader(rig.Resources)), new IconService.Icons()));
        Shared(c, () => new AlertService(alerts ?? new AlertController()) { Localize = static key => key });
        if (adverts != null) c.Bind<IAdRewardedService>().FromInstance(adverts);
        if (armory != null) c.Bind<ArmoryController>().FromInstance(armory);
        else c.BindInterfacesAndSelfTo<ArmoryController>().AsSingle();
        if (!popups) return;
        var wallet = c.Resolve<PlayerCurrencyService>();
        c.Bind<Vessa.Social.FriendsService>().FromInstance(new Vessa.Social.FriendsService(new Vessa.Tests.telemetry.HeldServer(), rig.Bus, players,
            new Vessa.Social.ConfigFriendProgress(configs, players), wallet, new Vessa.Social.Chat.FriendChatUnlock(players)));
        c.Bind<Vessa.Attack.Arenas.ArenaService>().FromInstance(new Vessa.Attack.Arenas.ArenaService(configs, players, wallet, rig.Bus));
        c.BindInterfacesAndSelfTo<GunPreviewController>().AsSingle();
        c.BindInterfacesAndSelfTo<DailyBattleResultsController>().AsSingle();
    }

    private static T Shared<T>(Kiln.Injection.DiContainer c, Func<T> make) where T : class
    {
        if (c.HasBinding<T>()) return c.Resolve<T>();
        var made = make();
        c.Bind<T>().FromInstance(made);
        return made;
    }

    public static string Words(string key) => key switch
    {
        "ReachArena" => "Reach arena {0}",
        _ => key,
    };

    public ArmoryController Armory => Rig.Container.Resolve<ArmoryController>();
    public ArmoryService Service => Rig.Container.Resolve<ArmoryService>();
    public ArmoryWindow ArmoryWindow => Window.GetComponent<ArmoryWindow>()!;
    public PlayerData Player => Profile.Value;
    public GameCache Cache => Profile.Value.GameCache;
    public long Coins { get => Player.Currencies.Coins; set => Player.Currencies.Coins = value; }
    public string? LastAlert => Alerts.LastAlert.Title is { Length: > 0 } title ? title : null;

    /// <summary>Telemetry recorded so far, "key:data", without the window open and close reports.</summary>
    public List<string> Telemetry => Rig.Telemetry.Where(t => !t.StartsWith("window-", StringComparison.Ordinal)).ToList();

    public ArmoryWindowRig With(GameConfigSerialized rows)
    {
        var built = rows.GetConfig();
        Config.Value = built;
        return this;
    }

    /// <summary>The shipped-like rows the tests use: four bullets and four weapons out of table order, upgrade rows 0 to 2.</summary>
    public ArmoryWindowRig WithArmory()
    {
        With(new GameConfigSerialized
        {
            Bullets =
            [
                Bullet(2, order: 2, cost: 600, level: 1), Bullet(0, order: 0, cost: 0, level: 0),
                Bullet(1, order: 1, cost: 150, level: 0), Bullet(3, order: 3, cost: 2500, level: 4),
            ],
            Weapons =
            [
                Weapon(1, order: 1, cost: 4000, level: 2), Weapon(0, order: 0, cost: 0, level: 0),
                Weapon(3, order: 3, cost: 60000, level: 7), Weapon(2, order: 2, cost: 15000, level: 2),
            ],
            Upgrades = [Upgrade(0, 800, 10f), Upgrade(1, 3200, 12f), Upgrade(2, 7200, 15f)],
        });
        return this;
    }

    public static BulletData Bullet(int type, int order, long cost, int level) =>
        new() { Type = type, ShopOrder = order, Cost = cost, LevelRequired = level, VisualPath = "Bullets/bullet_" + type, IconPath = "Sheets/armory", IconName = "bullet_" + type };

    public static WeaponData Weapon(int type, int order, long cost, int level) =>
        new() { Type = type, ShopOrder = order, Cost = cost, LevelRequirment = level, Title = "Gun" + type, Subtitle = "About" + type, ScaleUI = 1f + type / 10f, VisualPath = "Weapons/weapon_" + type };

    public static UpgradeData Upgrade(int level, int cost, float power) =>
        new() { PartId = 1, Level = level, Cost = cost, VisualNumber = power, Upgrades = [new Upgrade { Type = UpgradeType.Speed, Amount = 0.1f * level }] };

    /// <summary>Sends a UI event to the armory window, as its buttons would.</summary>
    public void Send(string eventName, object? data = null) => ArmoryWindow.EventDispatcher.Dispatch(new qmx.core.ui.UIEventArgs(data, null, eventName));

    public CustomBulletItemView.ViewData BulletItem(int type) => Armory.State.CustomBulletDatas.Single(b => b.Type == type);

    public WeaponItemView.ViewData WeaponItem(int type) => Armory.State.WeaponDatas.Single(w => w.Type == type);

    public void Step(int frames = 1) => Rig.Host.Step(frames);

    public void Dispose() => Rig.Dispose();
}

/// <summary>Rewarded adverts that are available when told and finish only when the test says so.</summary>
internal sealed class AdvertDouble : IAdRewardedService
{
    public bool Available;
    public readonly List<string> Shown = [];
    private Action? _pending;

    public bool IsAdTypeAvailable(string adType) => Available;

    public void ShowRewardedAd(string adType, Action onSuccess)
    {
        Shown.Add(adType);
        _pending = onSuccess;
    }

    /// <summary>The advert ran to its end: its reward runs.</summary>
    public void Finish()
    {
        var pending = _pending;
        _pending = null;
        pending?.Invoke();
    }
}
