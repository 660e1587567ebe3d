using Kiln.Testing;
using Vessa.App;
using Vessa.Net;
using Vessa.Tests.net.sync;

namespace Vessa.Tests.app;

/// <summary>The lock's time-out is read on the server clock, which is process-wide.</summary>
[Collection(SyncCollection.Name)]
public sealed class InteractionMutexTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.25f);
    private readonly InteractionMutex _mutex;

    public InteractionMutexTests()
    {
        ServerTime.ResetForTests(new HostClock(_host));
        ServerTime.Update(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        _mutex = new InteractionMutex(_host.CreateNode("AsyncProcessor").AddComponent<AsyncProcessor>());
    }

    public void Dispose() => ServerTime.ResetForTests();

    /// <summary>Seconds of game time (whole frames) until the lock is free, up to a limit.</summary>
    private double SecondsUntilFree(double limit = 120)
    {
        var start = _host.Time.Time;
        while (_mutex.IsLocked() && _host.Time.Time - start < limit) _host.Step();
        return _host.Time.Time - start;
    }

    [Fact]
    public void A_second_acquire_does_not_extend_and_an_unreleased_lock_frees_itself()
    {
        _mutex.Acquire(30);
        _host.StepSeconds(10);
        _mutex.Acquire(30);
        Assert.True(_mutex.IsLocked());
        Assert.InRange(SecondsUntilFree(), 20, 21.5);
        Assert.False(_mutex.IsLocked());
        _mutex.Release(); // nothing held: nothing happens
        Assert.False(_mutex.IsLocked());
    }

    [Fact]
    public void Release_then_acquire_in_one_frame_gives_a_full_new_time_out()
    {
        _mutex.Acquire(30);
        _host.StepSeconds(20);
        _mutex.Release();
        _mutex.Acquire(30);
        Assert.InRange(SecondsUntilFree(), 30, 31.5); // the first lock's time-out, 10 s away, does not end this one
    }

    [Fact]
    public void A_refresh_renews_the_lock_only_in_its_last_four_seconds()
    {
        _mutex.Acquire(30);
        _host.StepSeconds(25);
        _mutex.TryRefreshMutex(); // 5 s left: not yet
        Assert.InRange(SecondsUntilFree(10), 4.5, 6);

        _mutex.Acquire(30);
        _host.StepSeconds(27);
        _mutex.TryRefreshMutex(); // 3 s left: renewed for 30 s
        Assert.InRange(SecondsUntilFree(), 30, 31.5);

        _mutex.TryRefreshMutex(); // not held: nothing
        Assert.False(_mutex.IsLocked());
    }
}
