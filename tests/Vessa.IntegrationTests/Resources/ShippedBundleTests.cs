/*
 * Checks the bundles that lie beside the test binaries in three ways: each manifest row against
 * the checksum, hash and content of its file, the sprite names in the UI bundle, and a fresh build
 * against the shipped bytes. File and folder names come from PlaceholderBundles, so tests and tool
 * look in the same places. The rebuild works on a copy in a temporary folder and leaves the
 * shipped content untouched.
 */
using System.IO.Hashing;
using Vessa.ContentTool;
using Kiln.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>The bundles committed under content/ match the manifest rows of the shipped configuration and what the tool builds now.</summary>
public class ShippedBundleTests
{
    /// <summary>
    /// Resolved from the binaries' folder, so the result doesn't depend on the runner's working
    /// directory.
    /// </summary>
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");
    private static string ConfigPath => Path.Combine(Content, PlaceholderBundles.ConfigFileName);

    [Fact]
    public void Every_manifest_row_resolves_to_a_shipped_bundle_of_the_right_kind()
    {
        var rows = ManifestRow.Read(ConfigPath);

        Assert.Equal(PlaceholderBundles.Levels.Length * 8, rows.Count(r => r.Table == "BackgroundManifests"));
        // A key has to be unique within its table only, so the same key may appear in two tables.
        Assert.Equal(rows.Count, rows.Select(r => (r.Table, r.Key)).Distinct().Count());
        foreach (var row in rows)
        {
            var path = Path.Combine(Content, PlaceholderBundles.BundleFolder, row.Uri);
            Assert.True(File.Exists(path), $"{row.Table} row {row.Key} names {row.Uri}, which was not built");
            var bytes = File.ReadAllBytes(path);
            // Checksum and hash are compared before the bundle is loaded, so a stale manifest row
            // shows up as such and not as a load error.
            Assert.Equal(Crc32.HashToUInt32(bytes), row.Crc);
            Assert.Equal(ContentHash.Compute(bytes), row.Hash);
            Assert.True(AssetBundle.TryLoadFromFile(path, row.Crc, AssetBundleSettings.Default, out var bundle, out var error), error);
            switch (row.Table)
            {
                case "BackgroundManifests":
                    Assert.Single(bundle.LoadAllAssets<Sprite>());
                    break;
                case "AnimatedVillageAssetManifests":
                    // The key of this table is the level number, so level 2 looks for
                    // "LevelPrefab_2". Build is called as well because finding the template
                    // doesn't show that its components can be created.
                    Assert.NotNull(bundle.LoadAsset<Template>("LevelPrefab_" + row.Key)?.Build());
                    break;
                default:
                    Assert.Single(bundle.LoadAllAssets<KilnObjectStorage>());
                    break;
            }
            // Unloaded before the next row, so the loop doesn't gather open bundles.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void The_ui_bundle_holds_the_wheel_and_reel_sheets()
    {
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Content, PlaceholderBundles.UiBundlePath))!;

        Assert.Contains(bundle.LoadAssetWithSubAssets<Sprite>("DailySpinWheels"), s => s.Name == "Wheel_gold_p3");
        Assert.Contains(bundle.LoadAssetWithSubAssets<Sprite>("DailySpinFore"), s => s.Name == "DailySpinFore");
        Assert.Contains(bundle.LoadAssetWithSubAssets<Sprite>("DailySpinForeGold"), s => s.Name == "DailySpinForeGold");
        // Here the whole sequence is compared, so a missing, extra or reordered reel sprite fails,
        // whereas the checks above only look for one name among others.
        foreach (var sheet in new[] { "SlotIcons", "SlotIcons_Motion" })
            Assert.Equal(PlaceholderBundles.ReelSpriteNames, bundle.LoadAssetWithSubAssets<Sprite>(sheet).Select(s => s.Name));
    }

    [Fact]
    public void The_shipped_bundles_are_what_the_tool_builds_today()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vessa-tool-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The tool rewrites its keys of the configuration and leaves the rest as it is.
            Directory.CreateDirectory(folder);
            // The build needs the existing configuration as its starting point; without the keys
            // it leaves alone, the byte comparison below could not hold.
            File.Copy(ConfigPath, Path.Combine(folder, PlaceholderBundles.ConfigFileName));
            var result = PlaceholderBundles.Build(folder);
            // Compares bytes, so a change in layout or key order fails too. The manifest rows
            // carry each bundle's checksum and hash, which makes this a check on those bundles as
            // well.
            Assert.Equal(File.ReadAllBytes(ConfigPath), File.ReadAllBytes(result.ConfigPath));
            Assert.Equal(File.ReadAllBytes(Path.Combine(Content, PlaceholderBundles.UiBundlePath)), File.ReadAllBytes(Path.Combine(folder, PlaceholderBundles.UiBundlePath)));
        }
        finally
        {
            // Runs after a failed assertion too, so no build output stays in the temporary folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}
