/*
 * Checks the service that loads the game configuration into a shared box and answers lookups from
 * it. Most tests pass JSON text through Loaded, which builds the service and stores the
 * configuration, and then ask for rows or settings. A lookup that finds nothing returns false
 * together with a fallback or an empty value, and the tests pin both parts. Nothing is answered
 * until SetLocalConfig has succeeded; LoadLocalConfig parses but leaves the box untouched. The
 * last test covers the condition searches over lists, which need no service.
 */
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Rewards;
using Vessa.Wallet;
using Kiln.Diagnostics;

namespace Vessa.Tests.Game.Data;

public sealed class GameConfigServiceTests
{
    /// <summary>
    /// A null text stands for a missing resource. The box is handed out so that a test can see what
    /// the service stored, or that it stored nothing.
    /// </summary>
    private static GameConfigService Service(string? text, out Box<GameConfig> box)
    {
        box = new Box<GameConfig>();
        return new GameConfigService(box, new TextResources(text));
    }

    /// <summary>
    /// Lookups need a stored configuration, so this loads it at once and fails the test if the text
    /// does not parse.
    /// </summary>
    private static GameConfigService Loaded(string text)
    {
        var service = Service(text, out _);
        Assert.True(service.SetLocalConfig(out _));
        return service;
    }

    [Fact]
    public void Without_a_configuration_every_lookup_is_false_with_its_empty_value_or_fallback()
    {
        // SetLocalConfig is not called here, so the box is still empty.
        var service = Service(null, out _);

        Assert.False(service.GetGameConfig(out var config));
        Assert.Null(config);
        Assert.False(service.GetNextAttackTimerInMinutes(out var minutes));
        // The out value is usable even when the result is false: 60 minutes for the timer, and 1
        // for the multipliers, which leaves a multiplied reward unchanged.
        Assert.Equal(60, minutes);
        Assert.False(service.GetInviteFriendsCoinReward(out var invite));
        Assert.Equal(1, invite);
        Assert.False(service.GetPostGameAdCoinRewardMultiplier(out var postGame));
        Assert.False(service.GetPerfectRevengeCoinRewardMultiplier(out var revenge));
        Assert.False(service.GetNumAttacksForArmoryPromo1(out var promo));
        Assert.Equal((1, 1, 1), (postGame, revenge, promo));
        Assert.False(service.GetMaxMissionId(out var maxMission));
        Assert.Equal(0, maxMission);
        Assert.False(service.GetReward(RewardTarget.LevelFinish(2), out var reward));
        // The reward is an empty value whose members can be read, whereas the level below comes
        // back as null.
        Assert.Equal(default, reward.Target);
        Assert.Null(reward.Product);
        Assert.False(service.GetLevelData(0, out var level));
        Assert.Null(level);
        // With no configuration the list is null. A loaded configuration without levels gives true
        // and an empty list instead, as the empty-object test shows.
        Assert.False(service.GetNeededExperienceForLevel(out var experience));
        Assert.Null(experience);
        Assert.False(service.GetMainSettings(out _));
        Assert.False(service.GetAssetLoadingProfile(out _));
    }

    [Fact]
    public void A_missing_resource_is_false_with_an_error_naming_it_and_nothing_stored()
    {
        var service = Service(null, out var box);
        using var log = new LogCapture();

        Assert.False(service.SetLocalConfig(out var config));

        Assert.Null(config);
        Assert.Null(box.Value);
        // The failure has to be logged as well as returned, with the resource name in quotes.
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message.Contains("\"game_config\"") && m.Message.Contains("missing"));
    }

    /// <summary>
    /// The cases are a trailing comma, a bare word on the third line, an array as the root and an
    /// empty text. The position in the message lets an editor of the file find the spot.
    /// </summary>
    [Theory]
    [InlineData("{\"Levels\": [ {\"Id\": 1,} ]}", "line 1")]
    [InlineData("{\n \"Levels\": [\n  {\"Id\": oops}\n ]\n}", "line 3")]
    [InlineData("[1, 2]", "line 1")]
    [InlineData("", "empty")]
    public void An_unreadable_text_is_false_with_an_error_naming_the_resource_and_the_place(string text, string place)
    {
        var service = Service(text, out var box);
        using var log = new LogCapture();

        Assert.False(service.SetLocalConfig(out _));

        // A failed load must not leave a half-built configuration in the box.
        Assert.Null(box.Value);
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message.Contains("\"game_config\"") && m.Message.Contains(place));
    }

    [Fact]
    public void An_empty_object_loads_with_empty_tables_and_no_records()
    {
        var service = Loaded("{}");

        Assert.True(service.GetGameConfig(out var config));
        Assert.Empty(config.Levels);
        Assert.Empty(config.Rewards);
        Assert.Empty(config.TextMessages);
        Assert.Null(config.DefaultSave);
        // Without rows or records the lookups behave as if nothing were loaded, down to the
        // fallback of 60, although the load itself succeeded.
        Assert.False(service.GetLevelData(0, out _));
        Assert.False(service.GetMainSettings(out _));
        Assert.False(service.GetNextAttackTimerInMinutes(out var minutes));
        Assert.Equal(60, minutes);
        Assert.False(service.GetMaxMissionId(out _));
        // This is true because the tables exist; the list has one entry per level row, here none.
        Assert.True(service.GetNeededExperienceForLevel(out var experience));
        Assert.Empty(experience);
        Assert.False(service.GetAssetLoadingProfile(out _));
    }

    [Fact]
    public void LoadLocalConfig_builds_without_storing()
    {
        var service = Service("{\"Levels\":[{\"Id\":0}]}", out var box);

        // The caller gets a complete configuration, but the box stays empty, so the lookup below
        // still finds nothing.
        Assert.True(service.LoadLocalConfig(out var config));

        Assert.Single(config.Levels);
        Assert.Null(box.Value);
        Assert.False(service.GetLevelData(0, out _));
    }

    [Fact]
    public void Tables_keep_duplicate_keys_and_the_later_row_wins()
    {
        var service = Loaded("""{"Levels":[{"Id":3,"ExperienceNeeded":10},{"Id":3,"ExperienceNeeded":20}]}""");

        Assert.True(service.GetGameConfig(out var config));
        // The table keeps both rows while the lookup by id returns the second, 20 and not 10. Code
        // that walks the table therefore sees rows that a lookup does not return.
        Assert.Equal(2, config.Levels.Count);
        Assert.True(service.GetLevelData(3, out var level));
        Assert.Equal(20, level.ExperienceNeeded);
    }

    [Fact]
    public void Derived_queries_walk_the_rows_in_table_order()
    {
        // The highest mission id stands in the first row, so taking the last row would give 2
        // instead of 3.
        var service = Loaded("""
            {"Missions":[{"Id":3},{"Id":1},{"Id":2}],
             "Levels":[{"Id":1,"ExperienceNeeded":0},{"Id":2,"ExperienceNeeded":100},{"Id":3,"ExperienceNeeded":250}]}
            """);

        Assert.True(service.GetMaxMissionId(out var max));
        Assert.Equal(3, max);
        Assert.True(service.GetNeededExperienceForLevel(out var experience));
        // The values follow the order of the level rows, so a list index is a row position and not
        // a level id: index 0 belongs to level 1 here.
        Assert.Equal([0L, 100L, 250L], experience);
    }

    [Fact]
    public void Settings_come_from_the_main_settings_and_table_lookups_work_without_them()
    {
        var withSettings = Loaded("""{"MainSettings":{"NextAttackTimerInMinutes":-5,"InviteFriendsCoinReward":5000000000,"PostGameAdCoinRewardMultiplier":3,"PerfectRevengeCoinRewardMultiplier":4,"NumAttacksForArmoryPromo1":7}}""");
        Assert.True(withSettings.GetNextAttackTimerInMinutes(out var minutes));
        // A negative timer is passed through as it is; the service neither clamps it nor replaces
        // it with the fallback.
        Assert.Equal(-5L, minutes);
        Assert.True(withSettings.GetInviteFriendsCoinReward(out var invite));
        // Five billion does not fit in 32 bits, so this also proves that the reward stays 64-bit
        // on its way through.
        Assert.Equal(5_000_000_000L, invite);
        Assert.True(withSettings.GetPostGameAdCoinRewardMultiplier(out var postGame));
        Assert.True(withSettings.GetPerfectRevengeCoinRewardMultiplier(out var revenge));
        Assert.True(withSettings.GetNumAttacksForArmoryPromo1(out var promo));
        Assert.Equal((3, 4, 7), (postGame, revenge, promo));

        var withoutSettings = Loaded("""{"Arenas":[{"Level":2,"Name":"Dunes","Stars":40}]}""");
        // Missing settings affect the setting lookups alone: the multiplier falls back to 1 while
        // the arena table still answers.
        Assert.False(withoutSettings.GetPerfectRevengeCoinRewardMultiplier(out var fallback));
        Assert.Equal(1, fallback);
        Assert.True(withoutSettings.GetArenaData(2, out var arena));
        Assert.Equal(("Dunes", 40L), (arena.Name, arena.Stars));
    }

    [Fact]
    public void A_changed_shared_row_is_seen_by_the_next_lookup()
    {
        var service = Loaded("""{"MainSettings":{"NextAttackTimerInMinutes":30}}""");
        Assert.True(service.GetMainSettings(out var settings));

        // The service hands out the stored object itself, not a copy. Any caller that writes to it
        // changes the configuration for all later lookups.
        settings.NextAttackTimerInMinutes = 90;

        Assert.True(service.GetNextAttackTimerInMinutes(out var minutes));
        Assert.Equal(90, minutes);
    }

    [Fact]
    public void Composite_keys_compare_every_field()
    {
        var service = Loaded("""
            {"Rewards":[{"Target":{"Type":5,"SubType":1,"Target":0,"SubTarget":0},"Product":[{"Type":1,"Count":10}]},
                        {"Target":{"Type":5,"SubType":1,"Target":0,"SubTarget":4294967296},"Product":[{"Type":1,"Count":20}]}],
             "ShopData":[{"Sku":"a","Target":{"Type":2,"Target":1,"SubTarget":0}}],
             "Upgrades":[{"PartId":2,"Level":1,"Cost":5},{"PartId":1,"Level":2,"Cost":9}],
             "UosManifests":[{"Storage":{"Type":4,"Target":1,"Subtarget":0},"Address":{"Uri":"w1"}}],
             "BackgroundManifests":[{"Asset":{"ID":{"Level":1,"Location":2,"Position":1},"Quality":1},"Address":{"Uri":"bg"}}]}
            """);

        Assert.True(service.GetReward(new RewardTarget(RewardSourceType.InviteFriends, 1, 0, 0), out var first));
        // 1L << 32 is the 4294967296 of the second reward row. Its low 32 bits are 0, so a key cut
        // to 32 bits would collide with the first row.
        Assert.True(service.GetReward(new RewardTarget(RewardSourceType.InviteFriends, 1, 0, 1L << 32), out var second));
        Assert.Equal((10L, 20L), (first.Product[0].Count, second.Product[0].Count));
        Assert.False(service.GetReward(new RewardTarget(RewardSourceType.InviteFriends, 1, 1, 0), out _));

        Assert.True(service.GetShopData(new CommerceTarget { Type = ProductType.CoinPack, Target = 1 }, out var shop));
        Assert.Equal("a", shop.Sku);
        // The target number exists but under another product type, so the type has to be part of
        // the key.
        Assert.False(service.GetShopData(new CommerceTarget { Type = ProductType.BulletPack, Target = 1 }, out _));

        Assert.True(service.GetUpgradeData(new UpgradeTarget(1, 2), out var upgrade));
        Assert.Equal(9, upgrade.Cost);
        // Part 2 exists at level 1 and level 2 exists for part 1. Mixing the two must not match,
        // which a key that compared one field alone would allow.
        Assert.False(service.GetUpgradeData(new UpgradeTarget(2, 2), out _));

        // Subtarget is left out and defaults to 0, which equals the 0 in the row.
        Assert.True(service.GetUosManifest(new ObjectStorageAddress { Type = ObjectStorageType.WeaponPrefab, Target = 1 }, out var storage));
        Assert.Equal("w1", storage.Address.Uri);
        var background = new BackgroundAsset { ID = new BackgroundID { Level = 1, Location = BackgroundLocation.Enemy, Position = BackgroundPosition.Top }, Quality = AssetQuality.High };
        Assert.True(service.GetBackgroundManifest(background, out var bg));
        Assert.Equal("bg", bg.Address.Uri);
        // Changing the quality alone is enough to miss the row, so a caller that wants another
        // quality must look it up separately.
        background.Quality = AssetQuality.Low;
        Assert.False(service.GetBackgroundManifest(background, out _));
    }

    [Fact]
    public void Null_rows_and_rows_without_a_text_key_do_not_break_the_load()
    {
        // One row is null and one product has no id to be found by. Both stay in their tables and
        // are left out of the lookups, so code that walks a table must expect null rows.
        var service = Loaded("""{"Levels":[null,{"Id":4}],"StoreProducts":[{"productName":"no id"}]}""");

        Assert.True(service.GetLevelData(4, out _));
        Assert.True(service.GetGameConfig(out var config));
        Assert.Equal(2, config.Levels.Count);
        Assert.Single(config.StoreProducts);
        Assert.False(service.GetLevelData(5, out _));
    }

    [Fact]
    public void The_asset_loading_profile_finds_the_first_platform_entry_over_loaders_of_one_name()
    {
        // The first loader has no android entry, so the search goes on to the second loader of the
        // same name. Of its two android entries the earlier one wins, which gives "b/" and not
        // "c/".
        var service = Loaded("""
            {"AssetLoadingProfile":{"ForceWeb":true,"Loaders":[
              {"AssetName":"backgrounds","Urls":[{"Platform":"ios","Url":{"Local":"a/","Web":"http://a/"}}]},
              {"AssetName":"backgrounds","Urls":[{"Platform":"android","Url":{"Local":"b/","Web":"http://b/"}},{"Platform":"android","Url":{"Local":"c/"}}]}]}}
            """);

        Assert.True(service.GetAssetLoadingProfile(out var profile));
        Assert.True(profile.ForceWeb);
        Assert.True(profile.GetLoadingSettings("backgrounds", "android", out var setting));
        Assert.Equal("b/", setting.Url.Local);
        // Loader names are compared with case, so the capital letter makes this a miss with a null
        // setting.
        Assert.False(profile.GetLoadingSettings("Backgrounds", "android", out var none));
        Assert.Null(none);
        Assert.False(profile.GetLoadingSettings("uos", "android", out _));
        // A path that the JSON leaves out reads as the empty path.
        Assert.Equal(KilnPath.Empty(), profile.AssetManifestBasePath);
    }

    [Fact]
    public void The_shipped_configuration_loads_and_answers_its_lookups()
    {
        // This uses the real configuration text and checks that the service can look up its rows,
        // while the rules for their contents are tested elsewhere.
        var service = new GameConfigService(new Box<GameConfig>(), TextResources.Shipped());
        Assert.True(service.SetLocalConfig(out var config));

        Assert.True(service.GetLevelData(0, out _));
        Assert.True(service.GetArenaData(config.Arenas[0].Level, out _));
        Assert.True(service.GetWeaponData(0, out _));
        Assert.True(service.GetBulletsData(0, out _));
        // Missions count from 1, whereas levels, weapons and bullets have an entry 0.
        Assert.True(service.GetMissionData(1, out _));
        Assert.True(service.GetReward(RewardTarget.LevelFinish(2), out var levelUp));
        Assert.NotEmpty(levelUp.Product);
        Assert.True(service.GetMainSettings(out _));
        Assert.True(service.GetAssetLoadingProfile(out _));
        Assert.NotNull(config.DefaultSave?.UserData);
        // Looking up each manifest row by its own key shows that no row is lost when the composite
        // keys are indexed.
        foreach (var row in config.BackgroundManifests) Assert.True(service.GetBackgroundManifest(row.Asset, out _));
        foreach (var row in config.UosManifests) Assert.True(service.GetUosManifest(row.Storage, out _));
        foreach (var row in config.AnimatedVillageAssetManifests) Assert.True(service.GetVillageAnimationManifest(row.Level, out _));
    }

    private sealed class Tier : IConditionIndex
    {
        public int Condition { get; set; }
    }

    /// <summary>
    /// It has the same shape as Tier but is unrelated to it, so a search for Tier can meet a row
    /// that passes the condition and has the wrong type.
    /// </summary>
    private sealed class OtherTier : IConditionIndex
    {
        public int Condition { get; set; }
    }

    [Fact]
    public void Condition_searches_take_the_first_passing_row_of_the_asked_type()
    {
        var rows = new List<IConditionIndex> { new Tier { Condition = 5 }, new Tier { Condition = 3 }, new Tier { Condition = 3 } };
        // CurrentItem wants an exact condition and takes the first of two equal rows; 4 lies
        // between existing values and finds nothing.
        Assert.Same(rows[1], rows.CurrentItem<Tier>(3));
        Assert.Null(rows.CurrentItem<Tier>(4));

        var ladder = new List<IConditionIndex> { new Tier { Condition = 10 }, new Tier { Condition = 6 }, new Tier { Condition = 4 } };
        // For 7 the row with 10 is too high and is passed over, and 6 comes before 4 in the list.
        // For 3 all rows lie above the value, so the result is null.
        Assert.Same(ladder[1], ladder.ClosestItem<Tier>(7, 4));
        Assert.Null(ladder.ClosestItem<Tier>(3, 0));

        var mixed = new List<IConditionIndex> { new OtherTier { Condition = 2 }, new Tier { Condition = 2 } };
        // The first row passes the condition but is no Tier, and the search ends there with null
        // instead of going on to the matching Tier behind it. Lists that mix types therefore
        // depend on their order.
        Assert.Null(mixed.CurrentItem<Tier>(2));
        // As extension methods these can be called on a null list; the cast gives the compiler the
        // type it needs to find them.
        Assert.Null(((List<IConditionIndex>?)null).CurrentItem<Tier>(2));
    }
}
