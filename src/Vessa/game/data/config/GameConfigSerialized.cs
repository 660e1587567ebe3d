using Kiln.Json;
using qmx.core.collections;
using qmx.core.repositories;
using Vessa.Data;
using Vessa.Rewards;
using Kiln.Diagnostics;

namespace Vessa.Configs;

/// <summary>
/// The built-in game configuration as its text holds it: one list per table, the default profile
/// and the main settings. Keys are these field names exactly, spelling included.
/// </summary>
[Serializable]
public class GameConfigSerialized
{
    /// <summary>The name of the built-in text resource.</summary>
    public const string ResourceName = "game_config";

    public PlayerData DefaultSave = null!;
    public List<StoreProduct> StoreProducts = new();
    public List<AdjustConstData> AdjustData = new();
    public List<RewardData> Rewards = new();
    public List<TestDevice> TestDevices = new();
    public List<ShopCommerceData> ShopData = new();
    public List<AdRewardConstData> AdRewards = new();
    public List<LevelSetup> LevelSetups = new();
    public List<ArenaData> Arenas = new();
    public List<AdReshootData> AdReshoots = new();
    public List<BulletData> Bullets = new();
    public List<WeaponData> Weapons = new();
    public List<UpgradeData> Upgrades = new();
    public List<TutorialTask> TutorialTasks = new();
    public AssetLoadingProfile AssetLoadingProfile = null!;
    public List<ObjectStorageManifest> UosManifests = new();
    public List<BackgroundManifest> BackgroundManifests = new();
    public List<AnimatedVillageAssetManifest> AnimatedVillageAssetManifests = new();
    public List<MissionData> Missions = new();
    public List<LevelData> Levels = new();
    public List<EmojiData> Emojis = new();
    public List<TextMessageData> TextMessages = new();
    public List<AimingDifficultyData> AimingDifficulties = new();
    public MainGameSettings MainSettings = null!;

    /// <summary>
    /// The loaded configuration: each keyed list becomes a row store over the list itself (no copy);
    /// the records are taken over as read. A list the text gives as null is taken as empty.
    /// </summary>
    public GameConfig GetConfig() => new()
    {
        DefaultSave = DefaultSave,
        StoreProducts = new(ShortIdRows(Rows(StoreProducts, nameof(StoreProducts)), static r => r.ProductID, nameof(StoreProducts)), static r => r.ProductID ?? string.Empty, StringComparer.Ordinal),
        AdjustData = new(Rows(AdjustData, nameof(AdjustData)), static r => r.EventName ?? string.Empty, StringComparer.Ordinal),
        Rewards = new(Rewards ??= new(), static r => r.Target, RewardTargetComparer.Default),
        TestDevices = new(Rows(TestDevices, nameof(TestDevices)), static r => r.MPID2 ?? string.Empty, StringComparer.Ordinal),
        ShopData = new(ShortIdRows(ShopData ??= new(), static r => r.Sku, nameof(ShopData)), static r => r.Target, CommerceTargetComparer.Default),
        AdRewards = new(Rows(AdRewards, nameof(AdRewards)), static r => r.ID, IntEqualityComparer.Default),
        LevelSetups = new(Rows(LevelSetups, nameof(LevelSetups)), static r => r.Level, IntEqualityComparer.Default),
        Arenas = new(Rows(Arenas, nameof(Arenas)), static r => r.Level, IntEqualityComparer.Default),
        AdReshoots = new(Rows(AdReshoots, nameof(AdReshoots)), static r => r.Level, IntEqualityComparer.Default),
        Bullets = new(Rows(Bullets, nameof(Bullets)), static r => r.Type),
        Weapons = new(Rows(Weapons, nameof(Weapons)), static r => r.Type),
        Upgrades = new(Rows(Upgrades, nameof(Upgrades)), static r => new UpgradeTarget(r.PartId, r.Level)),
        TutorialTasks = new(Rows(TutorialTasks, nameof(TutorialTasks)), static r => r.TaskId, IntEqualityComparer.Default),
        AssetLoadingProfile = AssetLoadingProfile,
        UosManifests = new(Rows(UosManifests, nameof(UosManifests)), static r => r.Storage, ObjectStorageComparer.Default),
        BackgroundManifests = new(Rows(BackgroundManifests, nameof(BackgroundManifests)), static r => r.Asset),
        AnimatedVillageAssetManifests = new(Rows(AnimatedVillageAssetManifests, nameof(AnimatedVillageAssetManifests)), static r => r.Level, IntEqualityComparer.Default),
        Missions = new(Rows(Missions, nameof(Missions)), static r => r.Id, IntEqualityComparer.Default),
        Levels = new(Rows(Levels, nameof(Levels)), static r => r.Id, IntEqualityComparer.Default),
        Emojis = new(Rows(Emojis, nameof(Emojis)), static r => r.ID, IntEqualityComparer.Default),
        TextMessages = Rows(TextMessages, nameof(TextMessages)),
        AimingDifficulties = new(Rows(AimingDifficulties, nameof(AimingDifficulties)), static r => r.Id, IntEqualityComparer.Default),
        MainSettings = MainSettings,
    };

    /// <summary>
    /// The list without rows whose store product id holds a ".": the store's SKU is a prefix and the
    /// short id, and the short id is what follows the SKU's last ".", so such a row could never be matched.
    /// </summary>
    private static List<T> ShortIdRows<T>(List<T> rows, Func<T, string?> id, string table)
    {
        var removed = rows.RemoveAll(r => id(r)?.Contains('.') == true);
        if (removed > 0) Log.Error($"GameConfigService :: {removed} row(s) of table {table} refused: a store product id must not hold a \".\"");
        return rows;
    }

    /// <summary>The list itself with any null rows taken out (a text may hold a null in a table).</summary>
    private static List<T> Rows<T>(List<T>? rows, string table) where T : class
    {
        if (rows is null) return new List<T>();
        var removed = rows.RemoveAll(static r => r is null);
        if (removed > 0) Log.Warning($"GameConfigService :: {removed} null row(s) left out of table {table}");
        return rows;
    }

    /// <summary>
    /// Reads the configuration text. A text that is not a JSON object is reported as an error that
    /// names the resource and the position of the fault, and gives false, so start-up can say why
    /// the tables are empty instead of running on them unnoticed.
    /// </summary>
    public static bool TryParse(string? text, string resourceName, out GameConfigSerialized config)
    {
        config = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"GameConfigService :: configuration resource \"{resourceName}\" is empty");
            return false;
        }
        try
        {
            config = JsonUtility.FromJson<GameConfigSerialized>(text);
            return true;
        }
        catch (JsonParseException e)
        {
            Log.Error($"GameConfigService :: configuration resource \"{resourceName}\" is malformed at line {e.Line}, column {e.Column} (character {e.Position}): {e.Reason}");
            return false;
        }
    }
}
