/*
 * Paints placeholder pictures, packs them into bundle files and writes the configuration rows that
 * point at those files. Build walks the level, weapon and event lists, fills an AssetBundleBuilder
 * for each bundle and passes it to Write, which saves the bytes and records their checksums.
 * Alongside, it queues one writer action per row; WriteManifest later runs those actions to
 * produce a JSON document, and MergeIntoConfig copies the owned keys from it into the
 * configuration file. Bundles have to be written before the manifest, because a row carries the
 * CRC and hash of the finished bytes.
 */
using System.IO.Hashing;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln.Animation;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Vessa.ContentTool;

/// <summary>
/// Builds the placeholder bundles into a content folder: per level the four background halves (top and
/// bottom, high and low quality) and an animated village template; object storages for weapons and
/// events; the built-in "ui" bundle of wheel and reel sprites. It also writes the asset-loading
/// profile and the manifest rows that address the bundles into the game configuration
/// ("game_config.json" of the content folder), replacing those four keys and keeping the rest.
/// </summary>
internal static class PlaceholderBundles
{
    /// <summary>
    /// Serves both as the folder on disk and, with a slash added, as the Local address in the
    /// loading profile, so files and addresses move together.
    /// </summary>
    public const string BundleFolder = "bundles";
    public const string ConfigFileName = "game_config.json";

    /// <summary>The configuration keys the tool owns, in the order it adds them to a new file.</summary>
    public static readonly string[] ConfigKeys = ["AssetLoadingProfile", "UosManifests", "BackgroundManifests", "AnimatedVillageAssetManifests"];
    /// <summary>
    /// Lies outside BundleFolder, and no manifest row is written for it.
    /// </summary>
    public const string UiBundlePath = "Android/ui";
    public const string DefaultWebPrefix = "http://127.0.0.1:5080/bundles/";

    /// <summary>Component types the village templates use; the game registers them in its allow-list.</summary>
    public const string ImageComponent = "Image";
    public const string FrameAnimatorComponent = "SpriteFrameAnimator";

    /// <summary>
    /// A number here seeds the painter, goes into the file names and becomes the Level of the rows.
    /// Adding one yields five more bundles (four background halves and a village), eight background
    /// rows and one animated row.
    /// </summary>
    public static readonly int[] Levels = [0, 1, 2, 3, 4, 5];
    public static readonly int[] WeaponTypes = [0, 1, 2, 3];
    public static readonly int[] EventTypes = [3, 7, 26, 27, 28];

    /// <summary>
    /// The position in this list picks both the cell in the strip and the hue of the icon, so
    /// reordering the names repaints the sprites and changes the CRC of the "ui" bundle.
    /// </summary>
    public static readonly string[] ReelSpriteNames =
        ["Attack", "Coin", "CoinXl", "Raid", "Shield", "Spin", "DoubleAttack", "DoubleRaid", "Sunny", "Sport", "Music", "Motor", "Pumkin", "NewYear", "Christmas", "BRONZE"];

    /// <summary>
    /// These go into the manifest as plain numbers, so changing one changes the ID or Quality of
    /// the written rows. Equal values do not clash, since location, position and quality are
    /// separate fields.
    /// </summary>
    private const int Home = 1, Enemy = 2, Top = 1, Bottom = 2, High = 1, Low = 2;
    /// <summary>
    /// Written as the Type of a storage row and used as the first number of the bundle name: weapon
    /// 2 gives "uos_4_2_0".
    /// </summary>
    private const int EventStorage = 2, WeaponStorage = 4;

    /// <summary>One bundle written: its name (file name and cache name), CRC and version.</summary>
    public sealed record BuiltBundle(string Uri, uint Crc, ContentHash Hash, string Path);

    public sealed record Result(List<BuiltBundle> Bundles, string ConfigPath);

    /// <summary>
    /// Writes 40 bundles with the lists as they stand: 6 levels × 5, 4 weapons, 5 events and "ui".
    /// The configuration is merged last, so it stays untouched if building any bundle throws.
    /// </summary>
    public static Result Build(string contentFolder, string webPrefix = DefaultWebPrefix)
    {
        var bundleFolder = Path.Combine(contentFolder, BundleFolder);
        Directory.CreateDirectory(bundleFolder);
        var built = new List<BuiltBundle>();
        // Rows are queued as actions because one pass over the levels feeds two different lists,
        // while the JSON writer can only go forward through one array at a time. Each action
        // captures the loop variables of its own iteration, so running it later still writes the
        // right values.
        var backgrounds = new List<Action<Utf8JsonWriter>>();
        var animated = new List<Action<Utf8JsonWriter>>();
        var storages = new List<Action<Utf8JsonWriter>>();

        foreach (var level in Levels)
        {
            foreach (var (quality, width, height) in new[] { (High, 96, 128), (Low, 48, 64) })
            {
                // Painted once per quality and then cut, so the top and bottom halves meet without
                // a seam.
                var village = VillagePainter.PaintVillage(level, width, height);
                foreach (var position in new[] { Top, Bottom })
                {
                    // For the 128-row picture the top half is rows 0 to 63 and the bottom half
                    // rows 64 to 127. Heights need to be even, or the last row would be lost.
                    var half = VillagePainter.Crop(village, position == Top ? 0 : height / 2, height / 2);
                    var uri = $"bg_{level}_{(position == Top ? "top" : "bottom")}_{(quality == High ? "hq" : "lq")}";
                    // The pixel densities follow the widths: 96 / 100 and 48 / 50 both come to
                    // 0.96 units, so either quality covers the same area.
                    var bundle = Write(bundleFolder, new AssetBundleBuilder(uri).AddSprite("background", half, pixelsPerUnit: quality == High ? 100 : 50), uri, built);
                    // Home and enemy villages of a level share their pictures.
                    foreach (var location in new[] { Home, Enemy })
                        backgrounds.Add(w => WriteBackgroundRow(w, level, location, position, quality, bundle, isLocal: true));
                }
            }
            var anim = Write(bundleFolder, BuildAnimatedVillage(level), $"village_anim_{level}", built);
            animated.Add(w => WriteRow(w, "Level", level, anim, isLocal: true));
        }

        foreach (var weapon in WeaponTypes)
        {
            // The trailing 0 of the name matches the Subtarget that WriteStorageRow puts in the
            // row.
            var storage = Write(bundleFolder, BuildStorage($"uos_{WeaponStorage}_{weapon}_0", weapon, ["Icon", "Preview"]), $"uos_{WeaponStorage}_{weapon}_0", built);
            storages.Add(w => WriteStorageRow(w, WeaponStorage, weapon, storage, isLocal: true));
        }
        foreach (var eventType in EventTypes)
        {
            var storage = Write(bundleFolder, BuildStorage($"uos_{EventStorage}_{eventType}_0", eventType, ["Background", "Icon", "Banner"]), $"uos_{EventStorage}_{eventType}_0", built);
            // Event art is fetched from the web through the bundle cache, as new events would be.
            storages.Add(w => WriteStorageRow(w, EventStorage, eventType, storage, isLocal: false));
        }

        var uiPath = Path.Combine(contentFolder, UiBundlePath);
        // The path holds a subfolder of its own, which creating the bundle folder above does not
        // cover.
        Directory.CreateDirectory(Path.GetDirectoryName(uiPath)!);
        var uiBytes = BuildUi().Build();
        File.WriteAllBytes(uiPath, uiBytes);
        // Recorded by hand instead of through Write, which would use the name "ui" as the file
        // name directly under its folder.
        built.Add(new BuiltBundle("ui", Crc32.HashToUInt32(uiBytes), ContentHash.Compute(uiBytes), uiPath));

        var configPath = Path.Combine(contentFolder, ConfigFileName);
        MergeIntoConfig(configPath, WriteManifest(webPrefix, backgrounds, animated, storages));
        return new Result(built, configPath);
    }

    /// <summary>
    /// Packs the still village, a four-frame smoke strip and a scene template that refers to both
    /// by name. The sprite names in the template text have to match those given to the builder.
    /// </summary>
    private static AssetBundleBuilder BuildAnimatedVillage(int level)
    {
        var village = VillagePainter.PaintVillage(level, 96, 128);
        // Four cells of 8 × 8 pixels make a 32 × 8 strip; the sheet rectangles below step by the
        // same 8.
        var frames = VillagePainter.PaintIconStrip(4, 8, level, blurred: true);
        var frameNames = Enumerable.Range(0, 4).Select(i => $"smoke_{i}").ToArray();
        var builder = new AssetBundleBuilder($"village_anim_{level}")
            .AddSprite("village", village)
            .AddSpriteSheet("smoke", frames, frameNames.Select((n, i) => new AssetBundleBuilder.SheetSprite(n, new Rect(i * 8, 0, 8, 8))));
        // Builds the inside of a JSON array, "smoke/smoke_0","smoke/smoke_1" and so on, in playing
        // order.
        var smoke = string.Join(",", frameNames.Select(n => $"\"smoke/{n}\""));
        // Three dollar signs mean that only triple braces insert a value, so the single and double
        // braces of the JSON stay literal. The smoke moves with the level: x is -20 for level 0
        // and 10 for level 5.
        var template = $$$"""
            {"name":"LevelPrefab_{{{level}}}","anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0],
             "components":[{"type":"{{{ImageComponent}}}","fields":{"sprite":"village"}}],
             "children":[
               {"name":"Smoke","position":[{{{-20 + level * 6}}},30],"size":[16,16],
                "components":[{"type":"{{{ImageComponent}}}","fields":{"sprite":"smoke/smoke_0"}},
                              {"type":"{{{FrameAnimatorComponent}}}","fields":{"frames":[{{{smoke}}}],"framesPerSecond":6,"loop":true}}]}
             ]}
            """;
        return builder.AddTemplate($"LevelPrefab_{level}", template);
    }

    /// <summary>
    /// Paints one 16-pixel icon per name and lists each in the storage under its bare name,
    /// pointing to "art/" plus that name. For weapons, "Icon" is cut at x = 0 and "Preview" at x =
    /// 16.
    /// </summary>
    private static AssetBundleBuilder BuildStorage(string name, int seed, string[] names)
    {
        var strip = VillagePainter.PaintIconStrip(names.Length, 16, seed, blurred: false);
        return new AssetBundleBuilder(name)
            .AddSpriteSheet("art", strip, names.Select((n, i) => new AssetBundleBuilder.SheetSprite(n, new Rect(i * 16, 0, 16, 16))))
            .AddObjectStorage("storage", names.Select(n => (n, $"art/{n}")));
    }

    private static AssetBundleBuilder BuildUi()
    {
        var wheelNames = new[] { "Wheel_p1", "Wheel_p2", "Wheel_p3", "Wheel_gold_p1", "Wheel_gold_p2", "Wheel_gold_p3" };
        var builder = new AssetBundleBuilder("ui");
        AddSheet(builder, "DailySpinWheels", wheelNames, 1, blurred: false);
        AddSheet(builder, "DailySpinFore", ["DailySpinFore"], 2, blurred: false);
        AddSheet(builder, "DailySpinForeGold", ["DailySpinForeGold"], 3, blurred: false);
        AddSheet(builder, "SlotIcons", ReelSpriteNames, 4, blurred: false);
        // Same names and seed as "SlotIcons", so a blurred sprite shares the hue and cell of its
        // sharp counterpart.
        AddSheet(builder, "SlotIcons_Motion", ReelSpriteNames, 4, blurred: true);
        return builder;
    }

    /// <summary>
    /// Sprite i is cut from x = i * 12 of a single-row strip, with its pivot at the centre; the 16
    /// reel names therefore make a strip 192 pixels wide.
    /// </summary>
    private static void AddSheet(AssetBundleBuilder builder, string name, string[] sprites, int seed, bool blurred)
    {
        const int size = 12;
        var strip = VillagePainter.PaintIconStrip(sprites.Length, size, seed, blurred);
        builder.AddSpriteSheet(name, strip, sprites.Select((n, i) => new AssetBundleBuilder.SheetSprite(n, new Rect(i * size, 0, size, size), new Vector2(0.5f, 0.5f))));
    }

    /// <summary>
    /// Saves the built bytes under the bundle name and adds the record to the shared list. The CRC
    /// and hash are taken from the very array that is saved, so the manifest describes the file
    /// exactly.
    /// </summary>
    private static BuiltBundle Write(string folder, AssetBundleBuilder builder, string uri, List<BuiltBundle> built)
    {
        var bytes = builder.Build();
        var path = Path.Combine(folder, uri);
        File.WriteAllBytes(path, bytes);
        var bundle = new BuiltBundle(uri, Crc32.HashToUInt32(bytes), ContentHash.Compute(bytes), path);
        built.Add(bundle);
        return bundle;
    }

    /// <summary>
    /// Produces a complete JSON document with the four owned keys; only their values are used, as
    /// MergeIntoConfig parses it again.
    /// </summary>
    private static byte[] WriteManifest(string webPrefix, List<Action<Utf8JsonWriter>> backgrounds, List<Action<Utf8JsonWriter>> animated, List<Action<Utf8JsonWriter>> storages)
    {
        using var buffer = new MemoryStream();
        // The inner using block disposes the writer, which flushes it, before the newline is
        // added; without that the newline could land ahead of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("AssetLoadingProfile");
            w.WriteStartArray("Loaders");
            foreach (var loader in new[] { "backgrounds", "animated_scenes", "uos" })
            {
                w.WriteStartObject();
                w.WriteString("AssetName", loader);
                w.WriteStartArray("Urls");
                w.WriteStartObject();
                w.WriteString("Platform", "android");
                w.WriteStartObject("Url");
                w.WriteString("Local", BundleFolder + "/");
                // Written as given, with no slash added; the default prefix already ends in one.
                w.WriteString("Web", webPrefix);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteBoolean("ForceWeb", false);
            w.WriteEndObject();
            WriteList(w, "UosManifests", storages);
            WriteList(w, "BackgroundManifests", backgrounds);
            WriteList(w, "AnimatedVillageAssetManifests", animated);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Puts the generated rows under their keys of the configuration file (in place when the key is
    /// there, appended otherwise) and writes the file back in its one-space indented form. A missing
    /// file is created holding only these keys.
    /// </summary>
    private static void MergeIntoConfig(string configPath, byte[] manifest)
    {
        var rows = JsonNode.Parse(manifest)!.AsObject();
        // A file whose root is an array, a plain value or null throws here, before anything is
        // written, instead of being replaced.
        var config = File.Exists(configPath)
            ? JsonNode.Parse(File.ReadAllBytes(configPath)) as JsonObject ?? throw new InvalidDataException($"{configPath} does not hold a JSON object")
            : new JsonObject();
        // A JsonNode can have only one parent, so the value is cloned before it is attached to a
        // second object. A key listed in ConfigKeys but absent from WriteManifest would throw
        // here.
        foreach (var key in ConfigKeys) config[key] = rows[key]!.DeepClone();
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            config.WriteTo(w);
        buffer.WriteByte((byte)'\n');
        // The text is finished in memory first, so an error while serialising leaves the old file
        // as it was.
        File.WriteAllBytes(configPath, buffer.ToArray());
    }

    private static void WriteList(Utf8JsonWriter w, string name, List<Action<Utf8JsonWriter>> rows)
    {
        w.WriteStartArray(name);
        foreach (var row in rows) row(w);
        w.WriteEndArray();
    }

    /// <summary>
    /// Level, Location and Position form the ID and Quality sits beside it, so one ID appears in
    /// two rows, one per quality.
    /// </summary>
    private static void WriteBackgroundRow(Utf8JsonWriter w, int level, int location, int position, int quality, BuiltBundle bundle, bool isLocal)
    {
        w.WriteStartObject();
        w.WriteStartObject("Asset");
        w.WriteStartObject("ID");
        w.WriteNumber("Level", level);
        w.WriteNumber("Location", location);
        w.WriteNumber("Position", position);
        w.WriteEndObject();
        w.WriteNumber("Quality", quality);
        w.WriteEndObject();
        WriteAddress(w, bundle, isLocal);
        w.WriteEndObject();
    }

    private static void WriteRow(Utf8JsonWriter w, string keyName, int key, BuiltBundle bundle, bool isLocal)
    {
        w.WriteStartObject();
        w.WriteNumber(keyName, key);
        WriteAddress(w, bundle, isLocal);
        w.WriteEndObject();
    }

    private static void WriteStorageRow(Utf8JsonWriter w, int type, int target, BuiltBundle bundle, bool isLocal)
    {
        w.WriteStartObject();
        w.WriteStartObject("Storage");
        w.WriteNumber("Type", type);
        w.WriteNumber("Target", target);
        w.WriteNumber("Subtarget", 0);
        w.WriteEndObject();
        WriteAddress(w, bundle, isLocal);
        w.WriteEndObject();
    }

    /// <summary>
    /// The part shared by the three kinds of row. IsLocal is true for backgrounds, villages and
    /// weapons and false for events.
    /// </summary>
    private static void WriteAddress(Utf8JsonWriter w, BuiltBundle bundle, bool isLocal)
    {
        w.WriteStartObject("Address");
        w.WriteString("Uri", bundle.Uri);
        w.WriteNumber("Crc", bundle.Crc);
        w.WriteBoolean("IsLocal", isLocal);
        w.WriteString("_hashString", bundle.Hash.ToString());
        w.WriteEndObject();
    }
}
