/*
 * Checks loading of asset bundles, zip files with a manifest and payloads, from lookup and
 * template building to unloading, refusal of damaged input and size limits. Well-formed bundles
 * come from TestArt and AssetBundleBuilder, while Zip writes hand-made archives that may break the
 * format's rules. Most tests load from memory through TryLoadFromMemory, which reports failure as
 * false with an error text instead of throwing. A CRC argument of 0 turns the checksum test off,
 * so damaged bytes reach the parsing code. The file test writes to a temporary folder and polls
 * background requests with WaitUntil.
 */
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Kiln.Tests.App;
using Kiln.Audio;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.Resources;

public class AssetBundleTests
{
    [Fact]
    public void Assets_load_by_name_type_and_sub_asset()
    {
        var bundle = TestArt.Load(TestArt.FullBundle().Build());

        Assert.Equal("full", bundle.Name);
        var background = bundle.LoadAsset<Sprite>("background")!;
        Assert.Equal(new Vector2(0, 1), background.Pivot);
        Assert.Equal(new Rgba32(10, 0, 1, 254), background.Texture.GetPixel(1, 0));
        // Loading a name twice gives the same object, and asking for the texture under a sprite's
        // name gives the very texture that sprite uses. A name that exists under another type
        // counts as not found and returns null.
        Assert.Same(background, bundle.LoadAsset<Sprite>("background"));
        Assert.Same(background.Texture, bundle.LoadAsset<Texture>("background"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing"));
        Assert.Null(bundle.LoadAsset<AudioClip>("background"));

        // Sprites cut from a sheet are listed along with stand-alone ones: one background and the
        // two from icons.
        Assert.Equal(["background", "Attack", "Coin"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        var coin = Assert.Single(bundle.LoadAssetWithSubAssets<Sprite>("icons"), s => s.Name == "Coin");
        Assert.Equal(new Rect(4, 0, 4, 4), coin.Rect);
        Assert.Equal(new Vector4(1, 1, 1, 1), coin.Border);
        Assert.True(bundle.LoadAsset<SpriteSheet>("icons")!.TryGetSprite("Attack", out _));

        Assert.Equal("hello bundle", bundle.LoadAsset<TextResource>("notes")!.Text);
        Assert.Equal(TestArt.Click.Data, bundle.LoadAsset<AudioClip>("click")!.Data);
        Assert.Equal(8000, bundle.LoadAsset<AudioClip>("click")!.SampleRate);

        var storage = Assert.Single(bundle.LoadAllAssets<KilnObjectStorage>());
        Assert.True(storage.TryGet<Sprite>("Icon", out var icon));
        // The storage refers to the bundle's own sprite object, not to a second one made from the
        // same data.
        Assert.Same(bundle.LoadAssetWithSubAssets<Sprite>("icons")[0], icon);
        Assert.True(storage.TryGet<Template>("Scene", out _));
        Assert.False(storage.TryGet<Sprite>("Words", out _));
    }

    [Fact]
    public void A_template_builds_its_node_tree_with_allowed_components_and_bundle_assets()
    {
        var bundle = TestArt.Load(TestArt.FullBundle().Build());
        var template = bundle.LoadAsset<Template>("Village")!;

        // Building twice must give separate trees, while the sprites they show remain the bundle's
        // shared objects.
        var root = template.Build();
        var second = template.Build();

        Assert.NotSame(root, second);
        Assert.Equal("Village", root.Name);
        Assert.Equal(new Vector2(200, 100), root.Transform.SizeDelta);
        var image = root.GetComponent<TestImage>()!;
        Assert.Same(bundle.LoadAsset<Sprite>("background"), image.Sprite);
        Assert.Equal(new Rgba32(255, 0, 0, 128), image.Color);
        // The house is found although it is inactive, so FindChild does not skip nodes that are
        // switched off.
        var house = root.FindChild("House")!;
        Assert.False(house.ActiveSelf);
        Assert.Equal(new Vector2(10, -5), house.Transform.AnchoredPosition);
        Assert.Equal("Coin", house.GetComponent<TestImage>()!.Sprite!.Name);
        Assert.NotNull(house.GetComponent<TestMarker>());
    }

    [Fact]
    public void Unloading_with_assets_kills_them_and_without_keeps_them()
    {
        var bytes = TestArt.FullBundle().Build();
        var kept = TestArt.Load(bytes);
        var keptSprite = kept.LoadAsset<Sprite>("background");
        // With false the bundle itself ends but its sprite lives on. The name no longer resolves,
        // so a caller has to hold on to what it loaded beforehand.
        kept.Unload(false);

        Assert.False(kept.IsAlive());
        Assert.True(keptSprite.IsAlive());
        Assert.Null(kept.LoadAsset<Sprite>("background"));
        Assert.Empty(kept.LoadAllAssets());

        var dropped = TestArt.Load(bytes);
        var sprite = dropped.LoadAsset<Sprite>("background");
        var sheet = dropped.LoadAsset<SpriteSheet>("icons")!;
        var template = dropped.LoadAsset<JsonTemplate>("Village")!;
        // With true the assets end with the bundle, including the sprites and the texture inside a
        // sheet. Trees can no longer be built from the template, which throws instead of returning
        // a tree that shows dead sprites.
        dropped.Unload(true);

        Assert.False(sprite.IsAlive());
        Assert.False(sheet.Sprites[0].IsAlive());
        Assert.False(sheet.Texture.IsAlive());
        Assert.False(AssetBundle.IsAssetAlive(template));
        Assert.Throws<InvalidOperationException>(() => template.Build());
    }

    /// <summary>
    /// Supplies one row per kind of damage: a label shown when the test fails, the bytes, and a
    /// piece of text the error must contain. An empty text is contained in every string, so those
    /// rows check only that the bundle is refused.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptBundles()
    {
        // Cutting this to two thirds removes its end, where a zip keeps the central directory that
        // lists its entries.
        var good = TestArt.FullBundle().Build();
        // Rows about the manifest or a payload use a readable zip with one thing wrong, so the
        // refusal comes from the check being tested. In the UTF-8 rows, 0xC3 announces a second
        // byte that 0x28 cannot be, and 0xED 0xA0 0x80 would encode a surrogate, which UTF-8
        // forbids. The last row asks for a rectangle 99 wide from a picture 2 wide.
        return new()
        {
            { "truncated zip", good[..(good.Length * 2 / 3)], "" },
            { "not a zip", Encoding.UTF8.GetBytes("just some text"), "" },
            { "unknown component type", new AssetBundleBuilder("b").AddTemplate("T", """{"name":"R","components":[{"type":"Script"}]}""").Build(), "unknown component type 'Script'" },
            { "template not json", new AssetBundleBuilder("b").AddTemplate("T", "{name:").Build(), "not valid JSON" },
            { "storage refers to nothing", new AssetBundleBuilder("b").AddObjectStorage("s", [("x", "ghost")]).Build(), "'ghost'" },
            { "picture is garbage", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"p","type":"sprite","file":"p.png"}]}"""), ("p.png", "nope")), "not a PNG or JPEG" },
            { "sound is garbage", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"s","type":"audio","file":"s.wav"}]}"""), ("s.wav", "nope")), "too short" },
            { "payload missing", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"t","type":"text","file":"t.txt"}]}""")), "no 't.txt'" },
            { "payload path escapes", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"t","type":"text","file":"../t.txt"}]}"""), ("../t.txt", "x")), "not a valid payload file name" },
            { "asset listed twice", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"t","type":"text","file":"t"},{"name":"t","type":"text","file":"t"}]}"""), ("t", "x")), "listed twice" },
            { "unknown asset type", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"t","type":"code","file":"t"}]}"""), ("t", "x")), "unknown type 'code'" },
            { "other format", Zip(("manifest.json", """{"format":2,"name":"b","assets":[]}""")), "format 1" },
            { "no manifest", Zip(("other.json", "{}")), "no 'manifest.json'" },
            { "payload stored twice", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"t","type":"text","file":"t.txt"}]}"""), ("t.txt", "first"), ("t.txt", "second")), "more than once" },
            { "unsupported compression", PatchHeaders(Zip(("manifest.json", """{"format":1,"name":"b","assets":[]}""")), 8, 10, 14), "" },
            { "manifest not UTF-8", Zip(("manifest.json", (byte[])[.. "{\"format\":1,\"name\":\"b"u8, 0xC3, 0x28, .. "\",\"assets\":[]}"u8])), "not valid UTF-8" },
            { "template not UTF-8", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"T","type":"template","file":"t.json"}]}"""), ("t.json", new byte[] { (byte)'{', (byte)'"', 0xED, 0xA0, 0x80, (byte)'"', (byte)':', (byte)'1', (byte)'}' })), "not valid UTF-8" },
            { "sprite rect outside", Zip(("manifest.json", """{"format":1,"name":"b","assets":[{"name":"p","type":"sprite","file":"p.png","rect":[0,0,99,1]}]}"""), ("p.png", PngEncoder.Encode(TestArt.Gradient(2, 2)))), "outside" },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptBundles))]
    public void Corrupt_bundles_are_refused_with_a_reason(string kind, byte[] bytes, string reason)
    {
        var loaded = AssetBundle.TryLoadFromMemory(bytes, 0, new AssetBundleSettings { Components = TestArt.Registry() }, out var bundle, out var error);

        Assert.False(loaded, kind);
        Assert.Null(bundle);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Damaged_bytes_never_escape_as_an_exception()
    {
        // With the CRC check off, every damage must still end as a refusal or a sound bundle.
        var good = TestArt.FullBundle().Build();
        var settings = new AssetBundleSettings { Components = TestArt.Registry() };
        // The fixed seed makes a failing round repeatable, and the round number in the message
        // tells which one it was.
        var random = new Random(12);
        for (var round = 0; round < 400; round++)
        {
            var bytes = (byte[])good.Clone();
            // One to three bytes are overwritten in a clone, so damage does not pile up over the
            // rounds. Every fifth round also cuts the file at a random length of at least one
            // byte.
            for (var hits = random.Next(1, 4); hits > 0; hits--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            var cut = round % 5 == 0 ? bytes[..random.Next(1, bytes.Length)] : bytes;

            var loaded = AssetBundle.TryLoadFromMemory(cut, 0, settings, out var bundle, out var error);

            // Either outcome is allowed, but it has to be complete: a bundle when loading
            // succeeded, a non-empty reason when it did not. An exception would fail the test by
            // itself.
            Assert.True(loaded ? bundle is not null : error.Length > 0, $"round {round}");
        }
    }

    [Fact]
    public void Crc_is_checked_over_the_whole_file()
    {
        var bytes = TestArt.FullBundle().Build();
        var crc = Crc32.HashToUInt32(bytes);
        var settings = new AssetBundleSettings { Components = TestArt.Registry() };

        Assert.True(AssetBundle.TryLoadFromMemory(bytes, crc, settings, out _, out _));
        // Flipping the lowest bit of the expected checksum is enough for a refusal, though the
        // file itself is intact.
        Assert.False(AssetBundle.TryLoadFromMemory(bytes, crc ^ 1, settings, out _, out var error));
        Assert.Contains("CRC", error);
        // A second build has the same checksum, so the builder's output must not vary, for
        // instance through time stamps.
        Assert.Equal(Crc32.HashToUInt32(TestArt.FullBundle().Build()), crc);
    }

    [Fact]
    public void Oversized_entries_are_refused_without_unpacking_them()
    {
        var bytes = new AssetBundleBuilder("big").AddText("t", new string('x', 10_000)).Build();

        Assert.False(AssetBundle.TryLoadFromMemory(bytes, 0, new AssetBundleSettings { MaxEntryBytes = 1000 }, out _, out var error));
        Assert.Contains("more than 1000 bytes", error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_unpacked_total_is_capped_across_entries(bool sameFile)
    {
        // Each entry is under its own cap; together (or one file named by many assets) they are not.
        var assets = string.Join(",", Enumerable.Range(0, 20).Select(i => $$"""{"name":"t{{i}}","type":"text","file":"{{(sameFile ? "t" : $"t{i}")}}"}"""));
        var files = new List<(string, object)> { ("manifest.json", $$"""{"format":1,"name":"b","assets":[{{assets}}]}""") };
        files.AddRange(sameFile ? [("t", new string('x', 900))] : Enumerable.Range(0, 20).Select(i => ($"t{i}", (object)new string('x', 900))));
        // One entry of 900 bytes passes the limit of 1000, but 20 * 900 = 18,000 exceeds 10,000.
        // In the shared case the archive holds the 900 bytes once, so the refusal shows that the
        // text is counted again for each asset that names it.
        var settings = new AssetBundleSettings { MaxEntryBytes = 1000, MaxUnpackedBytes = 10_000 };

        Assert.False(AssetBundle.TryLoadFromMemory(Zip([.. files]), 0, settings, out _, out var error));
        Assert.Contains("more than 10000 bytes in all", error);
        // The same archive loads under a higher total, which proves that the total was the only
        // obstacle.
        Assert.True(AssetBundle.TryLoadFromMemory(Zip([.. files]), 0, settings with { MaxUnpackedBytes = 100_000 }, out _, out _));
    }

    [Fact]
    public void One_picture_named_by_many_assets_is_decoded_once_and_counted_once()
    {
        var assets = string.Join(",", Enumerable.Range(0, 40).Select(i => $$"""{"name":"t{{i}}","type":"texture","file":"p.png"}"""));
        var bytes = Zip(("manifest.json", $$"""{"format":1,"name":"b","assets":[{{assets}}]}"""), ("p.png", PngEncoder.Encode(TestArt.Gradient(64, 64))));
        // Room for two such pictures, far less than forty.
        var settings = new AssetBundleSettings { MaxDecodedPixels = 2 * 64 * 64 };

        Assert.True(AssetBundle.TryLoadFromMemory(bytes, 0, settings, out var bundle, out var error), error);

        var textures = Enumerable.Range(0, 40).Select(i => bundle.LoadAsset<Texture>($"t{i}")).ToList();
        Assert.All(textures, t => Assert.Same(textures[0], t));
    }

    [Fact]
    public void Decoded_pixels_are_capped_over_the_whole_bundle()
    {
        var builder = new AssetBundleBuilder("b");
        // The three pictures look alike but are added as separate textures, so they count three
        // times: 12,288 pixels against a limit of 8192.
        for (var i = 0; i < 3; i++) builder.AddTexture($"t{i}", TestArt.Gradient(64, 64));
        var bytes = builder.Build();

        Assert.False(AssetBundle.TryLoadFromMemory(bytes, 0, new AssetBundleSettings { MaxDecodedPixels = 2 * 64 * 64 }, out _, out var error));
        Assert.Contains($"more than {2 * 64 * 64} pixels in all", error);
        // A total exactly equal to the limit is accepted.
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, 0, new AssetBundleSettings { MaxDecodedPixels = 3 * 64 * 64 }, out _, out error), error);
    }

    [Fact]
    public void Files_load_synchronously_and_in_the_background()
    {
        using var folder = new TempFolder();
        using var log = new LogCapture(folder.Path);
        var path = folder.File("full.bundle");
        var bytes = TestArt.FullBundle().Build();
        File.WriteAllBytes(path, bytes);
        var settings = new AssetBundleSettings { Components = TestArt.Registry() };

        var sync = AssetBundle.LoadFromFile(path, Crc32.HashToUInt32(bytes), settings);
        Assert.NotNull(sync?.LoadAsset<Sprite>("background"));

        var request = AssetBundle.LoadFromFileAsync(path, Crc32.HashToUInt32(bytes), settings);
        // The request finishes in the background, so its result is read only after IsDone. Loading
        // assets from the finished bundle, by contrast, is done as soon as it is asked for.
        WaitUntil(() => request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.NotNull(request.AssetBundle!.LoadAsset<Sprite>("background"));
        var all = request.AssetBundle.LoadAllAssetsAsync(typeof(Sprite));
        Assert.True(all.IsDone);
        Assert.Equal(3, all.AllAssets.Length);

        // A missing file is not an exception on either path. The request completes with a null
        // bundle and an error text, while the synchronous call returns null and leaves a warning
        // in the log.
        var missing = AssetBundle.LoadFromFileAsync(folder.File("none.bundle"));
        WaitUntil(() => missing.IsDone);
        Assert.Null(missing.AssetBundle);
        Assert.Contains("no bundle file", missing.Error);
        Assert.Null(AssetBundle.LoadFromFile(folder.File("none.bundle")));
        Assert.Contains(log.Warnings, w => w.Contains("none.bundle"));
    }

    /// <summary>
    /// Polls every 2 ms until the condition holds and fails the test after 20 s. The condition is
    /// checked before the deadline, so one that already holds returns at once.
    /// </summary>
    internal static void WaitUntil(Func<bool> condition)
    {
        // A safety net against a hang, not a speed check.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the operation never finished");
            Thread.Sleep(2);
        }
    }

    /// <summary>Writes a 16-bit field of every local and central header (the method sits at 8 and 10).</summary>
    private static byte[] PatchHeaders(byte[] zip, int localOffset, int centralOffset, ushort value)
    {
        // Looks at each position for the four-byte mark that opens a local or a central header.
        // Both kinds are patched because the method is stored in each, and at different offsets
        // since the central header has an extra field in front. The array is changed in place and
        // returned for chaining.
        for (var i = 0; i + 4 <= zip.Length; i++)
        {
            var signature = BitConverter.ToUInt32(zip, i);
            var at = signature switch { 0x04034b50 => i + localOffset, 0x02014b50 => i + centralOffset, _ => -1 };
            if (at >= 0) BitConverter.GetBytes(value).CopyTo(zip, at);
        }
        return zip;
    }

    /// <summary>
    /// Content is either a byte array, written as it is, or a string, written as UTF-8; anything
    /// else fails at the cast. Names are not checked, so duplicates and paths such as ../t.txt can
    /// be put in on purpose.
    /// </summary>
    private static byte[] Zip(params (string Name, object Content)[] files)
    {
        using var output = new MemoryStream();
        // The archive needs its own block because the central directory is written when it is
        // disposed. Taking the bytes before that would give an incomplete zip.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in files)
            {
                // In create mode only one entry can be open at a time, so the stream is closed at
                // the end of each pass.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content as byte[] ?? Encoding.UTF8.GetBytes((string)content));
            }
        }
        return output.ToArray();
    }
}
