/*
 * Tests KilnResourceLoader together with the caches that feed it, using real text files in a
 * temporary folder and templates registered in code. AnyCache maps a key to a KilnResourceAddress,
 * and the shared loader keeps one request for each distinct address. Asynchronous loads advance
 * only when a test calls Tick, directly or through Pump, which repeats passes until a condition
 * holds. Finished requests go back through the caches to recorders that write to one journal.
 * Synchronous loads and already delivered requests answer inside the call, without a pass.
 */
using Kiln.Resources;
using Kiln.Tests.App;
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class KilnResourceLoaderTests : IDisposable
{
    private readonly TempFolder _content = new();
    private readonly TemplateRegistry _templates = new();
    private readonly KilnResourceLoader _loader;
    private readonly List<string> _journal = new();

    public KilnResourceLoaderTests()
    {
        Directory.CreateDirectory(_content.File("Texts"));
        // The load-all test expects exactly these two files, alpha then beta, so another file in
        // Texts would change its result.
        File.WriteAllText(_content.File("Texts/a.txt"), "alpha");
        File.WriteAllText(_content.File("Texts/b.txt"), "beta");
        _loader = new KilnResourceLoader(new BuiltinResources(_content.Path, _templates));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The address takes loadAll before permament, the reverse of this helper's own order; both are
    /// bool, so a swap would compile unnoticed.
    /// </summary>
    private static KilnResourceAddress Text(string name, string? uri = null, bool permament = false, bool loadAll = false) =>
        new("Texts/" + name, uri, typeof(TextResource), loadAll, permament);

    private AnyCache Cache(Func<string, KilnResourceAddress?> address) => new(address) { KilnResourceLoader = _loader };

    private AnyCache TextCache() => Cache(key => Text(key));

    private CacheRecorder<object, string> Listener(string name) => new(name, _journal);

    /// <summary>Runs passes until the condition holds; the engine's loads finish on the thread pool.</summary>
    private void Pump(Func<bool> until)
    {
        // The deadline turns a load that never finishes into a failed assertion instead of a hung
        // run.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "the loads did not finish");
            _loader.Tick();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first address is always uri "u" and not permament. Only the identical row shares a
    /// request; a different uri or flag makes two, although the same file is read.
    /// </summary>
    [Theory]
    [InlineData("u", false, 1)]
    [InlineData("other", false, 2)]
    [InlineData("u", true, 2)]
    public void Addresses_equal_in_all_five_fields_share_one_request(string secondUri, bool secondPermament, int requests)
    {
        var first = Cache(_ => Text("a", "u"));
        var second = Cache(_ => Text("a", secondUri, secondPermament));
        var (one, two) = (Listener("one"), Listener("two"));

        // False means the value is not available yet and the listener will be told later.
        Assert.False(first.GetOrRequestAsync("a", one, out _));
        Assert.False(second.GetOrRequestAsync("a", two, out _));
        Assert.Equal(requests, _loader.Requests.Count());

        Pump(() => one.Calls + two.Calls == 2);
        // One shared request tells its sources in arrival order; separate ones finish in no fixed order.
        Assert.Equal(["one:a:ok", "two:a:ok"], requests == 1 ? _journal : _journal.Order());
        Assert.Equal("alpha", ((TextResource)one.LastValue!).Text);
        Assert.True(first.IsLoadedAndSuccess("a"));
        Assert.True(second.IsLoadedAndSuccess("a"));
    }

    [Fact]
    public void A_request_that_has_delivered_answers_a_late_source_before_LoadAsync_returns_and_goes_after_two_passes()
    {
        var cache = TextCache();
        // The synchronous load leaves its delivered request in the loader, which the late source
        // then meets.
        Assert.True(cache.GetOrLoadSync("a", out var value));
        var late = new SourceRecorder();

        var request = _loader.LoadAsync(new ResourcesRequestSource(Text("a"), late, "late"));

        Assert.Equal(["late:True"], late.Calls);
        Assert.Same(value, request.Resource);
        // The source was answered on the spot, so it is not kept in the request's list.
        Assert.Empty(request.Sources);
        _loader.Tick();
        Assert.Equal(1, _loader.Requests.Count());
        _loader.Tick();
        Assert.Equal(0, _loader.Requests.Count());
    }

    [Fact]
    public void A_cache_asking_for_an_address_the_loader_has_just_delivered_gets_the_value_at_once()
    {
        var first = TextCache();
        var second = TextCache();
        Assert.True(first.GetOrLoadSync("a", out var value));
        var listener = Listener("l");

        // The loader answers inside the request; registering afterwards would leave the listener waiting for good.
        Assert.True(second.GetOrRequestAsync("a", listener, out var now));

        Assert.Same(value, now);
        // The value arrives through the out parameter, so the listener is not called as well. A
        // reference is still borrowed on its behalf, which the caller has to return.
        Assert.Equal(0, listener.Calls);
        Assert.Equal(1, second.RefCount("a"));
    }

    [Fact]
    public void Every_waiting_request_starts_in_a_pass_that_begins_with_at_most_five_loads_in_flight()
    {
        using var gate = new ManualResetEventSlim(false);
        // Each factory blocks on the gate, for ten seconds at most, so its load stays in flight
        // while the test inspects the statuses.
        for (var i = 0; i < 6; i++)
            _templates.Register($"Slow/{i}", () => { gate.Wait(TimeSpan.FromSeconds(10)); return new DelegateTemplate(() => new Kiln.Scenes.Node("slow")); });
        var slow = Cache(key => new KilnResourceAddress("Slow/" + key, key, typeof(Template), false, false));
        var text = TextCache();
        try
        {
            for (var i = 0; i < 6; i++) Assert.True(slow.Load(i.ToString()));
            // Nothing is in flight when this pass begins, so all six start: the limit is checked
            // once at the start, not per request.
            _loader.Tick();
            Assert.All(Requests(), r => Assert.Equal(LoadingStatus.Loading, r.Status));

            Assert.True(text.Load("a"));
            // This pass begins with six in flight, above the five allowed, so the text request
            // stays at None.
            _loader.Tick();
            Assert.Equal(LoadingStatus.None, Status(Text("a")));
        }
        finally
        {
            // Opened even when an assertion fails, so the blocked loads do not sit out their ten
            // seconds.
            gate.Set();
        }
        Pump(() => text.IsLoadedAndSuccess("a"));
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(slow.IsLoadedAndSuccess(i.ToString())));
    }

    [Fact]
    public void Seven_requests_made_in_one_frame_with_nothing_in_flight_all_start_in_the_next_pass()
    {
        // The key becomes the uri, so seven requests for one file have distinct addresses and are
        // not merged.
        var cache = Cache(key => new KilnResourceAddress("Texts/a", key, typeof(TextResource), false, false));
        for (var i = 0; i < 7; i++) Assert.True(cache.Load(i.ToString()));
        Assert.Equal(7, _loader.Requests.Count());

        _loader.Tick();

        // Checks for "not None" rather than Loading, because a quick load may already have moved
        // on.
        Assert.DoesNotContain(Requests(), r => r.Status == LoadingStatus.None);
        Pump(() => Enumerable.Range(0, 7).All(i => cache.IsLoadedAndSuccess(i.ToString())));
    }

    [Fact]
    public void Asynchronous_requests_follow_the_entry_rules_loading_failed_and_unloading()
    {
        var cache = TextCache();
        var (waiting, late) = (Listener("waiting"), Listener("late"));

        Assert.False(cache.GetOrRequestAsync("a", waiting, out _));
        // Asking again with the same listener adds no second registration: it is told once and
        // holds one reference. The loader likewise sees a single source after three asks.
        Assert.False(cache.GetOrRequestAsync("a", waiting, out _));
        Assert.True(cache.Load("a"));
        Assert.True(cache.IsBeingLoaded("a"));
        Assert.Single(_loader.Requests[0].Sources);
        Assert.False(cache.GetOrRequestAsync("missing", waiting, out _));
        Pump(() => waiting.Calls == 2);
        // Sorted because the two loads finish in no fixed order.
        Assert.Equal(["waiting:a:ok", "waiting:missing:failed"], _journal.Order());
        Assert.Equal(1, cache.RefCount("a"));

        // A failed entry tells nobody and is not asked for again.
        Assert.False(cache.GetOrRequestAsync("missing", late, out _));
        // No pass has run since the last ask, so a repeated request would still be at None and
        // show up here.
        Assert.DoesNotContain(Requests(), r => r.Address == Text("missing") && r.Status == LoadingStatus.None);
        Assert.Equal(["waiting"], cache.Registered("missing"));
        Assert.Equal(0, late.Calls);

        // Unload refuses an entry a listener still holds.
        Assert.False(cache.Unload("a"));
        // The count goes from 1 to 0, after which Unload succeeds at once, without waiting for a
        // grace period.
        Assert.True(cache.ReturnReference("a", waiting));
        Assert.True(cache.Unload("a"));
        Assert.False(cache.IsLoaded("a", out _));
        // A key without an address creates nothing.
        Assert.False(cache.Load("none"));
        Assert.False(cache.GetOrLoadSync("none", out _));
        Assert.False(cache.IsLoaded("none", out _));
    }

    [Fact]
    public void An_asynchronous_load_of_every_asset_at_a_path_delivers_what_the_synchronous_one_gives()
    {
        // The helper would give "Texts/", so Url is replaced with the folder's own path.
        var sync = Cache(_ => Text("", loadAll: true) with { Url = "Texts" });
        // The different uri keeps this request from joining the synchronous one, which would
        // answer at once and leave the asynchronous path untested.
        var async = Cache(_ => Text("", uri: "async", loadAll: true) with { Url = "Texts" });
        var listener = Listener("l");

        Assert.True(sync.GetOrLoadSync("all", out var expected));
        Assert.False(async.GetOrRequestAsync("all", listener, out _));
        Pump(() => listener.Calls == 1);

        Assert.Equal(["l:all:ok"], _journal);
        Assert.Equal(["alpha", "beta"], ((object[])expected).Cast<TextResource>().Select(t => t.Text));
        Assert.Equal((object[])expected, (object[])listener.LastValue!);
    }

    /// <summary>
    /// The count is taken at the call but the items are read during enumeration, so use the result
    /// before the next Tick.
    /// </summary>
    private IEnumerable<KilnResourcesRequest> Requests() => Enumerable.Range(0, _loader.Requests.Count()).Select(i => _loader.Requests[i]);

    /// <summary>
    /// The value -1 keeps an absent request distinct from one that is waiting at None.
    /// </summary>
    private LoadingStatus Status(KilnResourceAddress address) => _loader.Requests.FindByKey(address, out var request) ? request.Status : (LoadingStatus)(-1);

    /// <summary>A cache of whatever is loaded, with addresses chosen by the test.</summary>
    private sealed class AnyCache(Func<string, KilnResourceAddress?> address) : ResourceCacheBase<object, string>(static value => value.ToString()!, null)
    {
        public long RefCount(string key) => GetExistingRequest(key, out var group) ? group.Counter.GetReferenceCount() : -1;

        public IEnumerable<string> Registered(string key) => GetExistingRequest(key, out var group) ? group.Listeners.Select(e => e.Listener.ToString()!) : [];

        protected override bool GetAddress(string key, out KilnResourceAddress result)
        {
            // The key "none" has no address whatever the test's function would return.
            var found = key == "none" ? null : address(key);
            result = found ?? default;
            return found is not null;
        }

        protected override bool FillFromResponse(IAsyncResourceResponse response, string key, ResourceLoadingEntry entry)
        {
            // The entry is marked done and failed first, so a response without a resource still
            // leaves a finished entry, as "missing" does; value and success are set only
            // afterwards.
            entry.Done = true;
            entry.Key = key;
            entry.Success = false;
            if (!response.Success || response.Resource is null) return false;
            entry.Value = response.Resource;
            entry.Success = true;
            return true;
        }
    }

    private sealed class SourceRecorder : IAsyncResourcesListener
    {
        public List<string> Calls { get; } = new();

        public bool IsLoaded(object key) => false;

        public void OnProcessed(IAsyncResourceResponse response, object key) => Calls.Add($"{key}:{response.Success}");
    }
}
