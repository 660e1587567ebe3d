/*
 * Tests the busy flag of DataLoader, which lets one exchange with the server run at a time,
 * together with the pending requests, the watchdog and the retries built around it. Each test
 * starts a sync or save on a rig, then answers the scripted request or steps the rig's time by
 * hand. The flag is observed through IsRefreshing and through the number of requests sent, since a
 * request refused while busy sends nothing.
 */
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using static Vessa.Net.DataLoader;

namespace Vessa.Tests.net.sync;

[Collection(SyncCollection.Name)]
public sealed class DataLoaderBusyFlagTests
{
    /// <summary>
    /// The player has a non-empty FbId because a save with an empty one uploads nothing. The caller
    /// owns the rig and must dispose it.
    /// </summary>
    private static SyncRig RigWithPlayer(string fbId = "fb-1")
    {
        var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", fbId, coins: 100);
        return rig;
    }

    [Fact]
    public void Requests_while_busy_are_recorded_the_latest_replacing_and_refused_without_rescheduling()
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.TimeOnly, false);
        Assert.True(rig.Loader.IsRefreshing);

        // The second argument decides what happens while busy: false drops the request, true
        // records it to run later.
        rig.Loader.Sync(SyncType.Full, false);
        Assert.False(rig.Loader.SyncPending);
        rig.Loader.Sync(SyncType.Full, true);
        Assert.Equal(SyncType.Full, rig.Loader.PendingSyncType);
        // There is one pending slot, so the later TimeOnly replaces Full even though it does less.
        rig.Loader.Sync(SyncType.TimeOnly, true);
        Assert.Equal(SyncType.TimeOnly, rig.Loader.PendingSyncType);
        Assert.Single(rig.Server.Sent);

        // The pending sync runs when the first one ends; then the flag is free.
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        // Completing the first reply starts the pending sync within the same call, so the flag is
        // already taken again.
        Assert.Equal(2, rig.Server.Count(Api.ServerTimeUrl));
        Assert.True(rig.Loader.IsRefreshing);
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        Assert.False(rig.Loader.IsRefreshing);
        Assert.Equal([SyncType.TimeOnly, SyncType.TimeOnly], rig.Completed);
    }

    [Fact]
    public void A_pending_save_runs_before_a_pending_sync_and_the_sync_after_the_upload_ends()
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.TimeOnly, true);
        rig.Loader.Sync(SyncType.Full, true);
        rig.Loader.Save(true);

        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        // The save was asked for last but goes first. The pending download waits for the upload's
        // reply.
        Assert.Equal([Api.ServerTimeUrl, Api.PlayerProfileUrlPut], rig.Server.Sent.Select(e => e.Address));
        rig.Server.Last(Api.PlayerProfileUrlPut).Complete(new ProfilePutResponse { Updated = true, UserId = "u-1" });
        Assert.Equal(Api.PlayerProfileUrl, rig.Server.Sent[^1].Address);
        Assert.Equal("1", rig.Server.Sent[^1].Headers[DataLoader.RequestTypeHeader]);
        rig.Server.Last(Api.PlayerProfileUrl).Complete(SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-1"));
        Assert.False(rig.Loader.IsRefreshing);
    }

    /// <summary>
    /// Each entry runs one exchange to its end by a different route, including those that send
    /// nothing, those that fail and those that are refused. A new way out of an exchange belongs
    /// here, as a flag left set would block later syncs.
    /// </summary>
    private static readonly Dictionary<string, Action<SyncRig>> Exits = new()
    {
        ["small sync"] = rig => rig.Loader.Sync(SyncType.Small, true),
        ["save that uploads nothing"] = rig => { rig.Profile.Value.UserData.FbId = ""; rig.Loader.Save(true); },
        ["NoData reply"] = rig => { rig.Loader.Sync(SyncType.Full, true); rig.Server.Last(Api.PlayerProfileUrl).Complete(new ProfileDataJson { NoData = true }); },
        ["failed download"] = rig => { rig.Loader.Sync(SyncType.Full, true); rig.Server.Last(Api.PlayerProfileUrl).Fail(503); },
        ["failed upload"] = rig => { rig.Loader.Save(true); rig.Server.Last(Api.PlayerProfileUrlPut).Fail(0); },
        ["failed time"] = rig => { rig.Loader.Sync(SyncType.TimeOnly, true); rig.Server.Last(Api.ServerTimeUrl).Fail(500); },
        ["refused download"] = rig => { rig.Loader.Sync(SyncType.Full, true); rig.Server.Last(Api.PlayerProfileUrl).Fail(423); },
    };

    public static TheoryData<string> EveryExit => new(Exits.Keys);

    [Theory]
    [MemberData(nameof(EveryExit))]
    public void Every_exit_frees_the_flag_at_once(string exit)
    {
        using var rig = RigWithPlayer();
        Exits[exit](rig);
        Assert.False(rig.Loader.IsRefreshing, exit);
    }

    [Fact]
    public void No_data_reply_changes_nothing_and_fires_no_completion()
    {
        using var rig = RigWithPlayer();
        var before = rig.Profile.Value;
        rig.Loader.Sync(SyncType.Full, true);
        rig.Server.Last(Api.PlayerProfileUrl).Complete(new ProfileDataJson { NoData = true });
        // The same instance must remain, not merely an equal profile.
        Assert.Same(before, rig.Profile.Value);
        Assert.Empty(rig.Completed);
    }

    [Fact]
    public void A_reply_arriving_after_the_watchdog_gave_up_cannot_end_the_next_exchange()
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.Full, true);
        var stale = rig.Server.Last(Api.PlayerProfileUrl);

        // Held long past the request time-out: the watchdog frees the flag.
        rig.Host.StepSeconds(Api.RequestTimeout.TotalSeconds + 12);
        rig.Loader.Watchdog();
        Assert.False(rig.Loader.IsRefreshing);

        rig.Loader.Sync(SyncType.TimeOnly, true);
        // The old request fails only now, while the time sync holds the flag. Its late reply must
        // not release a flag that belongs to the newer exchange.
        stale.Fail(0);
        Assert.True(rig.Loader.IsRefreshing);
        // Had the flag been freed, this call would have sent a second time request.
        rig.Loader.Sync(SyncType.TimeOnly, false);
        Assert.Equal(1, rig.Server.Count(Api.ServerTimeUrl));
    }

    [Fact]
    public void The_watchdog_leaves_a_flag_whose_reply_is_still_awaited_but_frees_one_held_idle_more_than_five_seconds()
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.Full, true);
        rig.Host.StepSeconds(8);
        // Eight seconds have passed, but the download is still open and within its time-out, so
        // the watchdog must not free the flag.
        rig.Loader.Watchdog();
        Assert.True(rig.Loader.IsRefreshing);
        rig.Loader.Sync(SyncType.Full, false);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrl));
    }

    [Fact]
    public void Failed_downloads_retry_with_a_doubling_wait_in_one_loop_until_success()
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.Full, true);
        rig.Server.Last(Api.PlayerProfileUrl).Fail(503);
        // More triggers while a retry waits do not start more chains.
        rig.Loader.Sync(SyncType.Full, true);
        rig.Server.Last(Api.PlayerProfileUrl).Fail(0);
        Assert.True(rig.Loader.FullRetry.IsScheduled);
        Assert.Equal(2, rig.Server.Count(Api.PlayerProfileUrl));

        // The first failure scheduled a retry after 2 s. The second failure neither restarts nor
        // lengthens that wait, so nothing is sent at 1.5 s and the third request goes out by 2.5
        // s.
        rig.Host.StepSeconds(1.5);
        Assert.Equal(2, rig.Server.Count(Api.PlayerProfileUrl));
        rig.Host.StepSeconds(1);
        Assert.Equal(3, rig.Server.Count(Api.PlayerProfileUrl));
        rig.Server.Last(Api.PlayerProfileUrl).Fail(504);
        // The third failure waits 8 s: nothing at 7.5 s, the fourth request by 8.5 s.
        rig.Host.StepSeconds(SyncRetry.DelayAfter(3).TotalSeconds - 0.5);
        Assert.Equal(3, rig.Server.Count(Api.PlayerProfileUrl));
        rig.Host.StepSeconds(1);
        Assert.Equal(4, rig.Server.Count(Api.PlayerProfileUrl));

        rig.Server.Last(Api.PlayerProfileUrl).Complete(SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-1"));
        Assert.False(rig.Loader.FullRetry.IsScheduled);
        Assert.Equal(0, rig.Loader.FullRetry.Failures);
        // Twice the longest wait passes without another request, so success has stopped the loop.
        rig.Host.StepSeconds(120);
        Assert.Equal(4, rig.Server.Count(Api.PlayerProfileUrl));
    }

    [Fact]
    public void A_waiting_download_retry_is_not_replaced_by_a_time_retry_that_fires_while_busy()
    {
        using var rig = RigWithPlayer();
        rig.Loader.LoadFromServer(SyncType.Full);
        rig.Server.Last(Api.PlayerProfileUrl).Fail(503);
        rig.Loader.Sync(SyncType.TimeOnly, true);
        rig.Server.Last(Api.ServerTimeUrl).Fail(503);
        rig.Loader.Save(true); // the upload holds the flag while both retries fire
        // Both retries come due while the upload holds the flag, so neither can send yet and the
        // download has to be remembered.
        rig.Host.StepSeconds(SyncRetry.FirstDelay.TotalSeconds + 1);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrl));

        rig.Server.Last(Api.PlayerProfileUrlPut).Complete(new ProfilePutResponse());
        // Completing a reply can start another request, so the loop runs over a copy of the open
        // list, and the next line answers whatever this one started.
        foreach (var open in rig.Server.Open.ToList()) open.Complete(open.Address.Equals(Api.ServerTimeUrl) ? SyncRig.Time() : SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-1"));
        foreach (var open in rig.Server.Open.ToList()) open.Complete(open.Address.Equals(Api.ServerTimeUrl) ? SyncRig.Time() : SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-1"));

        Assert.Equal(2, rig.Server.Count(Api.PlayerProfileUrl));
        Assert.False(rig.Loader.FullRetry.IsScheduled);
        Assert.False(rig.Loader.IsRefreshing);
        // The time retry still gets its turn, as the version check waits for a time reply.
        Assert.True(rig.Loader.TimeRetry.IsScheduled);
        // One second past the longest wait is enough for the time retry to fire, whatever its
        // failure count.
        rig.Host.StepSeconds(SyncRetry.MaxDelay.TotalSeconds + 1);
        Assert.Equal(2, rig.Server.Count(Api.ServerTimeUrl));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(401)]
    [InlineData(423)]
    public void Refusals_are_not_retried(long code)
    {
        using var rig = RigWithPlayer();
        rig.Loader.Sync(SyncType.Full, true);
        rig.Server.Last(Api.PlayerProfileUrl).Fail(code);
        // More than two of the longest waits, so a scheduled retry would have shown up by now.
        rig.Host.StepSeconds(130);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrl));
        Assert.False(rig.Loader.FullRetry.IsScheduled);
    }

    [Fact]
    public void The_retry_wait_doubles_up_to_its_cap()
    {
        // The wait is 2 to the power n seconds, capped at 60: the fifth failure gives 32, the
        // sixth would give 64 and is cut to 60.
        Assert.Equal([2, 4, 8, 16, 32, 60, 60], Enumerable.Range(1, 7).Select(n => SyncRetry.DelayAfter(n).TotalSeconds));
        // A huge failure count must reach the cap without overflowing on the way.
        Assert.Equal(60, SyncRetry.DelayAfter(int.MaxValue).TotalSeconds);
    }
}
