/*
 * Checks how EventQueue.UpdatePlayTime turns the time since its last stamp into whole seconds in
 * the profile's statistics. Time comes from a fake device clock behind the static ServerTime, so
 * tests advance it without waiting. ServerTime is shared by the process, so the class joins a
 * collection and resets it on dispose.
 */
using Microsoft.Extensions.Time.Testing;
using Vessa.Net;
using Vessa.Tests.net;

namespace Vessa.Tests.telemetry;

[Collection(StaticNetState.Name)]
public sealed class PlayTimeTests : IDisposable
{
    private readonly FakeTimeProvider _device = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly QueueFixture _f = new();

    public PlayTimeTests()
    {
        // The fake clock has to be installed first; the update then aligns server time with it.
        ServerTime.ResetForTests(_device);
        ServerTime.Update(_device.GetUtcNow().UtcDateTime);
    }

    public void Dispose()
    {
        _f.Dispose();
        ServerTime.ResetForTests();
    }

    [Theory]
    [InlineData(0.9, 0, false)]
    [InlineData(61.7, 61, true)]
    [InlineData(3600, 3600, true)]
    public void Whole_seconds_since_the_stamp_are_added_and_restamp(double elapsed, long added, bool restamped)
    {
        var stamp = ServerTime.Now;
        _f.Queue.TimeOfLastGameplayUpdate = stamp;
        _f.Profile.Value.GameStats.TotalPlaySeconds = 100;
        _device.Advance(TimeSpan.FromSeconds(elapsed));

        _f.Queue.UpdatePlayTime();

        Assert.Equal(100 + added, _f.Profile.Value.GameStats.TotalPlaySeconds);
        // After 0.9 s nothing is added and the old stamp stays, so the fraction still counts next
        // time. After 61.7 s, 61 are added and the stamp moves to the current time.
        Assert.Equal(restamped ? ServerTime.Now : stamp, _f.Queue.TimeOfLastGameplayUpdate);
    }

    [Fact]
    public void A_stamp_never_set_counts_nothing_rather_than_two_thousand_years()
    {
        // The stamp is left at its default here, so the call sets it and adds no seconds.
        _f.Queue.UpdatePlayTime();
        Assert.Equal(0, _f.Profile.Value.GameStats.TotalPlaySeconds);
        Assert.Equal(ServerTime.Now, _f.Queue.TimeOfLastGameplayUpdate);
    }

    [Fact]
    public void Without_statistics_nothing_is_counted_and_the_stamp_stays()
    {
        var stamp = ServerTime.Now;
        _f.Queue.TimeOfLastGameplayUpdate = stamp;
        _f.Profile.Value.GameStats = null!;
        _device.Advance(TimeSpan.FromSeconds(30));
        _f.Queue.UpdatePlayTime();
        Assert.Equal(stamp, _f.Queue.TimeOfLastGameplayUpdate);
    }
}
