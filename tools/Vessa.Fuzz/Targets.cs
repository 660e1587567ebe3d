/*
 * Pairs each reader of outside data with seeds, limits and a call that turns its answer into an
 * Outcome. Main asks for the list once, so seed files are read before the first case; Run then
 * feeds the seeds unchanged, followed by mutations of them. An exception that leaves a call counts
 * as a crash, so the JSON calls catch only JsonParseException. A hung worker keeps running while
 * its successor makes the same call, so the calls keep what they change in locals.
 */
using System.Numerics;
using System.Text;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Json;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Text;
using qmx.core.serialization.universal;
using SixLabors.ImageSharp;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Rewards;
using Pixel = SixLabors.ImageSharp.PixelFormats.Rgba32;

namespace Vessa.Fuzz;

/// <summary>
/// A fault leaves the worker's outcome at the previous case's value, so Run checks the fault first.
/// </summary>
internal enum Outcome { Accepted, Refused }

/// <summary>
/// One reader under test: its good inputs, how long a damaged one may grow, the most one case may
/// allocate, and the call, which returns how the reader answered and throws only for a fault
/// (an exception the reader does not document, or a documented failure that changed its target).
/// </summary>
internal sealed record Target(string Name, IReadOnlyList<byte[]> Seeds, int MaxLength, long AllocationCap, Func<byte[], Outcome> Run);

/// <summary>
/// A target needs at least one seed, because Run picks one by index, and a name that can stand in a
/// file name once its spaces become dashes.
/// </summary>
internal static class Targets
{
    /// <summary>
    /// The configuration file must exist or the run ends here with an exception; the bundle and
    /// script folders may be missing.
    /// </summary>
    public static IReadOnlyList<Target> All(string repository)
    {
        // Caps are compared with all bytes the thread allocated during a case, garbage included,
        // not with what is live at the end. The image cap is 8 bytes per allowed pixel plus 16
        // MiB.
        var images = ImageLimits.Default;
        var bundles = AssetBundleSettings.Default;
        return
        [
            new("image decoder", ImageSeeds(), 64 * 1024, 2 * 4 * images.MaxPixels + (16L << 20),
                bytes => ImageDecoder.TryDecode(bytes, out _, out _) ? Outcome.Accepted : Outcome.Refused),
            new("bundle loader", BundleSeeds(repository), 256 * 1024, bundles.MaxUnpackedBytes + 8 * bundles.MaxDecodedPixels,
                bytes =>
                {
                    if (!AssetBundle.TryLoadFromMemory(bytes, 0, bundles, out var bundle, out _)) return Outcome.Refused;
                    // Unloaded inside the case, so accepted bundles do not pile up over a long
                    // run.
                    bundle.Unload(true);
                    return Outcome.Accepted;
                }),
            new("JSON tree reader", JsonSeeds(repository), 256 * 1024, 64L << 20, bytes =>
            {
                try
                {
                    JsonNode.Parse(bytes);
                    return Outcome.Accepted;
                }
                catch (JsonParseException) { return Outcome.Refused; }
            }),
            new("JSON record reader (profile)", JsonSeeds(repository), 256 * 1024, 64L << 20, bytes =>
            {
                // Invalid UTF-8 becomes replacement characters instead of an exception, so damaged
                // bytes still reach the reader as text.
                var text = Encoding.UTF8.GetString(bytes);
                var target = new PlayerData();
                // The snapshot shows a half-done overwrite: if a text sets one field and breaks
                // off later, the two JSON texts differ.
                var before = JsonUtility.ToJson(target);
                try
                {
                    JsonUtility.FromJson<PlayerData>(text);
                }
                catch (JsonParseException)
                {
                    try
                    {
                        JsonUtility.FromJsonOverwrite(text, target);
                    }
                    catch (JsonParseException)
                    {
                        if (JsonUtility.ToJson(target) != before) throw new InvalidOperationException("a refused overwrite changed its target");
                        return Outcome.Refused;
                    }
                    // Reached when FromJson refused the text but FromJsonOverwrite took it; the
                    // outer catch does not cover its own block, so this counts as a crash.
                    throw new InvalidOperationException("the overwrite took a text the reader refused");
                }
                return Outcome.Accepted;
            }),
            new("game configuration loader", [File.ReadAllBytes(Path.Combine(repository, "content", "game_config.json"))], 512 * 1024, 128L << 20,
                bytes => GameConfigSerialized.TryParse(Encoding.UTF8.GetString(bytes), "fuzz", out _) ? Outcome.Accepted : Outcome.Refused),
            new("CSV reward table", CsvSeeds(), 64 * 1024, 32L << 20, bytes =>
            {
                // No refusal is caught here, so damaged text must either parse or count as a
                // crash.
                new CsvCollectionSerializer<RewardData>(RewardData.Serializer.Default).GetDataFromString(Encoding.UTF8.GetString(bytes));
                return Outcome.Accepted;
            }),
            new("rich-text parser", TextSeeds(
                "<b>Bold</b> and <i>italic <color=#ff8800>orange <size=150%>big</size></color></i>",
                "<link=\"friend-7\">Rin</link> sent <sprite name=\"coin\"> x3<br>&lt;not a tag&gt; &amp; more",
                "<color=red>red</color><size=12>small</size><sprite=bullet>"), 64 * 1024, 32L << 20, bytes =>
            {
                RichTextParser.Parse(Encoding.UTF8.GetString(bytes));
                return Outcome.Accepted;
            }),
            new("input script parser", ScriptSeeds(repository), 64 * 1024, 32L << 20,
                bytes => InputScript.TryParse(Encoding.UTF8.GetString(bytes), out _, out _) ? Outcome.Accepted : Outcome.Refused),
        ];
    }

    private static Texture Gradient(int width, int height)
    {
        // Channels stay in byte range up to 32 pixels a side: pixel (31, 23) gets 248, 184, 8 and
        // alpha 224.
        var texture = new Texture(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel(x, y, new Rgba32((byte)(x * 8), (byte)(y * 8), (byte)(x ^ y), (byte)(255 - x)));
        return texture;
    }

    private static List<byte[]> ImageSeeds()
    {
        var texture = Gradient(32, 24);
        using var image = Image.LoadPixelData<Pixel>(texture.Pixels, texture.Width, texture.Height);
        using var jpeg = new MemoryStream();
        image.SaveAsJpeg(jpeg);
        using var progressive = new MemoryStream();
        image.SaveAsJpeg(progressive, new SixLabors.ImageSharp.Formats.Jpeg.JpegEncoder { Quality = 40 });
        // The 1x1 picture and the six-byte stub, too short to hold an image, cover the small end.
        return [PngEncoder.Encode(texture), PngEncoder.Encode(Gradient(1, 1)), jpeg.ToArray(), progressive.ToArray(), [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10]];
    }

    private static List<byte[]> BundleSeeds(string repository)
    {
        var clip = AudioClip.FromSamples("click", [0, 1000, -1000, 0], 1, 8000);
        // The storage entries refer to assets added above them: "icons/A" is the left 4x4 half of
        // the 8x4 sheet, "notes" the text.
        var built = new AssetBundleBuilder("fuzz")
            .AddSprite("background", Gradient(8, 4), pivot: new Vector2(0, 1))
            .AddSpriteSheet("icons", Gradient(8, 4), [new AssetBundleBuilder.SheetSprite("A", new Rect(0, 0, 4, 4)), new AssetBundleBuilder.SheetSprite("B", new Rect(4, 0, 4, 4))])
            .AddText("notes", "hello bundle")
            .AddAudio("click", clip)
            .AddObjectStorage("storage", [("Icon", "icons/A"), ("Words", "notes")])
            .Build();
        var seeds = new List<byte[]> { built };
        var shipped = Path.Combine(repository, "content", "bundles");
        // Enumeration order is not guaranteed, and seeds are picked by index, so sorting keeps
        // both the three files and their positions stable.
        if (Directory.Exists(shipped)) seeds.AddRange(Directory.EnumerateFiles(shipped).Order(StringComparer.Ordinal).Take(3).Select(File.ReadAllBytes));
        return seeds;
    }

    private static List<byte[]> JsonSeeds(string repository)
    {
        // Both JSON targets share these seeds: two shaped like a profile, and one for number
        // forms, escapes and empty objects.
        var profile = new PlayerData();
        profile.Currencies.Coins = 1500;
        return
        [
            Encoding.UTF8.GetBytes(JsonUtility.ToJson(profile)),
            "{\"Version\":3,\"UserData\":{\"UserId\":\"u\",\"FbId\":\"f\"},\"GameCache\":{\"Friends\":[{\"Stars\":2}]}}"u8.ToArray(),
            "{\"a\":[1,2.5,-3e2,true,false,null,\"s\\u00e9\\n\"],\"b\":{}}"u8.ToArray(),
        ];
    }

    /// <summary>
    /// Each row has eight fields: the second ends in two empty ones, and the quotes keep "1,000" as
    /// one field.
    /// </summary>
    private static List<byte[]> CsvSeeds() => TextSeeds(
        "Type,SubType,Target,SubTarget,ProductCurrency_1,ProductCount_1,ProductCurrency_2,ProductCount_2\n"
        + "Event,1,2,3,Coins,50,Bullets,3\nTournament,4,5,6,Coins,70,,\n\"Event\",\"7\",8,9,Experience,\"1,000\",Stars,1\n");

    private static List<byte[]> ScriptSeeds(string repository)
    {
        var seeds = TextSeeds("# a script\nframe 5 click 140 120\nframe 6 key Space\n");
        var folder = Path.Combine(repository, "content", "scripts");
        if (Directory.Exists(folder)) seeds.AddRange(Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).Select(File.ReadAllBytes));
        return seeds;
    }

    /// <summary>
    /// Returns a new list each time, which ScriptSeeds extends.
    /// </summary>
    private static List<byte[]> TextSeeds(params string[] texts) => [.. texts.Select(Encoding.UTF8.GetBytes)];
}
