/*
 * Checks ServerTime, a static clock that adds the offset from the last server reply to a device
 * clock. Because that state is static, the constructor resets it onto a fake device clock before
 * each test and Dispose resets it afterwards, and the collection keeps these tests from running in
 * parallel with others that share it. Tests move the device clock by hand and compare
 * ServerTime.Now with it.
 */
using Microsoft.Extensions.Time.Testing;
using Vessa.Net;

namespace Vessa.Tests.net;

[Collection(StaticNetState.Name)]
public sealed class ServerTimeTests : IDisposable
{
    private readonly FakeTimeProvider _device = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));

    public ServerTimeTests() => ServerTime.ResetForTests(_device);

    public void Dispose() => ServerTime.ResetForTests();

    [Fact]
    public void Before_the_first_update_the_device_clock_is_used_and_invalidate_does_nothing()
    {
        Assert.False(ServerTime.Initialized);
        Assert.Equal(_device.GetUtcNow().UtcDateTime, ServerTime.Now);
        ServerTime.Invalidate();
        _device.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(_device.GetUtcNow().UtcDateTime, ServerTime.Now);
        Assert.False(ServerTime.Initialized);
    }

    [Fact]
    public void The_offset_follows_the_last_update_and_freezing_stops_the_clock_until_the_next()
    {
        var updates = 0;
        ServerTime.Updated += () => updates++;
        // The device reads 12:00:00 and the server 12:01:30, so the offset is +90 s; ten seconds
        // later Now must be 12:01:40.
        ServerTime.Update(_device.GetUtcNow().UtcDateTime.AddSeconds(90));
        _device.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(_device.GetUtcNow().UtcDateTime.AddSeconds(90), ServerTime.Now);

        // A new update replaces the offset instead of adding to it, and may move the clock back:
        // from 12:01:40 to 11:59:40.
        ServerTime.Update(_device.GetUtcNow().UtcDateTime.AddSeconds(-30));
        Assert.Equal(_device.GetUtcNow().UtcDateTime.AddSeconds(-30), ServerTime.Now);

        ServerTime.Invalidate();
        var frozen = ServerTime.Now;
        _device.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(frozen, ServerTime.Now);

        ServerTime.Update(_device.GetUtcNow().UtcDateTime);
        Assert.Equal(_device.GetUtcNow().UtcDateTime, ServerTime.Now);
        // One event per Update call; Invalidate raises none.
        Assert.Equal(3, updates);
    }

    [Fact]
    public void Today_is_the_servers_utc_date()
    {
        var device = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 23, 30, 0, TimeSpan.Zero));
        ServerTime.ResetForTests(device);
        ServerTime.Update(new DateTime(2026, 3, 2, 0, 10, 0, DateTimeKind.Utc));
        var today = ServerTime.Today;
        Assert.Equal(new DateTime(2026, 3, 2), today);
        // DateTime equality ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, today.Kind);
    }

    [Fact]
    public void A_server_time_at_the_end_of_the_calendar_never_makes_the_clock_throw()
    {
        // The latest second a reply header may carry; the clock then runs past what a date can hold.
        ServerTime.Update(DateTime.UnixEpoch.AddSeconds(253402300799));
        // Server time plus ten minutes would pass DateTime.MaxValue, so Now has to clamp instead
        // of letting the addition throw.
        _device.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(DateTime.MaxValue, ServerTime.Now);
        ServerTime.Invalidate();
        Assert.Equal(DateTime.MaxValue, ServerTime.Now);
        Assert.Equal(DateTime.MaxValue.Date, ServerTime.Today);
    }
}
