/*
 * Exercises the reference counting, delayed unloading and listener notification of BaseCache
 * through a small in-memory subclass. TestCache.Register creates an entry group with its
 * listeners, while Deliver and Fail write an outcome into the group and run its success or failure
 * processing, so no loader takes part. Time comes from a manual clock: tests advance it, or pass a
 * computed moment to GetUnloadableCount and ProcessUnloading. Recorders append to one shared
 * journal, whose order and counts are compared. xUnit builds a new instance for each test, so
 * clock, cache and journal start fresh.
 */
using Kiln.Time;
using qmx.core.resources;

namespace Vessa.Tests.resources.core;

public sealed class BaseCacheTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly ManualClock _frames = new();
    private readonly ManualWallClock _wall;
    private readonly TestCache _cache;
    private readonly List<string> _journal = new();

    public BaseCacheTests()
    {
        // The wall clock is constructed over _frames and must exist before the cache receives it,
        // so that advancing _frames steers the time the cache sees.
        _wall = new ManualWallClock(_frames);
        _cache = new TestCache(Timeout) { WallClock = _wall };
    }

    private DateTime Now => _wall.GetLocalNow().DateTime;

    /// <summary>
    /// The count is read at the moment of the callback, so a journal line such as "b:good:ok:2"
    /// shows how many references were out when b was told.
    /// </summary>
    private CacheRecorder<string, string> Listener(string name) => new(name, _journal, key => _cache.RefCount(key));

    [Fact]
    public void A_group_never_borrowed_goes_at_the_first_sweep_after_its_load_and_a_pending_group_never()
    {
        _cache.Deliver("prefetched", "value");
        // Borrowing an absent key creates its entry: nothing else makes "pending", yet Has finds
        // it below. Its count returns to zero, but no outcome ever arrives.
        _cache.BorrowReference("pending");
        _cache.ReturnReference("pending");

        Assert.False(_cache.IsLoaded("pending", out _));
        Assert.Equal(1, _cache.GetUnloadableCount(Now));
        _cache.ProcessUnloading(Now);

        Assert.Equal(["prefetched"], _cache.Unloaded);
        Assert.False(_cache.Has("prefetched"));
        Assert.True(_cache.Has("pending"));
        // So close to the end of DateTime's range, no unexpired grace period could explain the
        // group's survival; only its missing outcome can.
        _cache.ProcessUnloading(DateTime.MaxValue - TimeSpan.FromDays(1));
        Assert.True(_cache.Has("pending"));
    }

    [Fact]
    public void Only_the_return_that_reaches_zero_starts_the_grace_period_and_a_borrow_in_it_keeps_the_group()
    {
        _cache.Register("k", Listener("a"), Listener("b"));
        _cache.Deliver("k", "value");
        Assert.Equal(2, _cache.RefCount("k"));

        // Two listeners gave two references, so this return leaves one and no unload time counts,
        // however late the moment asked about.
        _cache.ReturnReference("k");
        Assert.Equal(0, _cache.GetUnloadableCount(Now + TimeSpan.FromHours(10_000)));

        _frames.Advance(3);
        // Taken at the return that reaches zero, since the period runs from there: at r + 14 s
        // nothing is due, at r + 15 s the group is, so the boundary itself counts.
        var r = Now;
        _cache.ReturnReference("k");
        Assert.Equal(0, _cache.GetUnloadableCount(r + Timeout - TimeSpan.FromSeconds(1)));
        Assert.Equal(1, _cache.GetUnloadableCount(r + Timeout));

        _cache.BorrowReference("k");
        _cache.ProcessUnloading(r + Timeout + TimeSpan.FromHours(1));
        Assert.True(_cache.Has("k"));
        Assert.Empty(_cache.Unloaded);

        // The borrow cancelled the first period; this second drop to zero starts another, measured
        // from the later Now.
        _frames.Advance(60);
        _cache.ReturnReference("k");
        _cache.ProcessUnloading(Now + Timeout);
        Assert.Equal(["k"], _cache.Unloaded);
        Assert.False(_cache.Has("k"));
    }

    [Fact]
    public void Returning_a_reference_ends_only_the_given_listeners_registrations_and_never_goes_below_zero()
    {
        var twice = Listener("twice");
        var other = Listener("other");
        _cache.Register("k", twice, other, twice);
        _cache.BorrowReference("k");
        _cache.BorrowReference("k");

        // One call removes both registrations of this listener but gives back a single reference,
        // taking the count from 2 to 1.
        Assert.True(_cache.ReturnReference("k", twice));
        Assert.Equal(["other"], _cache.Registered("k"));
        Assert.Equal(1, _cache.RefCount("k"));

        // Without a listener only the count drops; registrations are left alone.
        Assert.True(_cache.ReturnReference("k", null));
        Assert.Equal(["other"], _cache.Registered("k"));
        Assert.Equal(0, _cache.RefCount("k"));

        // A further return at zero still succeeds because the key exists, but it must not push the
        // unload time back, or repeated returns could keep a group alive.
        var unloadAt = _cache.UnloadAt("k");
        _frames.Advance(100);
        Assert.True(_cache.ReturnReference("k", null));
        Assert.Equal(0, _cache.RefCount("k"));
        Assert.Equal(unloadAt, _cache.UnloadAt("k"));

        // Unlike a borrow, a return on an absent key creates no entry.
        Assert.False(_cache.ReturnReference("absent", other));
        Assert.False(_cache.Has("absent"));
    }

    [Fact]
    public void A_success_borrows_one_reference_per_listener_in_order_and_a_failure_borrows_nothing()
    {
        _cache.Register("good", Listener("a"), Listener("b"));
        _cache.Register("bad", Listener("a"), Listener("b"));

        _cache.Deliver("good", "value");
        _cache.Fail("bad");

        // Each reference is borrowed just before its listener's turn, not all up front: a sees 1
        // and b sees 2.
        Assert.Equal(["a:good:ok:1", "b:good:ok:2", "a:bad:failed:0", "b:bad:failed:0"], _journal);
        // Listeners stay registered after being told.
        Assert.Equal(["a", "b"], _cache.Registered("good"));
        Assert.Equal(["a", "b"], _cache.Registered("bad"));
        // A failed outcome still counts as loaded; the out value tells success from failure.
        Assert.True(_cache.IsLoaded("bad", out var success));
        Assert.False(success);
    }

    /// <summary>
    /// Pairs a situation, which the theory's switch turns into registrations, with the expected
    /// journal. When a returns its reference inside the callback the count goes from 1 back to 0,
    /// so b's borrow makes it 1 again and c's makes it 2.
    /// </summary>
    public static TheoryData<string, string[]> RuleBreakingListeners => new()
    {
        // A listener that returns its reference inside its callback must not make the next one be skipped.
        { "first returns its own", ["a:k:ok:1", "b:k:ok:1", "c:k:ok:2"] },
        // Its second registration is gone by its turn: told once.
        { "registered twice returns its own", ["a:k:ok:1", "b:k:ok:1", "c:k:ok:2"] },
        // An entry another listener removed before its turn is not told.
        { "first removes the last", ["a:k:ok:1", "b:k:ok:1"] },
        // The last one returning must not read past the end.
        { "last returns its own", ["a:k:ok:1", "b:k:ok:2", "c:k:ok:3"] },
    };

    [Theory]
    [MemberData(nameof(RuleBreakingListeners))]
    public void Listeners_that_end_registrations_inside_their_callback_leave_every_other_entry_told_once_in_order(string situation, string[] expected)
    {
        var (a, b, c) = (Listener("a"), Listener("b"), Listener("c"));
        switch (situation)
        {
            case "first returns its own":
                // Inside runs after the journal line is written, so a's own line still shows 1.
                a.Inside = key => _cache.ReturnReference(key, a);
                _cache.Register("k", a, b, c);
                break;
            case "registered twice returns its own":
                a.Inside = key => _cache.ReturnReference(key, a);
                _cache.Register("k", a, b, a, c);
                break;
            case "first removes the last":
                // Naming c removes c's registration, while the reference given back is the one
                // borrowed for a; b therefore sees 1.
                a.Inside = key => _cache.ReturnReference(key, c);
                _cache.Register("k", a, b, c);
                break;
            case "last returns its own":
                c.Inside = key => _cache.ReturnReference(key, c);
                _cache.Register("k", a, b, c);
                break;
        }

        _cache.Deliver("k", "value");

        Assert.Equal(expected, _journal);
    }

    [Fact]
    public void The_untyped_reference_store_refuses_a_key_of_another_type()
    {
        IReferenceStore store = _cache;
        _cache.Deliver("k", "value");

        // An int key cannot match a string cache, so both calls report false and leave the count
        // at zero.
        Assert.False(store.BorrowReference(7));
        Assert.False(store.ReturnReference(7));
        Assert.Equal(0, _cache.RefCount("k"));

        Assert.True(store.BorrowReference("k"));
        Assert.Equal(1, _cache.RefCount("k"));
        Assert.True(store.ReturnReference("k"));
        Assert.Equal(0, _cache.RefCount("k"));
    }

    [Fact]
    public void A_group_finds_the_first_registration_removes_the_last_and_adds_a_listener_once()
    {
        var group = new TestCache.ListenerEntryGroup("k");
        var (a, b) = (Listener("a"), Listener("b"));
        group.Add(a);
        group.Add(b);
        group.Add(a);
        group.Add((CacheRecorder<string, string>?)null);

        // The list is now a, b, a, the null having added nothing. Add accepts duplicates, whereas
        // TryAdd refuses one and hands out the earliest entry.
        Assert.False(group.TryAdd(a, out var existing));
        Assert.Same(group.Listeners[0], existing);
        Assert.True(group.TryFind(a, out var first));
        Assert.Same(group.Listeners[0], first);
        Assert.True(group.TryRemove(a));
        Assert.Equal([a, b], group.Listeners.Select(e => e.Listener));
        Assert.Same(first, group.Listeners[0]);
        Assert.False(group.TryRemove(Listener("c")));
    }

    /// <summary>A cache that fills its groups as a loading cache does when an outcome arrives.</summary>
    private sealed class TestCache : BaseCache<string, string>
    {
        public TestCache(TimeSpan timeout) => ResourceTimeout = timeout;

        public List<string> Unloaded { get; } = new();

        public bool Has(string key) => GetExistingRequest(key, out _);

        /// <summary>
        /// Gives -1 for an absent key, so a missing group is not mistaken for one with no
        /// references.
        /// </summary>
        public long RefCount(string key) => GetExistingRequest(key, out var group) ? group.Counter.GetReferenceCount() : -1;

        public DateTime UnloadAt(string key) => Group(key).Counter.UnloadAt;

        public IEnumerable<string> Registered(string key) => Group(key).Listeners.Select(e => e.Listener.ToString()!);

        /// <summary>
        /// Registering neither borrows nor loads; references are taken only when a success is
        /// delivered.
        /// </summary>
        public void Register(string key, params ISpriteListener<string, string>[] listeners)
        {
            if (!GetExistingRequest(key, out var group)) Listeners.Add(group = new ListenerEntryGroup(key));
            foreach (var listener in listeners) group.Add(listener);
        }

        public void Deliver(string key, string value)
        {
            // The outcome must be complete before ProcessSuccess, which passes it on to the
            // listeners.
            var group = Fill(key, success: true);
            group.Response.Value = value;
            group.ProcessSuccess();
        }

        public void Fail(string key) => Fill(key, success: false).ProcessFailure();

        protected override bool DoUnload(string key)
        {
            Unloaded.Add(key);
            return true;
        }

        private ListenerEntryGroup Fill(string key, bool success)
        {
            // Creates the group when nobody registered, which is how "prefetched" comes to be
            // loaded without ever being borrowed.
            if (!GetExistingRequest(key, out var group)) Listeners.Add(group = new ListenerEntryGroup(key));
            group.Response.Done = true;
            group.Response.Key = key;
            group.Response.Success = success;
            if (!success) group.Response.Error = LoadingError.FileError;
            return group;
        }

        /// <summary>
        /// Throws on an absent key, so a mistyped key fails the test instead of reading as an empty
        /// group.
        /// </summary>
        private ListenerEntryGroup Group(string key) => GetExistingRequest(key, out var group) ? group : throw new KeyNotFoundException(key);
    }
}
