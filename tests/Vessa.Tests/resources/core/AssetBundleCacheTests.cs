/*
 * Tests AssetBundleCacheBase through a small string-keyed subclass, on a real queue and
 * AssetBundleLoader whose downloads come from a ScriptedBundlePort. A request passes from the
 * cache to the queue, Frame moves it on to the loader, and Deliver finishes the download.
 * Listeners then write lines such as "a:k:ok" to the shared _journal. Each success told or handed
 * out holds one reference on the key's group until ReturnReference, and Sweep removes what nobody
 * holds. The manifest test at the end stands apart and only checks how ManifestBundleAddress
 * builds an address.
 */
using Kiln.Json;
using Kiln.Resources;
using qmx.core.serialization.universal;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Tests.resources.core;

public sealed class AssetBundleCacheTests
{
    private static readonly ContentHash Version = new(3, 4);
    private readonly ScriptedBundlePort _port = new();
    private readonly List<string> _journal = new();
    private readonly AssetBundleLoader _loader;
    private readonly LoadingQueueProcessor _queue;
    private readonly BundleNameCache _cache;
    /// <summary>
    /// The loader, the cache's wall clock and both sweeps read this one field. No test moves it, so
    /// a sweep can remove something only if its timeout needs no time to pass.
    /// </summary>
    private DateTime _frame = new(2026, 1, 1, 12, 0, 0);

    public AssetBundleCacheTests()
    {
        _loader = new AssetBundleLoader(_port) { FrameClock = () => _frame };
        _queue = new LoadingQueueProcessor(null, _loader);
        _cache = new BundleNameCache { AssetBundleLoader = _loader, LoadingQueueProcessor = _queue, WallClock = new FixedClock(() => _frame) };
    }

    /// <summary>Keys are bundle names; "none" has no bundle; every one is a kept web bundle of strings.</summary>
    private sealed class BundleNameCache : AssetBundleCacheBase<string, string>
    {
        /// <summary>
        /// Lets a test prove that an address is looked up once for a key with a bundle and not
        /// again on later requests.
        /// </summary>
        public int AddressCalls;

        // A returned group may go at the next sweep.
        public BundleNameCache() : base(static value => value, StringComparer.Ordinal) => ResourceTimeout = TimeSpan.Zero;

        public static string UrlOf(string key) => "https://cdn.test/" + key;

        protected override bool GetAddress(string key, out ResourceBundleAddress address)
        {
            AddressCalls++;
            address = key == "none" ? default : new ResourceBundleAddress
            {
                Url = UrlOf(key), Uri = key, Hash = Version, Type = typeof(string), DoNotUnloadBundle = true,
            };
            return key != "none";
        }

        /// <summary>
        /// Done and Key are set before the content is checked, so a refused response still leaves a
        /// finished, failed entry. A missing resource, an empty array, a first asset that isn't a
        /// string and the text "unusable" are all refused.
        /// </summary>
        protected override bool FillFromResponse(IAsyncResourceResponse response, string key, ResourceLoadingEntry entry)
        {
            entry.Done = true;
            entry.Key = key;
            entry.Success = false;
            if (response.Resource is not object[] { Length: > 0 } assets || assets[0] is not string text || text == "unusable") return false;
            entry.Value = text;
            entry.Success = true;
            return true;
        }
    }

    /// <summary>
    /// The local zone is UTC, so local and universal readings agree on any machine. The DateTime
    /// handed in must not be of local kind, since the zero offset would then be rejected on a
    /// machine in another zone.
    /// </summary>
    private sealed class FixedClock(Func<DateTime> now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(now(), TimeSpan.Zero);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    private CacheRecorder<string, string> Listener(string name) => new(name, _journal);

    /// <summary>
    /// The queue goes first: it passes its work to the loader, whose tick can then start the
    /// download within the same frame.
    /// </summary>
    private void Frame()
    {
        _queue.Tick();
        _loader.Tick();
    }

    /// <summary>
    /// Takes one key from queued to settled. A null asset means a final failure, which needs two
    /// failed downloads because the loader retries a web failure once.
    /// </summary>
    private void Deliver(string key, string? asset = "value")
    {
        Frame();
        var download = _port.Last(BundleNameCache.UrlOf(key));
        if (asset is null) download.FailStatus(503);
        else download.Succeed(new ScriptedBundle(key, asset));
        Frame();
        if (asset is null)
        {
            // Last now finds the retry's download, which the frame above started.
            _port.Last(BundleNameCache.UrlOf(key)).FailStatus(503);
            Frame();
        }
        // The loader settles what it delivered (kept: held as permanent).
        Frame();
    }

    /// <summary>
    /// The loader is swept before the cache. A bundle whose group goes in this sweep is therefore
    /// still in the loader afterwards and only goes in the next one, which is why tests sweep twice
    /// to empty both.
    /// </summary>
    private void Sweep()
    {
        _loader.ProcessUnloading(_frame);
        _cache.ProcessUnloading(_frame);
    }

    /// <summary>
    /// -1 means the loader has no such request, as opposed to 0, a request that is there but held
    /// by nobody.
    /// </summary>
    private long LoaderCount(string key) => _loader.Requests.FindByKey(BundleNameCache.UrlOf(key), out var r) ? r.Counter.GetReferenceCount() : -1;

    private long GroupCount(string key) => _cache.Listeners.FindByKey(key, out var g) ? g.Counter.GetReferenceCount() : -1;

    [Fact]
    public void Request_contract_from_no_group_through_loading_to_success_and_failure()
    {
        var a = Listener("a");
        var b = Listener("b");
        // No address: nothing queued, nobody told.
        Assert.False(_cache.GetOrRequestAsync("none", a, out _));
        Assert.False(_cache.RequestAsync("none", QueuePriority.High, a));
        Assert.Equal(0, _queue.Queue.Count());

        Assert.False(_cache.GetOrRequestAsync("k", a, out _));
        Assert.True(_cache.RequestAsync("k", QueuePriority.Medium, b));
        // The same listener asking again adds nothing: b is told once and the group's count ends
        // at 2, not 3.
        Assert.True(_cache.RequestAsync("k", QueuePriority.Medium, b));
        Assert.Equal(1, _queue.Queue.Count());
        Deliver("k");
        Assert.Equal(["a:k:ok", "b:k:ok"], _journal);
        Assert.Equal(2, GroupCount("k"));

        // Done: the value now with a borrow and no call; RequestAsync calls at once.
        Assert.True(_cache.GetOrRequestAsync("k", a, out var value));
        // Two references came from telling a and b, and the third from the value handed out here.
        // The journal stays at two lines because a value returned directly isn't announced as
        // well.
        Assert.Equal(("value", 3L, 2), (value, GroupCount("k"), _journal.Count));
        Assert.True(_cache.RequestAsync("k", QueuePriority.Medium, Listener("c")));
        Assert.Equal("c:k:ok", _journal[^1]);

        Assert.False(_cache.GetOrRequestAsync("bad", a, out _));
        Deliver("bad", asset: null);
        Assert.Equal("a:bad:failed", _journal[^1]);
        // A failure lends nothing, so its listener has no reference to return.
        Assert.Equal(0, GroupCount("bad"));
        // The failed group answers at once from what it knows, without another download. False
        // here means only that no value was handed over.
        Assert.False(_cache.GetOrRequestAsync("bad", b, out _));
        Assert.Equal("b:bad:failed", _journal[^1]);
        Assert.False(_cache.RequestAsync("bad", QueuePriority.Medium, b));
        // Asked once per key that has a bundle; a key without one is asked each time.
        Assert.Equal(4, _cache.AddressCalls);
    }

    [Fact]
    public void A_bundle_the_loader_holds_skips_the_queue_and_a_network_failure_may_be_asked_again_others_not()
    {
        _cache.GetOrRequestAsync("k", Listener("a"), out _);
        Deliver("k");
        Sweep();
        // The group was removed (its borrowed reference) but the loader keeps the bundle until the next sweep.
        _cache.ReturnReference("k", null);
        Sweep();
        Assert.Equal(-1, GroupCount("k"));
        // False although the bundle is there: the new group gets it from the loader inside this
        // call and tells b through the callback, so the queue stays empty.
        Assert.False(_cache.GetOrRequestAsync("k", Listener("b"), out _));
        Assert.Equal("b:k:ok", _journal[^1]);
        Assert.Equal(0, _queue.Queue.Count());

        _cache.GetOrRequestAsync("net", Listener("c"), out _);
        Deliver("net", asset: null);
        // True because a network failure may be asked for again. No new line reaches the journal
        // for it.
        Assert.True(_cache.Load("net"));
        Assert.Equal("c:net:failed", _journal[^1]);
        var downloads = _port.Downloads.Count;

        _cache.GetOrRequestAsync("junk", Listener("d"), out _);
        Deliver("junk", asset: "unusable");
        Assert.Equal("d:junk:failed", _journal[^1]);
        Assert.True(_cache.Load("junk"));
        Frame();
        // The count was taken before junk was first requested, so the one new download is junk's
        // own. Load returned true for it, yet the frame after that started nothing: content that
        // was refused once isn't fetched again.
        Assert.Equal(downloads + 1, _port.Downloads.Count);
    }

    [Fact]
    public void Pre_download_skips_local_and_cached_versions_and_queues_new_ones()
    {
        _port.Cached.Add(("have", Version));
        // False means nothing was queued, for two different reasons: "have" is already cached in
        // this version, and "none" has no address.
        Assert.False(_cache.TryFetch("have"));
        Assert.False(_cache.TryFetch("none"));
        Assert.True(_cache.IsFetched("have"));
        Assert.True(_cache.TryFetch("new"));
        Assert.True(_cache.IsBeingLoaded("new", out var group));
        // A pre-download makes a group that nobody listens to, so its success lends no reference.
        Assert.Empty(group.Listeners);
        // Still true while the first fetch is waiting, but the queue keeps a single entry.
        Assert.True(_cache.TryFetch("new"));
        Assert.Equal(1, _queue.Queue.Count());
        Assert.True(_cache.RemoveFromCache("have"));
        Assert.False(_cache.IsFetched("have"));
    }

    [Fact]
    public void Random_runs_of_requests_returns_loads_fetches_and_sweeps_leave_every_count_at_zero()
    {
        // The fixed seed repeats the same steps on each run of the test, so a failure can be
        // reproduced.
        var random = new Random(24);
        for (var run = 0; run < 40; run++)
        {
            // Each run has its own keys but shares the cache and loader with earlier runs, so a
            // count left over is reported for the run that caused it.
            var keys = new[] { "p" + run, "q" + run, "r" + run };
            var held = new List<(string Key, CacheRecorder<string, string> Listener)>();
            for (var step = 0; step < 60; step++)
            {
                var key = keys[random.Next(keys.Length)];
                switch (random.Next(7))
                {
                    case 0:
                        var listener = Listener("l" + step);
                        // A value handed at once is borrowed like one told later.
                        if (_cache.GetOrRequestAsync(key, listener, out _)) _journal.Add($"{listener}:{key}:ok");
                        held.Add((key, listener));
                        break;
                    case 1:
                        _cache.Load(key);
                        break;
                    case 2:
                        _cache.TryFetch(key);
                        break;
                    // With nothing held this case doesn't match, and the step falls through to the
                    // default.
                    case 3 when held.Count > 0:
                        var index = random.Next(held.Count);
                        ReturnHeld(held[index]);
                        held.RemoveAt(index);
                        break;
                    case 4:
                        Sweep();
                        break;
                    // Taken for 5 and 6, and for 3 when nothing is held, so loading moves on more
                    // often than any other single action.
                    default:
                        // Some downloads fail, so that network failures are asked for again.
                        Frame();
                        // Iterates over a copy, because finishing a download can change the
                        // running list.
                        foreach (var download in _port.Running.ToList())
                        {
                            if (random.Next(3) == 0) download.FailStatus(503);
                            else download.Succeed(new ScriptedBundle("b", "value"));
                        }
                        Frame();
                        break;
                }
            }
            // Every user gives back what it holds; loads finish; two sweeps later nothing is left.
            for (var i = 0; i < 4; i++)
            {
                // A frame starts what is waiting and tells the outcome of the previous round's
                // downloads, so several rounds are needed before queued loads and retries have run
                // out.
                Frame();
                foreach (var download in _port.Running.ToList()) download.Succeed(new ScriptedBundle("b", "value"));
            }
            // Must come after the loads: ReturnHeld works from the successes in the journal, and a
            // listener told later would hold a reference that nobody gives back.
            foreach (var item in held) ReturnHeld(item);
            Sweep();
            Sweep();
            foreach (var key in keys)
            {
                Assert.True(LoaderCount(key) == -1 && GroupCount(key) == -1,
                    $"run {run} {key}: loader {LoaderCount(key)} group {GroupCount(key)} {string.Join(",", _journal)}");
            }
        }
    }

    /// <summary>Returns what a listener holds: one reference per success it was told or handed.</summary>
    private void ReturnHeld((string Key, CacheRecorder<string, string> Listener) item)
    {
        // The journal is the record of what is owed. For listener l7 and key p0, one "l7:p0:ok"
        // line means one reference to return.
        var told = _journal.Count(line => line == $"{item.Listener}:{item.Key}:ok");
        for (var i = 0; i < told; i++) _cache.ReturnReference(item.Key, item.Listener);
        // One that gives up before its outcome ends its registration without returning anything.
        if (told == 0 && _cache.Listeners.FindByKey(item.Key, out var group)) while (group.TryRemove(item.Listener)) { }
        // The lines go so that a success is never returned twice. The colon in the prefix keeps l1
        // from also removing the lines of l12.
        _journal.RemoveAll(line => line.StartsWith(item.Listener + ":", StringComparison.Ordinal));
    }

    /// <summary>
    /// Plain http is accepted for the loopback host and refused for cdn.test, while https passes
    /// for both uses. A name that climbs out of the folder is refused, and the last three rows
    /// change only the hash to values that must give no address.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool> ManifestRows => new()
    {
        // name, hash, web prefix, force web, expected
        { "bg_1_top_hq", "30c40004c97572647a7c323a0f642b65", "http://127.0.0.1:5080/bundles/", true, true },
        { "bg_1_top_hq", "30c40004c97572647a7c323a0f642b65", "https://cdn.test/bundles/", true, true },
        { "bg_1_top_hq", "30c40004c97572647a7c323a0f642b65", "http://cdn.test/bundles/", true, false },
        { "bg_1_top_hq", "30c40004c97572647a7c323a0f642b65", "http://127.0.0.1:5080/bundles/", false, true },
        { "../escape", "30c40004c97572647a7c323a0f642b65", "https://cdn.test/", false, false },
        { "bg_1_top_hq", "", "https://cdn.test/", true, false },
        { "bg_1_top_hq", "00000000000000000000000000000000", "https://cdn.test/", true, false },
        { "bg_1_top_hq", "not-a-hash", "https://cdn.test/", true, false },
    };

    [Theory]
    [MemberData(nameof(ManifestRows))]
    public void Manifest_rows_give_an_address_only_for_a_bundle_name_a_version_and_an_allowed_place(string name, string hash, string web, bool forceWeb, bool expected)
    {
        // Only a path to build addresses from; the test never creates this folder.
        var content = Path.Combine(Path.GetTempPath(), "vessa-content");
        var profile = new AssetLoadingProfile
        {
            ForceWeb = forceWeb,
            Loaders = [new AssetLoader { AssetName = "uos", Urls = [new PlatformAssetLoadingSetting { Platform = "android", Url = new PlatformAssetLoadingUrl { Local = "bundles/", Web = web } }] }],
        };
        // The row says IsLocal is true in each case, so the profile's ForceWeb alone decides
        // between web and local.
        var row = JsonUtility.FromJson<ManifestAddress>($$"""{"Uri":"{{name}}","Crc":9,"IsLocal":true,"_hashString":"{{hash}}"}""");

        Assert.Equal(expected, ManifestBundleAddress.TryBuild(profile, "uos", row, typeof(string), content, out var address));
        // The profile lists a loader for "uos" only, so this group gets no address, however good
        // the row is.
        Assert.False(ManifestBundleAddress.TryBuild(profile, "backgrounds", row, null, content, out _));
        if (!expected) return;
        Assert.Equal(!forceWeb, address.IsLocal);
        // A web address is the prefix followed directly by the name, so the prefix must end in a
        // slash. A local one joins the content folder, the profile's local folder and the name.
        Assert.Equal(forceWeb ? web + name : Path.Combine(content, "bundles", name), address.Url);
        Assert.True(address.DoNotUnloadBundle);
        Assert.Equal((9u, name), (address.Crc, address.Uri));
    }
}
