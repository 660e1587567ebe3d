using Kiln;
using Kiln.Json;
using Vessa.Data;
using Vessa.Rewards;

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
