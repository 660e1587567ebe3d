using System.Globalization;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using qmx.core.repositories;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.Attack.Arenas;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack;

/// <summary>
/// The armory section (window kind Armory): builds the bullet, weapon and upgrade pages from the
/// configuration and the profile, buys bullets and weapon upgrades with coins, offers an upgrade for a
/// rewarded advert to a player short of coins, hands weapon purchases to the gun preview, marks newly
/// unlocked weapons and answers the footer's armory badge. Every change goes to the profile at once
/// and the pages are rebuilt after each action. The handlers check what the buttons show, so a stale
/// or repeated press never pays for nothing.
/// </summary>
public class ArmoryController : WiredController<ArmoryWindow.ViewData>, IFooterNotificationSource, IInitializable, IDisposable
{
    public const string UpgradeEvent = "UPGRADE";
    public const string UpgradeAdEvent = "UPGRADE_AD";
    public const string CompletedEvent = "COMPLETED";
    public const string UpgradeTabEvent = "UPGRADE_TAB";
    public const string WeaponTabEvent = "WEAPON_TAB";
    public const string BulletTabEvent = "BULLET_TAB";
    public const string BoughtBulletsEvent = "BoughtBullets";
    public const string UpgradeAdType = "upgrade";
    public const string BulletRequirementFormat = "Reach Arena {0}";
    public const string WeaponRequirementKey = "ReachArena";
    public const string BadgeText = "!";

    public const int UpgradePage = 0;
    public const int WeaponPage = 1;
    public const int BulletPage = 2;

    /// <summary>The armory's place in the pager.</summary>
    public const int SectionIndex = 1;

    [Inject] private PlayerDataService _playerData = null!;
    [Inject] private GameConfigService _config = null!;
    [Inject] private ArmoryService _armory = null!;
    [Inject] private PlayerCurrencyService _currency = null!;
    [Inject] private IconService _icons = null!;
    [Inject] private AlertService _alerts = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;
    [Inject] private EventQueue _eventQueue = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private SectionsState _sections = null!;
    [Inject(Optional = true)] private IAdRewardedService? _adverts = null;

    private readonly List<CustomBulletItemView.ViewData> _bullets = [];
    private readonly List<WeaponItemView.ViewData> _weapons = [];
    private readonly List<IDisposable> _subscriptions = [];
    private ArmoryWindow.ViewData _state;
    private bool _showingNewWeapons;

    public ArmoryController() => _state = InitialState(_bullets, _weapons);

    public override UiPrefabType PrefabType => UiPrefabType.Armory;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public ArmoryWindow.ViewData State => _state;

    /// <summary>Some unlocked weapon was listed as new since the controller was made.</summary>
    public bool ShowingNewWeapons => _showingNewWeapons;

    public static ArmoryWindow.ViewData InitialState(List<CustomBulletItemView.ViewData> bullets, List<WeaponItemView.ViewData> weapons) => new(
        bullets,
        weapons,
        new UpgradeItemView.ViewData(
            new SimpleUiButton.ViewData(UpgradeEvent, false),
            new SimpleUiButton.ViewData(UpgradeAdEvent, false),
            new SimpleUiButton.ViewData(CompletedEvent, false),
            new CurrentGunView.ViewData(),
            new UpgradeAnimationView.ViewData(),
            string.Empty, string.Empty, string.Empty, string.Empty),
        new ArmoryTabButton.ViewData(UpgradeTabEvent, true, false),
        new ArmoryTabButton.ViewData(WeaponTabEvent, false, false),
        new ArmoryTabButton.ViewData(BulletTabEvent, false, false));

    public void Initialize()
    {
        _signals.DeclareSignal<ArenaCompletedSignal>();
        _signals.DeclareSignal<OnSectionScrollDoneSignal>();
        _subscriptions.Add(_signals.Subscribe<ArenaCompletedSignal>(_ => SetViewDatas()));
        _subscriptions.Add(_signals.Subscribe<OnSectionScrollDoneSignal>(_ => OnSectionScrollDone()));
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
    }

    protected override void OnWindowBound()
    {
        var events = Window!.EventDispatcher;
        events.Subscribe<CustomBulletItemView.ViewData>(CustomBulletItemView.SelectBulletEvent, OnSelectCustomBullet);
        events.Subscribe<CustomBulletItemView.ViewData>(CustomBulletItemView.BuyBulletEvent, OnBuyCustomBullet);
        events.Subscribe<WeaponItemView.ViewData>(WeaponItemView.SelectWeaponEvent, OnSelectWeapon);
        events.Subscribe<WeaponItemView.ViewData>(WeaponItemView.BuyWeaponEvent, OnBuyWeapon);
        events.Subscribe(UpgradeEvent, OnUpgradePressed);
        events.Subscribe(UpgradeAdEvent, OnAdUpgradePressed);
        events.Subscribe(CompletedEvent, OnCompletedPressed);
        events.Subscribe(UpgradeTabEvent, () => ScrollToShopItem(UpgradePage));
        events.Subscribe(WeaponTabEvent, () => ScrollToShopItem(WeaponPage));
        events.Subscribe(BulletTabEvent, () => ScrollToShopItem(BulletPage));
        events.Subscribe<int>(AutoScrollRect.ScrollSelectionEvent, SetTabButtons);
    }

    public override void OnOpen() => SetViewDatas();

    public override void GameInitialized(PlayerData playerData)
    {
        base.GameInitialized(playerData);
        SetViewDatas();
    }

    /// <summary>Rebuilds the three pages from the configuration and the profile and pushes them to the window.</summary>
    public void SetViewDatas()
    {
        _bullets.Clear();
        _weapons.Clear();
        if (!TryCache(out var cache) || !_config.GetGameConfig(out var config)) return;
        var level = cache.Level;

        var owned = cache.BullletTypeBought ??= [];
        foreach (var bullet in Sorted(config.Bullets, static b => b.ShopOrder))
        {
            // A free bullet belongs to everyone.
            if (bullet.Cost == 0 && !owned.Contains(bullet.Type)) owned.Add(bullet.Type);
            _bullets.Add(new CustomBulletItemView.ViewData(
                bullet.Type, _icons.GetBulletIcon(bullet), bullet.Cost,
                string.Format(CultureInfo.InvariantCulture, BulletRequirementFormat, bullet.LevelRequired + 1),
                owned.Contains(bullet.Type), bullet.Type == cache.SelectedBulletType, level < bullet.LevelRequired));
        }

        var requirement = Localize(WeaponRequirementKey);
        foreach (var weapon in Sorted(config.Weapons, static w => w.ShopOrder))
        {
            var isNew = IsNewWeapon(weapon, cache);
            if (isNew) _showingNewWeapons = true;
            _weapons.Add(new WeaponItemView.ViewData(
                weapon.Type, _icons.GetWeaponIcon(weapon),
                Localization.SafeFormat(requirement, WeaponRequirementKey, weapon.LevelRequirment + 1),
                _armory.HasWeapon(weapon.Type), weapon.Type == cache.SelectedWeaponType, level < weapon.LevelRequirment,
                weapon.ScaleUI, isNew));
        }

        _state = _state with { UpgradeData = BuildUpgradePage(_state.UpgradeData) };
        PushState();
        RefreshCurrentGun();
    }

    /// <summary>Lights the tab of <paramref name="page"/>; showing the weapon page marks the unlocked weapons as seen.</summary>
    public void SetTabButtons(int page)
    {
        _state = _state with
        {
            UpgradeTabData = _state.UpgradeTabData with { Selected = page == UpgradePage },
            WeaponTabData = _state.WeaponTabData with { Selected = page == WeaponPage },
            BulletTabData = _state.BulletTabData with { Selected = page == BulletPage },
        };
        PushState();
        if (page == WeaponPage) SetNewWeaponsAsSeen();
    }

    public void ScrollToShopItem(int index) => (Window as ArmoryWindow)?.ScrollToItem(index);

    public void OnSelectWeapon(WeaponItemView.ViewData item)
    {
        // Only an owned weapon can be used: a stale press must not hand out one that was never bought.
        if (!_armory.HasWeapon(item.Type)) return;
        _armory.SelectWeaponType(item.Type);
        SetViewDatas();
    }

    public void OnSelectCustomBullet(CustomBulletItemView.ViewData item)
    {
        if (!TryCache(out var cache) || cache.BullletTypeBought is not { } owned || !owned.Contains(item.Type)) return;
        _armory.SelectBulletType(item.Type);
        SetViewDatas();
    }

    /// <summary>Opens the gun preview for a weapon the player can buy (unlocked and not owned).</summary>
    public void OnBuyWeapon(WeaponItemView.ViewData item)
    {
        if (_armory.HasWeapon(item.Type) || !TryCache(out var cache)) return;
        if (!_config.GetWeaponData(item.Type, out var row) || cache.Level < row.LevelRequirment) return;
        _orchestrator.Open(UiPrefabType.GunPreview, row);
    }

    /// <summary>Buys a bullet the player does not own and has unlocked, for its price in coins, and selects it.</summary>
    public void OnBuyCustomBullet(CustomBulletItemView.ViewData item)
    {
        if (!_config.GetBulletsData(item.Type, out var row) || !TryCache(out var cache)) return;
        var owned = cache.BullletTypeBought ??= [];
        if (owned.Contains(row.Type) || cache.Level < row.LevelRequired) return;
        var price = Coins(row.Cost, CurrencyOperationContext.BoughtCustomBullet());
        if (!_currency.CanWithdraw(price))
        {
            _alerts.NotEnoughCoins();
            return;
        }
        if (!_currency.TryWithdraw(price)) return;
        owned.Add(row.Type);
        var record = new EventQueueEvents.SimpleTypeCost { Type = row.Type, Cost = row.Cost };
        _eventQueue.Enqueue(BoughtBulletsEvent, new JsonNode(JsonUtility.ToJson(record)));
        _armory.SelectBulletType(row.Type);
        SetViewDatas();
    }

    /// <summary>Pays the current level's price and raises the weapon one level, when a next level exists.</summary>
    public void OnUpgradePressed()
    {
        if (!NextUpgrade(out var current)) return;
        PlayUpgradeAnim(UpgradeAnimationView.UpgradeAnimType.Upgrade);
        if (!_currency.TryWithdraw(Coins(current.Cost, CurrencyOperationContext.BoughtWeaponUpgrade()))) return;
        _armory.UpgradeWeapon(ArmoryService.WeaponPart, false);
        SetViewDatas();
    }

    /// <summary>Offers the upgrade for a rewarded advert; the reward upgrades only while a next level still exists.</summary>
    public void OnAdUpgradePressed()
    {
        if (!NextUpgrade(out _)) return;
        if (_adverts == null || !_adverts.IsAdTypeAvailable(UpgradeAdType))
        {
            _alerts.RewardedNotAvailable();
            return;
        }
        _adverts.ShowRewardedVideo(UpgradeAdType, Vessa.Commerce.AdRedeemType.Action, () =>
        {
            // The level may have moved while the advert played.
            if (!NextUpgrade(out _)) return;
            PlayUpgradeAnim(UpgradeAnimationView.UpgradeAnimType.Upgrade);
            _armory.UpgradeWeapon(ArmoryService.WeaponPart, true);
            SetViewDatas();
        }, null, -1);
    }

    public void OnCompletedPressed() => _alerts.CompletedUpgrades();

    public void PlayUpgradeAnim(UpgradeAnimationView.UpgradeAnimType type)
    {
        var anim = _state.UpgradeData.UpgradeAnim;
        anim.AnimType = type;
        anim.Dirtied?.Invoke();
    }

    public virtual bool GetFooterNotificationNumber(out string text)
    {
        text = string.Empty;
        if (!TryCache(out var cache) || !_config.GetGameConfig(out var config)) return false;
        if (ArmoryPromoDue(cache) || HasNewWeapon(config.Weapons, cache))
        {
            text = BadgeText;
            return true;
        }
        return false;
    }

    /// <summary>The pager stopped: on the armory it marks what was shown and the promotion as seen, then rebuilds.</summary>
    public void OnSectionScrollDone()
    {
        if (_sections.PositionIndex == SectionIndex)
        {
            if (_state.WeaponTabData.Selected) SetNewWeaponsAsSeen();
            if (!TryCache(out var cache)) return;
            if (ArmoryPromoDue(cache)) cache.ArmoryPromo1Shown = true;
            SetViewDatas();
        }
        else if (_showingNewWeapons) SetViewDatas();
    }

    /// <summary>Every weapon the arena level has reached counts as seen from now on.</summary>
    public void SetNewWeaponsAsSeen()
    {
        if (!_showingNewWeapons || !TryCache(out var cache) || !_config.GetGameConfig(out var config) || config.Weapons == null) return;
        var seen = cache.SeenWeapons ??= [];
        for (var i = 0; i < config.Weapons.Count; i++)
        {
            var weapon = config.Weapons[i];
            if (weapon != null && cache.Level >= weapon.LevelRequirment && !seen.Contains(weapon.Type)) seen.Add(weapon.Type);
        }
    }

    private UpgradeItemView.ViewData BuildUpgradePage(UpgradeItemView.ViewData page)
    {
        var level = _armory.GetUpgradeLevel(ArmoryService.WeaponPart);
        _armory.GetCurrentUpgradePower(ArmoryService.WeaponPart, level, out var power);
        var hasNext = NextUpgrade(out var current);
        var nextPower = 0f;
        if (hasNext) _armory.GetCurrentUpgradePower(ArmoryService.WeaponPart, level + 1, out nextPower);
        page = page with
        {
            CurrentPower = MathF.Round(power).PrettyString(),
            AddedPower = hasNext ? "+" + (nextPower - power).PrettyString() : string.Empty,
            Level = (level + 1).ToString(CultureInfo.InvariantCulture),
        };
        if (hasNext)
        {
            var affordable = _currency.GetCount(CurrencyType.Coins) >= current.Cost;
            return page with
            {
                UpgradeData = page.UpgradeData with { Disabled = !affordable },
                // The advert is only offered to a player short of coins.
                UpgradeAdData = page.UpgradeAdData with { Disabled = affordable },
                CompletedData = page.CompletedData with { Disabled = true },
                UpgradeCost = current.Cost.ToString(CultureInfo.InvariantCulture),
            };
        }
        return page with
        {
            UpgradeData = page.UpgradeData with { Disabled = true },
            UpgradeAdData = page.UpgradeAdData with { Disabled = true },
            CompletedData = page.CompletedData with { Disabled = false },
            UpgradeCost = string.Empty,
        };
    }

    /// <summary>The weapon's current upgrade row, when a row for the level after it exists (so there is something to pay for).</summary>
    private bool NextUpgrade(out UpgradeData current)
    {
        var level = _armory.GetUpgradeLevel(ArmoryService.WeaponPart);
        return _config.GetUpgradeData(new UpgradeTarget(ArmoryService.WeaponPart, level), out current)
            && _config.GetUpgradeData(new UpgradeTarget(ArmoryService.WeaponPart, level + 1), out _);
    }

    private void RefreshCurrentGun()
    {
        if (!TryCache(out var cache)) return;
        if (!_config.GetWeaponData(cache.SelectedWeaponType, out var weapon) || !_config.GetBulletsData(cache.SelectedBulletType, out var bullet)) return;
        var gun = _state.UpgradeData.CurrentGun;
        gun.Title = Localize(weapon.Title ?? string.Empty);
        gun.Subtitle = Localize(weapon.Subtitle ?? string.Empty);
        gun.GunIconPath = _icons.GetWeaponIcon(weapon);
        gun.BulletIconPath = _icons.GetBulletIcon(bullet);
        gun.ScaleUI = weapon.ScaleUI;
        gun.Dirtied?.Invoke();
    }

    private bool ArmoryPromoDue(GameCache cache)
    {
        var attacks = _config.GetNumAttacksForArmoryPromo1(out var configured) ? configured : 1;
        return cache.NumberOfAttacks >= attacks && !cache.ArmoryPromo1Shown;
    }

    private static bool IsNewWeapon(WeaponData weapon, GameCache cache) =>
        weapon.LevelRequirment > 0 && cache.Level >= weapon.LevelRequirment && !(cache.SeenWeapons?.Contains(weapon.Type) ?? false);

    private static bool HasNewWeapon(NativeRepository<WeaponData, int>? weapons, GameCache cache)
    {
        if (weapons == null) return false;
        for (var i = 0; i < weapons.Count; i++)
            if (weapons[i] is { } weapon && IsNewWeapon(weapon, cache)) return true;
        return false;
    }

    private static List<T> Sorted<T>(NativeRepository<T, int>? rows, Func<T, int> order) where T : class
    {
        if (rows == null) return [];
        var list = new List<T>(rows.Count);
        for (var i = 0; i < rows.Count; i++)
            if (rows[i] is { } row) list.Add(row);
        // Stable, so rows of one position keep the table's order.
        return [.. list.OrderBy(order)];
    }

    private static CurrencyOperation Coins(long amount, CurrencyOperationContext context) => new(context, new PlayerCurrency(CurrencyType.Coins, amount));

    private bool TryCache(out GameCache cache)
    {
        cache = null!;
        if (!_playerData.GetPlayerData(out var profile) || profile.GameCache == null) return false;
        cache = profile.GameCache;
        return true;
    }

    private void PushState() => Window?.SetState(_state);
}
