using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Telemetry;

namespace Vessa.Attack;

/// <summary>
/// The player's side of the armory: the selected weapon and bullet, owned weapons, the level of each
/// upgradeable part, prices, what an upgrade row gives and where the attack scene finds the selected
/// weapon's and bullet's visuals. It keeps nothing itself: every change goes into the profile.
/// Without a profile the getters give 0 or false and the setters do nothing.
/// </summary>
public class ArmoryService : IInitializable
{
    public const string SelectedGunEvent = "SelectedGun";
    public const string SelectedBulletsEvent = "SelectedBullets";
    public const string UpgradeGunEvent = "UpgradeGun";
    public const string DefaultWeaponPath = "Prefabs/Weapons/DefaultWeapon";
    public const string DefaultBulletPath = "Prefabs/Bullets/DefaultBullet";

    /// <summary>The weapon itself, the only part the game upgrades.</summary>
    public const int WeaponPart = 1;

    private readonly PlayerDataService _playerData;
    private readonly GameConfigService _config;
    private readonly SignalBus _signals;

    public ArmoryService(PlayerDataService playerData, GameConfigService config, SignalBus signals)
    {
        _playerData = playerData;
        _config = config;
        _signals = signals;
        _signals.DeclareSignal<WeaponSelectedSignal>();
        _signals.DeclareSignal<LogTelemetrySignal>();
    }

    public void Initialize() { }

    public int GetSelectedWeaponType() => TryCache(out var cache) ? cache.SelectedWeaponType : 0;

    public int GetSelectedBulletType() => TryCache(out var cache) ? cache.SelectedBulletType : 0;

    /// <summary>Selects the weapon and announces it, also when it was selected already, so the visual holder reloads it.</summary>
    public void SelectWeaponType(int type)
    {
        if (!TryCache(out var cache)) return;
        cache.SelectedWeaponType = type;
        Telemetry(SelectedGunEvent, type);
        _signals.Fire(new WeaponSelectedSignal(type));
    }

    public void SelectBulletType(int type)
    {
        if (!TryCache(out var cache)) return;
        cache.SelectedBulletType = type;
        Telemetry(SelectedBulletsEvent, type);
    }

    public bool HasWeapon(int type) => TryCache(out var cache) && cache.WeaponTypeBought is { } bought && bought.Contains(type);

    public long GetWeaponCost(int type) => _config.GetWeaponData(type, out var row) ? row.Cost : 0;

    public int GetUpgradeLevel(int partId) => FindUpgrade(partId, out var entry) ? entry.Level : 0;

    /// <summary>Raises the part one level. Charging and checking that the next level exists are the caller's.</summary>
    public void UpgradeWeapon(int partId, bool rewarded)
    {
        if (!TryCache(out var cache)) return;
        if (!FindUpgrade(partId, out var entry))
        {
            entry = new WeaponUpgrade { PartId = partId, Level = 0 };
            (cache.UpgradeTypeBought ??= []).Add(entry);
        }
        entry.Level++;
        Telemetry(UpgradeGunEvent, JsonUtility.ToJson(new EventQueueEvents.WeaponUpgradeData { WeaponLevel = entry.Level, Rewarded = rewarded }));
    }

    public bool GetCurrentUpgradePower(int partId, int level, out float power)
    {
        power = 0f;
        if (!_config.GetUpgradeData(new UpgradeTarget(partId, level), out var row)) return false;
        power = row.VisualNumber;
        return true;
    }

    /// <summary>The row's first effect of the type; a row without one still answers true, with an empty effect.</summary>
    public bool GetUpgrade(int partId, int level, UpgradeType upgradeType, out Upgrade upgrade)
    {
        upgrade = default;
        if (!_config.GetUpgradeData(new UpgradeTarget(partId, level), out var row)) return false;
        FirstOfType(row.Upgrades, upgradeType, out upgrade);
        return true;
    }

    /// <summary>
    /// What the part's upgrades up to <paramref name="level"/> give of one effect: the first entry of
    /// that type in each of the rows of levels 1 to <paramref name="level"/>. Level 0 is the state before
    /// any upgrade and adds nothing. A missing row adds nothing either.
    /// </summary>
    public bool GetAllUpgradeAmount(int partId, int level, UpgradeType upgradeType, out float amount)
    {
        amount = 0f;
        for (var reached = 1; reached <= level; reached++)
            if (_config.GetUpgradeData(new UpgradeTarget(partId, reached), out var row) && FirstOfType(row.Upgrades, upgradeType, out var upgrade))
                amount += upgrade.Amount;
        return true;
    }

    public string GetWeaponVisualsPath(int type) =>
        _config.GetWeaponData(type, out var row) && !string.IsNullOrEmpty(row.VisualPath) ? row.VisualPath : DefaultWeaponPath;

    public string GetBulletVisualsPath(int type) =>
        _config.GetBulletsData(type, out var row) && !string.IsNullOrEmpty(row.VisualPath) ? row.VisualPath : DefaultBulletPath;

    /// <summary>The first effect of the type in the list; false (and an empty effect) when it has none.</summary>
    internal static bool FirstOfType(List<Upgrade>? upgrades, UpgradeType type, out Upgrade upgrade)
    {
        upgrade = default;
        if (upgrades == null) return false;
        foreach (var candidate in upgrades)
        {
            if (candidate.Type != type) continue;
            upgrade = candidate;
            return true;
        }
        return false;
    }

    private bool FindUpgrade(int partId, out WeaponUpgrade entry)
    {
        entry = null!;
        if (!TryCache(out var cache) || cache.UpgradeTypeBought == null) return false;
        foreach (var candidate in cache.UpgradeTypeBought)
        {
            if (candidate == null || candidate.PartId != partId) continue;
            entry = candidate;
            return true;
        }
        return false;
    }

    private bool TryCache(out GameCache cache)
    {
        cache = null!;
        if (!_playerData.GetPlayerData(out var profile) || profile.GameCache == null) return false;
        cache = profile.GameCache;
        return true;
    }

    private void Telemetry(string key, JsonNode data) => _signals.Fire(new LogTelemetrySignal(key, data));
}
