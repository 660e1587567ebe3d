using qmx.core.repositories;
using Vessa.Data;
using Vessa.Rewards;

namespace Vessa.Configs;

/// <summary>
/// The loaded game configuration: every keyed list of the text as a row store over that very list,
/// plus the default profile, the loading profile, the preset texts and the main settings as read.
/// </summary>
public class GameConfig
{
    /// <summary>The configuration's own record; hand out copies of it (see <c>PlayerDataService</c>).</summary>
    public PlayerData DefaultSave = null!;
    public NativeRepository<StoreProduct, string> StoreProducts = null!;
    public NativeRepository<AdjustConstData, string> AdjustData = null!;
    public NativeRepository<RewardData, RewardTarget> Rewards = null!;
    public NativeRepository<TestDevice, string> TestDevices = null!;
    public NativeRepository<ShopCommerceData, CommerceTarget> ShopData = null!;
    public NativeRepository<AdRewardConstData, int> AdRewards = null!;
    public NativeRepository<LevelSetup, int> LevelSetups = null!;
    public NativeRepository<ArenaData, int> Arenas = null!;
    public NativeRepository<AdReshootData, int> AdReshoots = null!;
    public NativeRepository<BulletData, int> Bullets = null!;
    public NativeRepository<WeaponData, int> Weapons = null!;
    public NativeRepository<UpgradeData, UpgradeTarget> Upgrades = null!;
    public NativeRepository<TutorialTask, int> TutorialTasks = null!;
    public AssetLoadingProfile AssetLoadingProfile = null!;
    public NativeRepository<ObjectStorageManifest, ObjectStorageAddress> UosManifests = null!;
    public NativeRepository<BackgroundManifest, BackgroundAsset> BackgroundManifests = null!;
    public NativeRepository<AnimatedVillageAssetManifest, int> AnimatedVillageAssetManifests = null!;
    public NativeRepository<MissionData, int> Missions = null!;
    public NativeRepository<LevelData, int> Levels = null!;
    public NativeRepository<EmojiData, int> Emojis = null!;
    public List<TextMessageData> TextMessages = null!;
    public NativeRepository<AimingDifficultyData, int> AimingDifficulties = null!;
    public MainGameSettings MainSettings = null!;
}
