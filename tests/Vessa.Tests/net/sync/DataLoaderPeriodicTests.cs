/*
 * Drives the data loader's timed saves and its pause and resume handling in simulated time. Each
 * test builds a SyncRig, sets the current profile, starts the loader through EarlyInitialize or
 * OnApplicationPausing, and steps the host forward. The scripted server records requests and
 * answers only when a test completes one, so the state between request and reply can be checked
 * too. Results are read from the rig's counters, the requests sent and the loader's running flags.
 */
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using static Vessa.Net.DataLoader;

namespace Vessa.Tests.net.sync;

[Collection(SyncCollection.Name)]
public sealed class DataLoaderPeriodicTests
{
    [Fact]
    public void Saves_locally_every_20_seconds_and_to_the_server_every_120()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.EarlyInitialize();

        // Steps come once a second, and a deadline passes only strictly after it.
        rig.Host.StepSeconds(20.5);
        // At 20.5 s the last step was the one at 20 s, which is on the deadline but not past it;
        // the step at 21 s makes the first save.
        Assert.Equal(0, rig.Saves);
        rig.Host.StepSeconds(1);
        Assert.Equal(1, rig.Saves);
        rig.Host.StepSeconds(98);
        // 119.5 s have passed: five local saves are due by now, the server save at 120 s is not.
        Assert.Equal(5, rig.Saves);
        Assert.Equal(0, rig.Server.Count(Api.PlayerProfileUrlPut));

        rig.Host.StepSeconds(2);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrlPut));
        Assert.Equal(6, rig.Saves); // the server save saves locally first
        Assert.True(rig.Loader.IsRefreshing);
        // The busy flag is held from the upload until its reply, so answering here frees it for
        // the second round.
        rig.Server.Last(Api.PlayerProfileUrlPut).Complete(new ProfilePutResponse { Updated = true, UserId = "u-1" });
        Assert.False(rig.Loader.IsRefreshing);

        rig.Host.StepSeconds(119);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrlPut));
        rig.Host.StepSeconds(2);
        Assert.Equal(2, rig.Server.Count(Api.PlayerProfileUrlPut));
    }

    [Fact]
    public void A_device_clock_set_back_holds_back_neither_saves_nor_the_watchdog()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.EarlyInitialize();
        rig.Host.StepSeconds(10);
        // Only the device clock moves; the host's steps go on as before. With deadlines kept in
        // device time, the 20 s save would now be an hour away.
        rig.Clock.Shift = -TimeSpan.FromHours(1);
        rig.Host.StepSeconds(22);
        Assert.Equal(1, rig.Saves);
        rig.Host.StepSeconds(100);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrlPut));

        // The upload is never answered; the clock goes back again while it waits.
        Assert.True(rig.Loader.IsRefreshing);
        rig.Clock.Shift -= TimeSpan.FromHours(1);
        // With no reply coming, the watchdog has to clear the flag; the 12 s beyond the request
        // timeout leave it room to act.
        rig.Host.StepSeconds(Api.RequestTimeout.TotalSeconds + 12);
        Assert.False(rig.Loader.IsRefreshing);
    }

    [Fact]
    public void A_player_without_a_social_id_saves_locally_and_the_server_save_frees_the_flag_at_once()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "");
        rig.Loader.EarlyInitialize();
        rig.Host.StepSeconds(121);
        Assert.Empty(rig.Server.Sent);
        // Five periodic saves plus the one that the server save makes first. No request follows
        // it, so the flag cannot wait for a reply.
        Assert.Equal(6, rig.Saves);
        Assert.False(rig.Loader.IsRefreshing);
    }

    [Fact]
    public void Losing_focus_ends_the_loop_and_a_resume_starts_a_new_one_with_fresh_deadlines()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "");
        rig.Loader.EarlyInitialize();
        rig.Host.StepSeconds(10);
        rig.HasFocus = false;
        // The 20 s deadline passes during these 60 s, yet the loop ends without a last save.
        rig.Host.StepSeconds(60);
        Assert.False(rig.Loader.PeriodicSaveRunning);
        Assert.Equal(0, rig.Saves);

        rig.HasFocus = true;
        // With the old deadlines, 70 s would already have gone by and the first step would save; a
        // fresh 20 s count starts instead.
        rig.Loader.OnApplicationPausing(false);
        rig.Host.StepSeconds(20.5);
        Assert.Equal(0, rig.Saves);
        rig.Host.StepSeconds(1);
        Assert.Equal(1, rig.Saves);
    }

    [Fact]
    public void A_pause_uploads_unless_told_not_to_once()
    {
        using var rig = new SyncRig();
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        // Holds back the upload of one pause only: the local save still happens, and that pause
        // sets SyncOnNextPause back to true.
        rig.Loader.DisableNextSyncOnPause();
        rig.Loader.OnApplicationPausing(true);
        Assert.Equal(1, rig.Saves);
        Assert.Empty(rig.Server.Sent);
        Assert.True(rig.Loader.SyncOnNextPause);

        rig.Loader.OnApplicationPausing(true);
        Assert.Equal(2, rig.Saves);
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrlPut));
    }

    // seconds away → what the resume refresh asks the server for.
    [Theory]
    [InlineData(30.0, "time")]
    [InlineData(59.9, "time")]
    [InlineData(60.0, "none")]
    [InlineData(120.0, "none")]
    [InlineData(300.0, "full")]
    [InlineData(1e9, "full")]
    public void The_resume_refresh_by_time_away_then_friends_and_chats(double seconds, string asks)
    {
        var social = new ScriptedSocial();
        using var rig = new SyncRig(social: social);
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.OnApplicationPausing(false, TimeSpan.FromSeconds(seconds));
        Assert.True(rig.Loader.ResumeRefreshRunning);

        // The rows pin 60 s as the end of the time-only range. 120 s still asks for nothing, and
        // 300 s is already a full download that counts as long lost.
        Assert.Equal(asks == "time" ? 1 : 0, rig.Server.Count(Api.ServerTimeUrl));
        Assert.Equal(asks == "full" ? 1 : 0, rig.Server.Count(Api.PlayerProfileUrl));
        Assert.Equal(asks == "full" ? 1 : 0, rig.LongLost);
        if (asks == "time") rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        if (asks == "full") rig.Server.Last(Api.PlayerProfileUrl).Complete(SyncRig.Reply(SyncRig.NewProfile("u-1", "fb-1"), "u-1"));

        rig.Host.Step(2);
        Assert.Equal(1, social.FriendRefreshes);
        // A failed friends reply is enough to move the refresh on to the chats: it waits for an
        // answer, not for success.
        rig.Bus.Fire(new ServerResponseSignal(Api.GetFriendsAddressV2, false, null, 500, "down"));
        rig.Host.Step(2);
        Assert.NotNull(social.ChatCallback);
        var chats = new List<ChatInfo> { new() { ChatId = "c-1" } };
        social.ChatCallback!(true, chats);
        rig.Host.Step(3);

        Assert.Same(chats, Assert.Single(social.Applied));
        Assert.Equal(1, rig.AllDataUpdated);
        Assert.False(rig.Loader.ResumeRefreshRunning);
    }

    [Fact]
    public void Resume_while_the_social_log_in_runs_skips_friends_and_chats()
    {
        var social = new ScriptedSocial { LoadingInProgress = true };
        using var rig = new SyncRig(social: social);
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.OnApplicationPausing(false, TimeSpan.FromSeconds(30));
        rig.Server.Last(Api.ServerTimeUrl).Complete(SyncRig.Time());
        rig.Host.Step(5);
        // With the log-in under way the refresh ends after the time reply, so AllDataUpdated stays
        // at 0, but the periodic loop still starts.
        Assert.Equal(0, social.FriendRefreshes);
        Assert.Equal(0, rig.AllDataUpdated);
        Assert.True(rig.Loader.PeriodicSaveRunning);
        Assert.False(rig.Loader.ResumeRefreshRunning);
    }

    [Fact]
    public void The_resume_refresh_stops_waiting_for_a_reply_that_never_comes_and_one_runs_at_a_time()
    {
        var social = new ScriptedSocial();
        using var rig = new SyncRig(social: social);
        rig.Profile.Value = SyncRig.NewProfile("u-1", "fb-1");
        rig.Loader.OnApplicationPausing(false, TimeSpan.FromSeconds(400));
        rig.Loader.OnApplicationPausing(true);
        // The first refresh is still waiting for its profile, so this second resume sends no
        // request of its own.
        rig.Loader.OnApplicationPausing(false, TimeSpan.FromSeconds(400));
        Assert.Equal(1, rig.Server.Count(Api.PlayerProfileUrl));

        // One limit ends the wait for the profile and lets the friends refresh start; the two
        // limits further down cover the waits for friends and chats.
        rig.Host.StepSeconds(DataLoader.RefreshWaitLimit.TotalSeconds + 1);
        Assert.Equal(1, social.FriendRefreshes);
        rig.Host.StepSeconds(DataLoader.RefreshWaitLimit.TotalSeconds * 2 + 1);
        // No chat answer either: the device's chat file (none here) stands in.
        Assert.Equal(1, rig.AllDataUpdated);
        Assert.Null(Assert.Single(social.Applied));
    }
}
