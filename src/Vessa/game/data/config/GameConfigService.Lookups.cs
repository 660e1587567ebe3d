/*
 * Answers typed questions about the held configuration. The table look-ups pass a static table
 * picker and a key to Lookup, which gives false when no configuration is held, the table is null
 * or no row has the key. The scalar look-ups go through Setting, which reads the main settings by
 * way of GetMainSettings and falls back to a fixed value. The rest read the configuration from
 * GetGameConfig directly and check for null themselves. Nothing here loads data, so SetGameConfig
 * or a successful SetLocalConfig has to run before these methods can succeed.
 */
using Vessa.Data;
using Vessa.Rewards;

namespace Vessa.Configs;

public partial class GameConfigService
{
    /// <summary>
    /// Used only while no main settings are held; a stored value, even 0, is returned as it stands.
    /// </summary>
    private const long DefaultNextAttackTimerInMinutes = 60;

    public bool GetBackgroundManifest(BackgroundAsset key, out BackgroundManifest manifest) =>
        Lookup(static c => c.BackgroundManifests, key, out manifest);

    public bool GetVillageAnimationManifest(int key, out AnimatedVillageAssetManifest manifest) =>
        Lookup(static c => c.AnimatedVillageAssetManifests, key, out manifest);

    public bool GetUosManifest(ObjectStorageAddress key, out ObjectStorageManifest manifest) =>
        Lookup(static c => c.UosManifests, key, out manifest);

    public bool GetReward(RewardTarget target, out RewardData rewardData) =>
        Lookup(static c => c.Rewards, target, out rewardData);

    /// <summary>
    /// A null name becomes the empty string, because keys must not be null. The table's key
    /// selector treats a null EventName the same way, so both sides agree.
    /// </summary>
    public bool GetAdjustData(string eventName, out AdjustConstData data) =>
        Lookup(static c => c.AdjustData, eventName ?? string.Empty, out data);

    /// <summary>
    /// Matches on MPID2 rather than ID, with null mapped to the empty string as the table does.
    /// </summary>
    public bool GetTestDevice(string mpid2, out TestDevice device) =>
        Lookup(static c => c.TestDevices, mpid2 ?? string.Empty, out device);

    /// <summary>
    /// Finds a row by its Target, not its Sku. Rows whose Sku holds a "." were removed when the
    /// table was built, so their targets are not found through them.
    /// </summary>
    public bool GetShopData(CommerceTarget commerceTarget, out ShopCommerceData data) =>
        Lookup(static c => c.ShopData, commerceTarget, out data);

    public bool GetAdReward(int id, out AdRewardConstData data) => Lookup(static c => c.AdRewards, id, out data);

    /// <summary>
    /// The id is matched against the row's Level, as it also is for arenas and ad reshoots.
    /// </summary>
    public bool GetLevelSetup(int id, out LevelSetup levelSetup) => Lookup(static c => c.LevelSetups, id, out levelSetup);

    public bool GetArenaData(int id, out ArenaData arenaData) => Lookup(static c => c.Arenas, id, out arenaData);

    public bool GetAdReshootData(int id, out AdReshootData adReshootData) => Lookup(static c => c.AdReshoots, id, out adReshootData);

    public bool GetMissionData(int id, out MissionData missionData) => Lookup(static c => c.Missions, id, out missionData);

    public bool GetBulletsData(int type, out BulletData bulletData) => Lookup(static c => c.Bullets, type, out bulletData);

    public bool GetWeaponData(int type, out WeaponData weaponData) => Lookup(static c => c.Weapons, type, out weaponData);

    /// <summary>
    /// Part and level must both match: a row for part 3 level 2 does not answer for part 3 level 1.
    /// </summary>
    public bool GetUpgradeData(UpgradeTarget target, out UpgradeData upgradeData) => Lookup(static c => c.Upgrades, target, out upgradeData);

    public bool GetLevelData(int id, out LevelData levelData) => Lookup(static c => c.Levels, id, out levelData);

    public bool GetEmojiData(int id, out EmojiData emojiData) => Lookup(static c => c.Emojis, id, out emojiData);

    /// <summary>
    /// Also false when a configuration is held but its text gave no profile.
    /// </summary>
    public bool GetAssetLoadingProfile(out AssetLoadingProfile profile)
    {
        profile = null!;
        if (!GetGameConfig(out var config) || config.AssetLoadingProfile is null) return false;
        profile = config.AssetLoadingProfile;
        return true;
    }

    /// <summary>The largest mission id over all rows; false (id 0) without a configuration or without missions.</summary>
    public bool GetMaxMissionId(out int id)
    {
        id = 0;
        if (!GetGameConfig(out var config) || config.Missions is not { Count: > 0 } missions) return false;
        // Starting from the smallest int lets the first row always set the result: ids -5 and -2
        // give -2, where a start of 0 would give 0. The count check above keeps this start value
        // from being returned.
        id = int.MinValue;
        foreach (var mission in missions) id = Math.Max(id, mission.Id);
        return true;
    }

    /// <summary>The experience of every level row in table order: position i is level i.</summary>
    public bool GetNeededExperienceForLevel(out List<long> neededExperienceForLevel)
    {
        neededExperienceForLevel = null!;
        if (!GetGameConfig(out var config) || config.Levels is null) return false;
        // A new list is built on each call, so a caller may change it without touching the table.
        neededExperienceForLevel = new List<long>(config.Levels.Count);
        // The row's Id is not consulted, so a position equals its level only while the rows run 0,
        // 1, 2 and so on.
        foreach (var level in config.Levels) neededExperienceForLevel.Add(level.ExperienceNeeded);
        return true;
    }

    public bool GetMainSettings(out MainGameSettings settings)
    {
        settings = null!;
        if (!GetGameConfig(out var config) || config.MainSettings is null) return false;
        settings = config.MainSettings;
        return true;
    }

    public bool GetNextAttackTimerInMinutes(out long minutes) =>
        Setting(DefaultNextAttackTimerInMinutes, static s => s.NextAttackTimerInMinutes, out minutes);

    /// <summary>
    /// The fallback of 1 leaves a multiplied reward unchanged.
    /// </summary>
    public bool GetPostGameAdCoinRewardMultiplier(out int multiplier) => Setting(1, static s => s.PostGameAdCoinRewardMultiplier, out multiplier);

    public bool GetInviteFriendsCoinReward(out long reward) => Setting(1L, static s => s.InviteFriendsCoinReward, out reward);

    public bool GetPerfectRevengeCoinRewardMultiplier(out int multiplier) => Setting(1, static s => s.PerfectRevengeCoinRewardMultiplier, out multiplier);

    public bool GetNumAttacksForArmoryPromo1(out int attacks) => Setting(1, static s => s.NumAttacksForArmoryPromo1, out attacks);

    /// <summary>The main setting <paramref name="pick"/> names; the fallback and false without main settings.</summary>
    private bool Setting<T>(T fallback, Func<MainGameSettings, T> pick, out T value)
    {
        value = fallback;
        if (!GetMainSettings(out var settings)) return false;
        // Reached only with non-null settings, so the pick functions need no null check.
        value = pick(settings);
        return true;
    }
}
