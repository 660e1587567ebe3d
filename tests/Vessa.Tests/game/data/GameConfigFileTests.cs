/*
 * Checks the shipped game configuration, read from the test output folder, for mistakes that
 * parsing alone would let through. One test compares the top-level keys of the raw JSON, one
 * checks the rows and the references between tables, and one compares the asset manifests with the
 * bundle files on disk. The latter two collect their findings in a list and fail once at the end,
 * so a single run shows all of them. The remaining tests feed small texts to the parser and check
 * empty tables and error messages.
 */
using Kiln.Json;
using Vessa.Configs;
using Vessa.Rewards;
using Kiln.Diagnostics;
using Kiln.Resources;

namespace Vessa.Tests.Game.Data;

/// <summary>Consistency rules of the shipped configuration; a failure names the table and the row.</summary>
public sealed class GameConfigFileTests
{
    /// <summary>
    /// The path starts at the test binaries, so the configuration has to be copied to the build
    /// output for these tests to find it.
    /// </summary>
    private static readonly string ConfigPath = Path.Combine(AppContext.BaseDirectory, "content", GameConfigSerialized.ResourceName + ".json");

    /// <summary>
    /// The order counts as well as the names, because the list is compared element by element. A
    /// new table in the configuration needs an entry here at the same position.
    /// </summary>
    private static readonly string[] TopLevelKeys =
    [
        "DefaultSave", "StoreProducts", "AdjustData", "Rewards", "TestDevices", "ShopData", "AdRewards", "LevelSetups", "Arenas",
        "AdReshoots", "Bullets", "Weapons", "Upgrades", "TutorialTasks", "AssetLoadingProfile", "UosManifests", "BackgroundManifests",
        "AnimatedVillageAssetManifests", "Missions", "Levels", "Emojis", "TextMessages", "AimingDifficulties", "MainSettings",
    ];

    private static GameConfigSerialized Load()
    {
        // The path doubles as the resource name, so a parse error in the log points to the file.
        Assert.True(GameConfigSerialized.TryParse(File.ReadAllText(ConfigPath), ConfigPath, out var config), "the shipped configuration does not parse");
        return config;
    }

    [Fact]
    public void Shipped_file_has_every_top_level_key_in_order_and_no_other()
    {
        // This reads the raw JSON instead of the typed class, so that a key which the class does
        // not declare still shows up.
        var root = JsonNode.Parse(File.ReadAllText(ConfigPath));
        Assert.Equal(TopLevelKeys, root.Keys);
    }

    [Fact]
    public void Shipped_file_is_consistent()
    {
        var c = Load();
        var problems = new List<string>();
        // A failed rule is recorded and the test goes on. The message is built before the call
        // even when the rule holds, so its expressions must not throw for good data.
        void Check(bool ok, string problem) { if (!ok) problems.Add(problem); }

        Check(c.DefaultSave?.UserData is not null, "DefaultSave: no UserData record");
        if (c.DefaultSave is { } save)
        {
            // A missing UserData gives null here, which is not the empty string, so it is reported
            // by this rule too.
            Check(save.UserData?.FbId == "", "DefaultSave.UserData.FbId: must be empty so a new player is asked to log in");
            Check(save.LocalCache.Music && save.LocalCache.Sfx && save.LocalCache.Vibration, "DefaultSave.LocalCache: music, sound and vibration must start on");
            // This goes with the rules below that demand a type-0 row in Weapons and in Bullets:
            // what a new player owns must exist in the tables.
            Check(save.GameCache.WeaponTypeBought.Contains(0) && save.GameCache.BullletTypeBought.Contains(0), "DefaultSave.GameCache: must own weapon 0 and bullet 0");
        }

        Check(c.Levels.Count >= 10, $"Levels: {c.Levels.Count} rows, at least 10 needed");
        for (var i = 0; i < c.Levels.Count; i++)
        {
            Check(c.Levels[i].Id == i, $"Levels[{i}]: Id {c.Levels[i].Id}, the row position is the level");
            // The first row has no predecessor and must need exactly 0. The rise is strict: 0,
            // 100, 100 is reported at row 2.
            Check(i == 0 ? c.Levels[i].ExperienceNeeded == 0 : c.Levels[i].ExperienceNeeded > c.Levels[i - 1].ExperienceNeeded,
                $"Levels[{i}]: ExperienceNeeded {c.Levels[i].ExperienceNeeded} must rise from 0");
        }

        Check(c.Arenas.Count >= 6, $"Arenas: {c.Arenas.Count} rows, at least 6 needed");
        // Without a default save the start level counts as 0, so the arena rules can still run.
        var startLevel = c.DefaultSave?.GameCache.Level ?? 0;
        Check(c.Arenas.Count > 0 && c.Arenas[0].Stars == 0 && c.Arenas[0].Level == startLevel, $"Arenas[0]: must be the default level {startLevel} at 0 stars");
        for (var i = 1; i < c.Arenas.Count; i++)
        {
            Check(c.Arenas[i].Stars > c.Arenas[i - 1].Stars, $"Arenas[{i}] (level {c.Arenas[i].Level}): stars must ascend");
            // Levels go up by exactly one from the start level: 1, 2, 3 passes, 1, 3 does not.
            Check(c.Arenas[i].Level == c.Arenas[i - 1].Level + 1, $"Arenas[{i}]: levels must follow each other");
        }
        foreach (var arena in c.Arenas)
        {
            // These two tables are looked up by the arena's level and may hold their rows in any
            // order. A null list of speeds counts as missing, the same as an empty one.
            Check(c.LevelSetups.Any(s => s.Level == arena.Level), $"LevelSetups: no row for arena level {arena.Level}");
            Check(c.AdReshoots.Any(s => s.Level == arena.Level && s.Speeds is { Count: > 0 }), $"AdReshoots: no row with speeds for arena level {arena.Level}");
        }

        Check(c.Weapons.Any(w => w.Type == 0), "Weapons: no type-0 row");
        Check(c.Bullets.Any(b => b.Type == 0), "Bullets: no type-0 row");
        Check(c.Weapons.Count <= Vessa.Attack.ArmoryTemplates.ItemSlots && c.Bullets.Count <= Vessa.Attack.ArmoryTemplates.ItemSlots,
            $"Weapons, Bullets: {c.Weapons.Count} and {c.Bullets.Count} rows, the armory shows {Vessa.Attack.ArmoryTemplates.ItemSlots} of each");
        CheckUnique(c.Weapons.Select(w => w.Type), "Weapons.Type", problems);
        CheckUnique(c.Bullets.Select(b => b.Type), "Bullets.Type", problems);
        CheckUnique(c.Upgrades.Select(u => (u.PartId, u.Level)), "Upgrades (PartId, Level)", problems);
        foreach (var part in c.Upgrades.GroupBy(u => u.PartId))
        {
            // The levels are sorted first, so the order of rows in the file is free. For three
            // rows the expected run is 0, 1, 2; both 0, 1, 3 and 0, 1, 1 fail.
            var levels = part.Select(u => u.Level).OrderBy(l => l).ToList();
            // Level 0 is the state before any upgrade: its row holds the price of the first one, which the
            // armory and the post-attack screen charge; each row's cost is the step to the next level.
            Check(levels.SequenceEqual(Enumerable.Range(0, levels.Count)), $"Upgrades: part {part.Key} levels [{string.Join(", ", levels)}] must run 0..n without gaps");
            // GroupBy yields no empty groups, so a highest level exists. For levels 0 to 3, rows 1
            // to 3 need an effect and rows 0 to 2 need a cost, since nothing follows level 3.
            var last = levels[^1];
            foreach (var row in part)
            {
                if (row.Level > 0) Check(row.Upgrades is { Count: > 0 }, $"Upgrades: part {part.Key} level {row.Level} needs an effect");
                if (row.Level < last) Check(row.Cost > 0, $"Upgrades: part {part.Key} level {row.Level} needs the cost of the next level");
            }
        }
        foreach (var setup in c.LevelSetups)
            Check(setup.GetVisualEntry(Vessa.Data.SceneVisualType.EnemyPosition, out _), $"LevelSetups: level {setup.Level} has no enemy position");

        // Mission ids start at 1, unlike level ids, which equal the row position.
        for (var i = 0; i < c.Missions.Count; i++) Check(c.Missions[i].Id == i + 1, $"Missions[{i}]: Id {c.Missions[i].Id}, ids run from 1");

        CheckUnique(c.Rewards.Select(r => r.Target), "Rewards.Target", problems);
        var families = c.Rewards.Select(r => r.Target.Type).ToList();
        // Rows of one family must be adjacent. For A, A, B, A the last row differs from its
        // neighbour B, and A is found among the rows before that neighbour, so row 3 is reported.
        for (var i = 1; i < families.Count; i++)
            Check(families[i] == families[i - 1] || !families.Take(i - 1).Contains(families[i]), $"Rewards[{i}]: family {families[i]} is split");
        for (var i = 1; i < c.Rewards.Count; i++)
        {
            var (a, b) = (c.Rewards[i - 1].Target, c.Rewards[i].Target);
            // SubType is compared first and SubTarget decides ties, so (1, 0), (1, 5), (2, 0) is
            // in order. Equal pairs fail as well, and Target takes no part in the comparison.
            if (a.Type == b.Type) Check((a.SubType, a.SubTarget).CompareTo((b.SubType, b.SubTarget)) < 0, $"Rewards[{i}] ({b}): must ascend within its family");
        }
        // Reaching level 2 is the first level-up that needs a reward. With 10 levels this covers 2
        // to 9.
        for (var level = 2; level < c.Levels.Count; level++)
            Check(c.Rewards.Any(r => r.Target.Equals(RewardTarget.LevelFinish(level))), $"Rewards: no level-up reward for level {level}");
        Check(c.Rewards.Any(r => r.Target.Type == RewardSourceType.InviteFriends), "Rewards: no invitation rewards");
        // All is true for an empty list, so the count has to be checked before it.
        foreach (var r in c.Rewards) Check(r.Product is { Count: > 0 } && r.Product.All(p => !p.IsEmpty() && p.Count > 0), $"Rewards ({r.Target}): empty or non-positive product");

        // Product ids are compared exactly, including case.
        var skus = c.StoreProducts.Select(p => p.ProductID).ToHashSet(StringComparer.Ordinal);
        foreach (var shop in c.ShopData)
        {
            Check(skus.Contains(shop.Sku), $"ShopData ({shop.Sku}): no store product with that id");
            Check(shop.Target.Type != ProductType.None && shop.Product is { Count: > 0 }, $"ShopData ({shop.Sku}): no product type or contents");
        }
        CheckUnique(c.ShopData.Select(s => s.Target), "ShopData.Target", problems);

        Check(c.AimingDifficulties.Count > 0, "AimingDifficulties: none");
        // The pattern also fails when MainSettings is null, so one message covers a missing record
        // and a bad value.
        Check(c.MainSettings is { NextAttackTimerInMinutes: > 0, PostGameAdCoinRewardMultiplier: > 0 }, "MainSettings: missing or not positive");
        Check(c.Emojis.Count > 0, "Emojis: none");
        CheckUnique(c.Emojis.Select(e => e.ID), "Emojis.ID", problems);
        Check(c.TextMessages.Count > 0, "TextMessages: none");

        Assert.True(problems.Count == 0, "game_config: " + string.Join("; ", problems));
    }

    private static readonly string BundleFolder = Path.Combine(AppContext.BaseDirectory, "content", "bundles");

    [Fact]
    public void Every_manifest_row_names_a_shipped_bundle_with_its_checksum_and_version()
    {
        var c = Load();
        var problems = new List<string>();
        // The three manifest tables become one list of label, address and loader name, so the loop
        // below can treat their bundles alike. The label names the row in its table for the
        // messages.
        var rows = c.BackgroundManifests.Select(r => ($"BackgroundManifests ({r.Asset.ID.Level}/{r.Asset.ID.Location}/{r.Asset.ID.Position}/{r.Asset.Quality})", r.Address, "backgrounds"))
            .Concat(c.AnimatedVillageAssetManifests.Select(r => ($"AnimatedVillageAssetManifests (level {r.Level})", r.Address, "animated_scenes")))
            .Concat(c.UosManifests.Select(r => ($"UosManifests ({r.Storage.Type}/{r.Storage.Target}/{r.Storage.Subtarget})", r.Address, "uos")))
            .ToList();

        // An empty table would pass the loop without a single check, so it is reported here.
        if (c.BackgroundManifests.Count == 0 || c.AnimatedVillageAssetManifests.Count == 0 || c.UosManifests.Count == 0) problems.Add("manifests: a manifest table is empty");
        CheckUnique(c.BackgroundManifests.Select(r => r.Asset), "BackgroundManifests.Asset", problems);
        CheckUnique(c.AnimatedVillageAssetManifests.Select(r => r.Level), "AnimatedVillageAssetManifests.Level", problems);
        CheckUnique(c.UosManifests.Select(r => r.Storage), "UosManifests.Storage", problems);
        foreach (var (row, address, loader) in rows)
        {
            // A missing loader entry does not end the work on this row; its bundle is still
            // checked.
            if (c.AssetLoadingProfile is null || !c.AssetLoadingProfile.GetLoadingSettings(loader, "android", out _))
                problems.Add($"{row}: no android entry for loader \"{loader}\" in AssetLoadingProfile");
            // The name must be bare, because a separator could lead Path.Combine out of the bundle
            // folder. The steps below need a usable path, so the row ends here.
            if (string.IsNullOrEmpty(address.Uri) || address.Uri.IndexOfAny(['/', '\\', '.']) >= 0)
            {
                problems.Add($"{row}: Uri \"{address.Uri}\" is not a bundle name");
                continue;
            }
            var path = Path.Combine(BundleFolder, address.Uri);
            if (!File.Exists(path))
            {
                problems.Add($"{row}: bundle {address.Uri} is not under content/bundles");
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            // Both values are computed over the same bytes, so a bundle that was rebuilt without
            // updating its manifest row is reported by its name.
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != address.Crc) problems.Add($"{row}: Crc {address.Crc} does not match bundle {address.Uri}");
            if (ContentHash.Compute(bytes) != address.Hash) problems.Add($"{row}: _hashString \"{address.HashString}\" does not match bundle {address.Uri}");
        }

        Assert.True(problems.Count == 0, "game_config: " + string.Join("; ", problems));
    }

    /// <summary>
    /// Keys are grouped by their own equality, so a composite key type has to compare by value for
    /// duplicates to be found. The keys 1, 2, 2, 2 add one problem, saying that key 2 appears 3
    /// times.
    /// </summary>
    private static void CheckUnique<T>(IEnumerable<T> keys, string table, List<string> problems)
    {
        foreach (var group in keys.GroupBy(k => k).Where(g => g.Count() > 1)) problems.Add($"{table}: key {group.Key} appears {group.Count()} times");
    }

    [Fact]
    public void Empty_object_reads_as_empty_tables()
    {
        // Absent tables come back as empty lists, while an absent single record stays null, so
        // callers must check the record before use.
        Assert.True(GameConfigSerialized.TryParse("{}", "game_config", out var config));
        Assert.Empty(config.Levels);
        Assert.Empty(config.Rewards);
        Assert.Null(config.MainSettings);
    }

    /// <summary>
    /// The cases are a doubled comma, an array as the root, an empty text, and an escaped high
    /// surrogate without its partner. The last one has its backslash doubled for C#, so the JSON
    /// parser receives the escape itself.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Levels\": [1, 2,,\n", "line 2")]
    [InlineData("[1, 2]", "line 1")]
    [InlineData("", "is empty")]
    [InlineData("{\"GameStats\":1,\n \"DefaultSave\": {\"GameStats\": {\"ConfigDataIdentifier\": \"\\ud800\"}}}", "line 2")]
    public void Unreadable_text_is_a_logged_error_naming_the_resource_and_the_position(string text, string where)
    {
        using var log = new LogCapture();
        Assert.False(GameConfigSerialized.TryParse(text, "bad_config", out var config));
        Assert.Null(config);
        // Single fails on a second match, so one bad text must lead to exactly one error that
        // names the resource.
        var error = Assert.Single(log.Messages, m => m.Type == LogType.Error && m.Message.Contains("bad_config")).Message;
        Assert.Contains("\"bad_config\"", error);
        Assert.Contains(where, error);
    }
}
