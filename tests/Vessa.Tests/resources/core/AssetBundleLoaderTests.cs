/*
 * Tests AssetBundleLoader directly, with a ScriptedBundlePort standing in for the network, the
 * local files and the bundle cache. Load files a source under its address's URL, and Tick starts
 * downloads, tells the sources of finished ones and settles the requests, so the number of ticks
 * between two steps matters. Sources write lines such as "a:shared:ok" or "a:flaky:HttpError" to
 * _journal. For kept bundles each source holds a reference, Unload gives one back, and
 * ProcessUnloading removes the requests nobody holds.
 */
using Kiln.Networking;
using Kiln.Resources;
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private static readonly ContentHash Version = new(1, 2);
    private readonly ScriptedBundlePort _port = new();
    private readonly List<string> _journal = new();
    private readonly AssetBundleLoader _loader;
    /// <summary>
    /// A new name for each test instance, so tests running side by side can't delete each other's
    /// reserve.
    /// </summary>
    private readonly string _reserve = Path.Combine(Path.GetTempPath(), "vessa-reserve-" + Guid.NewGuid().ToString("N"));
    private DateTime _frame = new(2026, 1, 1, 12, 0, 0);

    public AssetBundleLoaderTests()
    {
        _loader = new AssetBundleLoader(_port) { ReservePath = _reserve, FrameClock = () => _frame };
    }

    /// <summary>
    /// File.Delete accepts a missing file, so tests that never write the reserve, or whose loader
    /// dropped it, need no check.
    /// </summary>
    public void Dispose() => File.Delete(_reserve);

    private static ResourceBundleAddress Web(string name, bool kept = false, Type? type = null) => new()
    {
        Url = "https://cdn.test/" + name, Uri = name, Hash = Version, Crc = 7, Type = type, DoNotUnloadBundle = kept,
    };

    /// <summary>
    /// The URL only has to match a key in _port.Files; these tests read no real bundle from disk.
    /// </summary>
    private static ResourceBundleAddress Local(string name, bool kept = false, Type? type = null, bool async = false) => new()
    {
        Url = "/content/bundles/" + name, Uri = name, IsLocal = true, Hash = Version, Type = type, DoNotUnloadBundle = kept, IsAsync = async,
    };

    private BundleRequestSource Source(ResourceBundleAddress address, string listener, object? key = null) =>
        new(address, new ResponseRecorder(listener, _journal), key ?? address.Uri);

    /// <summary>
    /// Requests are found by URL alone, so two addresses with the same URL share one request.
    /// </summary>
    private BundleResourceRequest Request(ResourceBundleAddress address) => _loader.Requests.FindByKey(address.Url);

    [Fact]
    public void One_request_per_url_tells_its_sources_in_order_a_late_source_inside_load_and_kept_sources_borrow()
    {
        var address = Web("shared", kept: true);
        _loader.Load(Source(address, "a"));
        _loader.Load(Source(address, "b"));
        _loader.Tick();
        var download = _port.Downloads.Single();
        download.Succeed(new ScriptedBundle("shared"));
        _loader.Tick();
        Assert.Equal(["a:shared:ok", "b:shared:ok"], _journal);

        _loader.Load(Source(address, "late"));
        // The bundle is already there, so the late source is told inside Load, without a tick.
        Assert.Equal("late:shared:ok", _journal[^1]);
        // One reference each for a, b and late.
        Assert.Equal(3, Request(address).Counter.GetReferenceCount());
        Assert.Single(_port.Downloads);
        _loader.Tick();
        Assert.Equal(LoadingStatus.Permanent, Request(address).Status);
        Assert.True(_loader.IsLoadedPermanent(Source(address, "x")));
    }

    [Fact]
    public void Seven_downloads_start_six_newest_first_and_the_first_waits_for_a_count_of_five()
    {
        for (var i = 1; i <= 7; i++) _loader.Load(Source(Web("b" + i), "s" + i));
        _loader.Tick();
        // Six may run at once, and the newest go first, so b1, asked for first, is the one left
        // waiting. The last two characters of the URL are the bundle's name.
        Assert.Equal(["b7", "b6", "b5", "b4", "b3", "b2"], _port.Downloads.Select(d => d.Url[^2..]));

        _port.Downloads[0].Succeed(new ScriptedBundle("b7"));
        _loader.Tick();
        Assert.Equal(6, _port.Downloads.Count);
        // b7 was still counted at the start of that pass; now five run, so b1 may go.
        _loader.Tick();
        Assert.Equal("https://cdn.test/b1", _port.Downloads[^1].Url);
        Assert.Equal(WebRequestOptions.Default, _port.OptionsSeen[^1]);
    }

    [Fact]
    public void Web_failures_are_retried_once_with_a_fresh_request_and_then_told()
    {
        var address = Web("flaky");
        _loader.Load(Source(address, "a"));
        _loader.Tick();
        _port.Downloads[0].FailStatus(500);
        _loader.Tick();
        Assert.True(_port.Downloads[0].Disposed);
        _port.Downloads[1].FailStatus(404);
        _loader.Tick();

        Assert.Equal(["a:flaky:HttpError"], _journal);
        var request = Request(address);
        // The code is that of the second attempt; the 500 that caused the retry is gone.
        Assert.Equal((2, 404L), (request.Attempt, request.ResponseCode));
        // An HTTP error leaves the cached versions alone, unlike a download that finishes without
        // a bundle.
        Assert.Empty(_port.Cleared);
        // A failed bundle that is not kept stays: later loads fail at once, without the network.
        _loader.Tick();
        Assert.Equal(LoadingStatus.Permanent, request.Status);
        _loader.Load(Source(address, "b"));
        Assert.Equal("b:flaky:HttpError", _journal[^1]);
        Assert.Equal(2, _port.Downloads.Count);
    }

    [Fact]
    public void A_download_without_a_bundle_clears_the_names_versions_and_drops_the_reserve_once_before_its_retry()
    {
        File.WriteAllBytes(_reserve, new byte[16]);
        _port.Cached.Add(("broken", Version));
        var address = Web("broken", type: typeof(string));
        _loader.Load(Source(address, "a"));
        _loader.Tick();
        // The transfer succeeds but gives no bundle. This counts as a failed first attempt, so the
        // sources hear nothing until the retry is over.
        _port.Downloads[0].Succeed(bundle: null);
        _loader.Tick();
        Assert.Equal(["broken"], _port.Cleared);
        Assert.False(File.Exists(_reserve));
        Assert.Empty(_journal);

        _port.Downloads[1].Succeed(new ScriptedBundle("broken", "asset"));
        _loader.Tick();
        Assert.Equal(["a:broken:ok"], _journal);
        // With a type in the address the resource is the array of loaded assets, not the bundle
        // itself.
        Assert.Equal(["asset"], (object[])Request(address).Resource!);
        // Still one entry: the retry didn't clear the name again.
        Assert.Single(_port.Cleared);
    }

    [Fact]
    public void Delivered_bundles_that_are_not_kept_unload_without_their_assets_and_kept_ones_go_with_them_at_the_sweep()
    {
        var plain = Web("plain");
        var kept = Web("kept", kept: true);
        var plainBundle = new ScriptedBundle("plain");
        var keptBundle = new ScriptedBundle("kept");
        _loader.Load(Source(plain, "p"));
        _loader.Load(Source(kept, "k1"));
        _loader.Load(Source(kept, "k2"));
        _loader.Tick();
        _port.Last(plain.Url).Succeed(plainBundle);
        _port.Last(kept.Url).Succeed(keptBundle);
        _loader.Tick();
        // The first tick delivers both bundles, and this second one settles them: the plain one is
        // unloaded and its request removed, while the kept one stays.
        _loader.Tick();
        Assert.Equal(false, plainBundle.UnloadedWithAssets);
        Assert.False(_loader.Requests.Exists(plain.Url));

        // k1 and k2 each hold a reference, so nothing can go until Unload has been called twice.
        Assert.Equal(0, _loader.GetUnloadableCount(_frame));
        Assert.True(_loader.Unload(kept));
        Assert.True(_loader.Unload(kept));
        // Giving back the last reference only makes the request unloadable; the bundle itself goes
        // at the sweep below.
        Assert.Equal(1, _loader.GetUnloadableCount(_frame));
        _loader.ProcessUnloading(_frame);
        Assert.Equal(true, keptBundle.UnloadedWithAssets);
        // False because neither URL has a request any more.
        Assert.False(_loader.Unload(kept));
        Assert.False(_loader.Unload(plain));
    }

    [Fact]
    public void A_kept_request_swept_while_loading_is_aborted_and_its_sources_hear_it_was_cancelled()
    {
        var address = Web("slow", kept: true);
        var source = Source(address, "a");
        _loader.Load(source);
        _loader.Tick();
        // Gives back the only source's reference while the download is still running, which leaves
        // the request free for the sweep.
        Assert.True(_loader.Unload(address));
        _loader.ProcessUnloading(_frame);

        var download = _port.Downloads.Single();
        Assert.True(download.Aborted && download.Disposed);
        Assert.Equal(["a:slow:ConnectionError"], _journal);
        // A cancelled load is reported with the same kind as a lost connection, so the message is
        // what tells the two apart.
        Assert.Equal(AssetBundleLoader.CancelledMessage, ((ResponseRecorder)source.Listener).Responses.Single().Error.Message);
        Assert.False(_loader.Requests.Exists(address.Url));
    }

    /// <summary>
    /// "empty" does hold a text asset, but the rows ask it for int, so the bundle opens and the
    /// content is what fails. A null type asks for the bundle itself.
    /// </summary>
    public static TheoryData<string, bool, Type?, string> LocalCases => new()
    {
        { "missing", false, null, "a:missing:FileError" },
        { "empty", false, typeof(int), "a:empty:ContentError" },
        { "empty", true, typeof(int), "a:empty:ContentError" },
        { "full", false, typeof(string), "a:full:ok" },
        { "full", true, typeof(string), "a:full:ok" },
        { "full", false, null, "a:full:ok" },
    };

    [Theory]
    [MemberData(nameof(LocalCases))]
    public void Local_bundles_load_within_the_tick_and_are_never_retried(string name, bool async, Type? type, string told)
    {
        _port.Files["/content/bundles/empty"] = new ScriptedBundle("empty", "text");
        _port.Files["/content/bundles/full"] = new ScriptedBundle("full", "text");
        var address = Local(name, type: type, async: async);
        _loader.Load(Source(address, "a"));
        _loader.Tick();
        // One tick is enough in the async rows too, and the missing file is told at once instead
        // of being tried again.
        Assert.Equal([told], _journal);
        Assert.Empty(_port.Downloads);
        var request = Request(address);
        if (type is null && told.EndsWith("ok", StringComparison.Ordinal)) Assert.Same(_port.Files["/content/bundles/full"], request.Resource);
        // The exact message is checked only for the synchronous load.
        if (told.Contains("Content", StringComparison.Ordinal) && !async) Assert.Equal("No assets of type Int32", request.Error.Message);
    }

    [Fact]
    public void The_bundle_cache_is_asked_by_bundle_name_so_a_cached_bundle_is_not_fetched_again_and_cancels_are_refused_where_nothing_runs()
    {
        // The entry is filed under the bare name "have", not the URL; a lookup by URL would miss
        // it and fetch the bundle again.
        _port.Cached.Add(("have", Version));
        var sources = new[] { Source(Web("have"), "a"), Source(Web("need"), "b"), Source(Local("local"), "c") };
        Assert.True(_loader.IsCached(sources[0]));
        _loader.FetchMany(sources);
        // "have" is cached and "local" needs no download, so neither gets a request.
        Assert.Equal(["https://cdn.test/need"], _loader.Requests.Items().Select(r => r.Url));

        Assert.False(_loader.CancelLoading(Local("local")));
        _loader.Tick();
        Assert.True(_loader.AnyLoading());
        _port.Downloads.Single().Succeed(new ScriptedBundle("need"));
        _loader.Tick();
        // The download has already been delivered, so there is nothing left to cancel.
        Assert.False(_loader.CancelLoading(Web("need")));
    }
}
