/*
 * Builds placeholder bundles into a temp folder, serves them over HTTP and downloads them through
 * a bundle cache in a sibling folder. The manifest rows written by the build supply the name,
 * version hash and CRC that each normal request needs. Tests then vary one thing at a time, such
 * as the CRC, the file's content, the cache name or the version, and check both the request's
 * outcome and what stays on disk. Download is the shared path: it sends a request and waits until
 * it is done, leaving the caller to judge the result.
 */
using System.IO.Hashing;
using Vessa.ContentTool;
using Kiln.Animation;
using Kiln.Networking;
using Kiln.Resources;
using Kiln.Scenes;

namespace Vessa.IntegrationTests.Resources;

/// <summary>Bundles built by the content tool, served by the dev back-end and downloaded into the bundle cache.</summary>
public sealed class BundleDownloadTests : IAsyncLifetime
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vessa-bundles-" + Guid.NewGuid().ToString("N"));
    private BundleTestServer _server = null!;
    private List<ManifestRow> _rows = null!;

    private string Content => Path.Combine(_root, "content");
    private string Served => Path.Combine(Content, PlaceholderBundles.BundleFolder);
    /// <summary>
    /// Kept apart from the served content, so a file found here was put there by the cache.
    /// </summary>
    private string CacheFolder => Path.Combine(_root, "device", "bundles");

    public async Task InitializeAsync()
    {
        // The build comes first: it writes the config the rows are read from and the folder the
        // server serves.
        var result = PlaceholderBundles.Build(Content);
        _rows = ManifestRow.Read(result.ConfigPath);
        _server = await BundleTestServer.StartAsync(Served);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves from is deleted.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_downloaded_bundle_is_cached_by_version_and_loads_offline_on_the_next_run()
    {
        var row = _rows.First(r => r.Uri == "bg_2_top_hq");

        var first = Download(new BundleCache(CacheFolder), _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc);
        Assert.Equal(WebRequestOutcome.Succeeded, first.Result);
        Assert.Equal(200, first.ResponseCode);
        Assert.False(first.FromCache);
        var sprite = Assert.Single(first.AssetBundle!.LoadAllAssets<Sprite>());
        Assert.Equal((96, 64), (sprite.Texture.Width, sprite.Texture.Height));
        // Passing true destroys the loaded assets along with the bundle, so the sprite is dead
        // afterwards; the cached file stays for the second run.
        first.AssetBundle.Unload(true);
        Assert.False(sprite.IsAlive());

        // A new run: a fresh cache object over the same folder, and no server to reach.
        var cache = new BundleCache(CacheFolder);
        Assert.True(cache.IsVersionCached(row.Uri, row.Hash));
        // The version is part of the lookup: the same name under another hash is a miss.
        Assert.False(cache.IsVersionCached(row.Uri, ContentHash.Compute("older")));
        // Nothing is expected to listen on port 1, so success here has to come from the cached
        // file.
        var second = Download(cache, "http://127.0.0.1:1/bundles/" + row.Uri, row.Uri, row.Hash, row.Crc);
        Assert.Equal(WebRequestOutcome.Succeeded, second.Result);
        Assert.True(second.FromCache);
        var again = Assert.Single(second.AssetBundle!.LoadAllAssets<Sprite>());
        Assert.True(again.IsAlive());
        Assert.Empty(PartialFiles());
    }

    [Fact]
    public void Object_storages_and_village_templates_come_out_of_their_bundles()
    {
        var cache = new BundleCache(CacheFolder);
        var weapon = _rows.First(r => r.Uri == "uos_4_2_0");
        var storage = Assert.Single(Download(cache, _server.BundleUrl(weapon.Uri), weapon.Uri, weapon.Hash, weapon.Crc).AssetBundle!.LoadAllAssets<KilnObjectStorage>());
        Assert.True(storage.TryGet<Sprite>("Icon", out _));

        var village = _rows.First(r => r.Uri == "village_anim_3");
        var bundle = Download(cache, _server.BundleUrl(village.Uri), village.Uri, village.Hash, village.Crc).AssetBundle!;
        var root = bundle.LoadAsset<Template>("LevelPrefab_3")!.Build();
        Assert.NotNull(root.FindChild("Smoke")!.GetComponent<SpriteFrameAnimator>());
    }

    [Fact]
    public void A_bundle_failing_its_crc_is_not_cached_and_a_retry_after_clearing_succeeds()
    {
        var cache = new BundleCache(CacheFolder);
        var row = _rows.First(r => r.Uri == "bg_1_bottom_lq");

        // The served file is intact and just the expected CRC is off by one. The 200 status below
        // shows that the transfer worked and the check on the content refused it.
        var bad = Download(cache, _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc + 1);
        Assert.Equal(WebRequestOutcome.UnusableData, bad.Result);
        Assert.Equal(200, bad.ResponseCode);
        Assert.Null(bad.AssetBundle);
        Assert.Contains("CRC", bad.Error);
        Assert.False(cache.IsVersionCached(row.Uri, row.Hash));
        Assert.Empty(PartialFiles());

        // Clearing returns true even though the refused bundle left no cached version; false is
        // what a refused name gets.
        Assert.True(cache.ClearAllCachedVersions(row.Uri));
        Assert.Equal(WebRequestOutcome.Succeeded, Download(cache, _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc).Result);
    }

    [Fact]
    public void Corrupt_downloads_and_damaged_cache_files_are_refused_cleanly()
    {
        var cache = new BundleCache(CacheFolder);
        var hash = ContentHash.Compute("x");
        var good = new AssetBundleBuilder("t").AddText("a", "b").Build();
        // Each file breaks at a different depth: an archive cut in half, a template naming a
        // component type that is refused, a manifest with a byte that is not valid UTF-8, and a
        // JPEG that ends after six bytes. They are written into the served folder while the server
        // is running.
        File.WriteAllBytes(Path.Combine(Served, "truncated"), good[..(good.Length / 2)]);
        File.WriteAllBytes(Path.Combine(Served, "scripted"), new AssetBundleBuilder("s").AddTemplate("T", """{"name":"R","components":[{"type":"Loader"}]}""").Build());
        File.WriteAllBytes(Path.Combine(Served, "badtext"), Zip(("manifest.json", [.. "{\"format\":1,\"name\":\"b"u8, 0xFF, .. "\",\"assets\":[]}"u8])));
        File.WriteAllBytes(Path.Combine(Served, "cutjpeg"), Zip(
            ("manifest.json", """{"format":1,"name":"c","assets":[{"name":"p","type":"texture","file":"p.jpg"}]}"""u8.ToArray()),
            ("p.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10])));

        foreach (var name in new[] { "truncated", "scripted", "badtext", "cutjpeg" })
        {
            var request = Download(cache, _server.BundleUrl(name), name, hash, 0);
            Assert.Equal(WebRequestOutcome.UnusableData, request.Result);
            Assert.False(cache.IsVersionCached(name, hash));
        }
        // A missing file ends as an error status, distinct from a body that arrived but could not
        // be used.
        Assert.Equal(WebRequestOutcome.ErrorStatus, Download(cache, _server.BundleUrl("absent"), "absent", hash, 0).Result);

        var row = _rows.First(r => r.Uri == "bg_4_top_lq");
        Assert.Equal(WebRequestOutcome.Succeeded, Download(cache, _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc).Result);
        Assert.True(cache.TryGetCachedPath(row.Uri, row.Hash, out var cachedPath));
        // Overwrites the cached copy in place. The next request fails on it rather than falling
        // back to the server, but also drops the version from the cache, so the request after that
        // downloads afresh and succeeds.
        File.WriteAllBytes(cachedPath, [1, 2, 3]);
        var damaged = Download(cache, _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc);
        Assert.Equal(WebRequestOutcome.UnusableData, damaged.Result);
        Assert.False(cache.IsVersionCached(row.Uri, row.Hash));
        Assert.Equal(WebRequestOutcome.Succeeded, Download(cache, _server.BundleUrl(row.Uri), row.Uri, row.Hash, row.Crc).Result);
        Assert.Empty(PartialFiles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_download_stalled_mid_body_ends_on_time_out_or_abort_and_leaves_no_file(bool abort)
    {
        var cache = new BundleCache(CacheFolder);
        var hash = ContentHash.Compute("stalled");
        // With abort the time-out is 60 s, so it cannot be what ends the request; without abort it
        // is 500 ms and has to be.
        var options = new WebRequestOptions { Timeout = abort ? TimeSpan.FromSeconds(60) : TimeSpan.FromMilliseconds(500) };
        using var request = KilnWebRequest.GetBundle(_server.BaseUrl + "/test/trickle", cache, "stalled", hash, 0, options);
        request.Send();
        // Waiting for the first bytes puts the stall in the middle of the body. The IsDone half
        // keeps the wait from hanging if the request ends before any byte is seen.
        Poll.Until(() => request.DownloadedBytes > 0 || request.IsDone);

        if (abort) request.Abort();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.Equal(abort ? "Request aborted" : "Request timeout", request.Error);
        Assert.Null(request.AssetBundle);
        // Polled rather than asserted at once, as the partial file may outlive IsDone for a
        // moment.
        Poll.Until(() => !PartialFiles().Any());
        Assert.False(cache.IsVersionCached("stalled", hash));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void Cache_names_with_separators_or_dot_dot_are_refused(string name)
    {
        var cache = new BundleCache(CacheFolder);
        var row = _rows.First(r => r.Uri == "bg_1_top_lq");

        // URL, hash and CRC are those of a good bundle, so the cache name alone causes the
        // refusal.
        var request = Download(cache, _server.BundleUrl(row.Uri), name, row.Hash, row.Crc);

        Assert.Equal(WebRequestOutcome.UnusableData, request.Result);
        Assert.Null(request.AssetBundle);
        // From device/bundles the name "../escape" would resolve to device/escape, which must not
        // appear.
        Assert.False(Directory.Exists(Path.Combine(_root, "device", "escape")));
        Assert.False(cache.ClearAllCachedVersions(name));
    }

    [Fact]
    public void A_zero_version_loads_the_bundle_without_caching_it()
    {
        var cache = new BundleCache(CacheFolder);
        var row = _rows.First(r => r.Uri == "uos_2_26_0");

        // The CRC is computed from the served file itself, so the empty version is the one unusual
        // input.
        var request = Download(cache, _server.BundleUrl(row.Uri), row.Uri, ContentHash.Empty, Crc32.HashToUInt32(File.ReadAllBytes(Path.Combine(Served, row.Uri))));

        Assert.Equal(WebRequestOutcome.Succeeded, request.Result);
        Assert.NotNull(request.AssetBundle);
        // EnumerateFiles throws on a missing folder, so this line also needs the cache folder to
        // exist after an uncached load.
        Assert.Empty(Directory.EnumerateFiles(CacheFolder, "*.bundle", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Blocks until the request is done and returns it whether it succeeded or failed; callers must
    /// check Result before relying on AssetBundle, which is null after a refusal.
    /// </summary>
    private static KilnWebRequest Download(BundleCache cache, string url, string name, ContentHash hash, uint crc)
    {
        var request = KilnWebRequest.GetBundle(url, cache, name, hash, crc);
        request.Send();
        Poll.Until(() => request.IsDone);
        return request;
    }

    private static byte[] Zip(params (string Name, byte[] Content)[] files)
    {
        using var output = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because its central directory
        // is written on disposal. leaveOpen keeps the memory stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in files)
            {
                // Closed on each pass, since an archive in Create mode allows one open entry at a
                // time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The folder check matters because enumerating a missing folder throws. The search is run anew
    /// on each call, so it can be polled.
    /// </summary>
    private IEnumerable<string> PartialFiles() =>
        Directory.Exists(CacheFolder) ? Directory.EnumerateFiles(CacheFolder, "*.part", SearchOption.AllDirectories) : [];
}
