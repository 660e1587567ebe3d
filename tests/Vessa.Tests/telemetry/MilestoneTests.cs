/*
 * Checks how AdjustTelemetryService turns named events into milestones: which calls TryLog
 * accepts, what reaches the social event list, and what is written to the saved history. The
 * service runs over the queue, bus and profile of QueueFixture, with a logged-in
 * DesktopSocialAppEvents as the receiver to inspect. Tests drive it through TryLog,
 * GameInitialized, Log or UpdateHistory, then compare Sent with History. DayOfPlay takes no time
 * argument, so the day is steered by a pinned clock, which has to be disposed after each test.
 */
using Vessa.Tests.net;
using Vessa.Data;
using Platform;
using Vessa.Telemetry;

namespace Vessa.Tests.telemetry;

[Collection(Vessa.Tests.Game.Data.ProfileClockCollection.Name)]
public sealed class MilestoneTests : IDisposable
{
    private readonly QueueFixture _f = new();
    /// <summary>
    /// Logged in from the start, so milestones show up in Sent unless a test logs the player out.
    /// </summary>
    private readonly DesktopSocialAppEvents _social = new() { IsLoggedIn = true };
    private readonly AdjustTelemetryService _service;
    private readonly PinnedServerClock _clock = new(new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc));

    public MilestoneTests()
    {
        var adjust = new AdjustService(_f.Queue, new DesktopAttribution(), AttributionSettings.Default, new Kiln.App.AppInfo(null));
        _service = new AdjustTelemetryService(_f.Queue, _f.Server, _f.Bus, _social, adjust, _f.Profile);
    }

    public void Dispose()
    {
        _clock.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up through the profile box on each access, because some tests replace the profile or
    /// its history after the service has been built.
    /// </summary>
    private AppsFlyerTelemetryHistory History => _f.Profile.Value.LocalCache.AppsFlyerTelemetryHistory;

    private List<string> Sent => _social.Events.Select(e => e.Name).ToList();

    [Theory]
    [InlineData("view_rewarded")]
    [InlineData("click_rewarded")]
    public void Advert_milestones_fire_on_their_thresholds_while_the_count_keeps_rising(string name)
    {
        var parameters = new List<string>();
        // 45 calls go five past the last threshold of 40, which shows that the counter keeps
        // rising after the final milestone.
        for (var i = 0; i < 45; i++)
        {
            if (_service.TryLog(name, out var parameter)) parameters.Add(parameter);
        }

        int[] thresholds = [1, 3, 5, 10, 15, 20, 40];
        // The event name carries the threshold, such as view_rewarded_3, while the out parameter
        // holds just the suffix _3. Calls between thresholds, such as the second and fourth,
        // return false and add nothing to either list.
        Assert.Equal(thresholds.Select(n => name + "_" + n), Sent);
        Assert.Equal(thresholds.Select(n => "_" + n), parameters);
        Assert.Equal(45, name == "view_rewarded" ? History.ViewRewarded : History.ClickRewarded);
    }

    [Fact]
    public void Retention_fires_on_the_second_start_of_that_day_only()
    {
        var firstPlay = new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);
        _f.Profile.Value.GameStats.FirstPlayTime = firstPlay;
        // Three hours after the first play is still day 1, so the d1_ret counter is the one that
        // moves.
        _clock.Set(firstPlay.AddHours(3));

        _service.GameInitialized(_f.Profile.Value);
        // The first start of the day raises the counter to 1 but sends nothing. The second start
        // sends d1_ret, and the third raises the counter to 3 without sending again.
        Assert.Equal(1, History.D1Ret);
        Assert.Empty(Sent);
        _service.GameInitialized(_f.Profile.Value);
        Assert.Equal(["d1_ret"], Sent);
        _service.GameInitialized(_f.Profile.Value);
        Assert.Equal(3, History.D1Ret);
        Assert.Single(Sent);
        // GameInitialized also takes over the user id, here the one QueueFixture puts in the
        // profile.
        Assert.Equal("u-1", _service.LastUserId);
    }

    [Theory]
    [InlineData(0, 1, "d1_ret")]
    [InlineData(2, 3, "d3_ret")]
    [InlineData(6, 7, "d7_ret")]
    [InlineData(13, 14, "d14_ret")]
    [InlineData(4, 5, null)]
    public void The_day_of_play_counts_from_the_saved_first_play_time(int daysLater, int day, string? milestone)
    {
        // The first-play time as the profile text keeps it: unix seconds read back.
        var profile = Kiln.Json.JsonUtility.FromJson<PlayerData>(Kiln.Json.JsonUtility.ToJson(WithFirstPlay(_f.Profile.Value, new DateTime(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc))));
        // A fresh history starts the retention counters at zero for the reloaded profile.
        profile.LocalCache.AppsFlyerTelemetryHistory = new AppsFlyerTelemetryHistory();
        _f.Profile.Value = profile;
        // The clock stands one hour past the first-play time plus whole days. Two days later is
        // therefore day 3, since the day of the first play counts as day 1.
        _clock.Set(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc).AddDays(daysLater));
        Assert.Equal(day, profile.GameStats.DayOfPlay());

        // Two starts are needed, because a retention milestone is sent on the second one. Day 5
        // has no milestone, so its two starts send nothing.
        _service.GameInitialized(profile);
        _service.GameInitialized(profile);
        Assert.Equal(milestone == null ? [] : [milestone], Sent);
    }

    private static PlayerData WithFirstPlay(PlayerData profile, DateTime firstPlay)
    {
        profile.GameStats.FirstPlayTime = firstPlay;
        return profile;
    }

    [Fact]
    public void One_shot_milestones_fire_once_and_a_logged_out_player_loses_them()
    {
        Assert.True(_service.TryLog("FB_connect", out _));
        Assert.False(_service.TryLog("FB_connect", out _));
        Assert.Equal(["FB_connect"], Sent);

        _social.IsLoggedIn = false;
        // With nobody logged in, TryLog still returns true and sets the history flag although no
        // event goes out. The flag then blocks the retry after login, so the milestone is never
        // sent.
        Assert.True(_service.TryLog("FB_invitefriend", out _));
        Assert.True(History.FbInvite);
        _social.IsLoggedIn = true;
        Assert.False(_service.TryLog("FB_invitefriend", out _));
        Assert.Equal(["FB_connect"], Sent);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_first_purchase_is_the_one_regular_purchase(int purchases, bool milestone)
    {
        // This milestone is decided by the purchase total, not by a history flag: a total of
        // exactly 1 matches, 0 and 2 do not. Even a match leaves the parameter empty and adds
        // nothing to the social events.
        _f.Profile.Value.GameStats.TotalRegularPurchases = purchases;
        Assert.Equal(milestone, _service.TryLog("first_purchase", out var parameter));
        Assert.Equal(string.Empty, parameter);
        Assert.Empty(Sent);
    }

    /// <summary>
    /// Names are matched by case, so View_Rewarded is refused. TryLog also refuses openpush,
    /// although UpdateHistory accepts that name.
    /// </summary>
    [Theory]
    [InlineData("sessionsperday")]
    [InlineData("openpush")]
    [InlineData("View_Rewarded")]
    public void Other_names_are_no_milestone(string name) => Assert.False(_service.TryLog(name, out _));

    [Fact]
    public void Without_a_history_or_a_profile_nothing_happens()
    {
        _f.Profile.Value.LocalCache.AppsFlyerTelemetryHistory = null!;
        Assert.False(_service.TryLog("FB_connect", out var parameter));
        Assert.Equal(string.Empty, parameter);
        // With no profile at all, Log and UpdateHistory must return quietly instead of throwing.
        _f.Profile.Value = null!;
        _service.Log("view_rewarded");
        _service.UpdateHistory("FB_connect", 1);
        Assert.Empty(Sent);
    }

    [Fact]
    public void History_updates_set_counters_to_the_amount_and_flags_to_a_positive_amount()
    {
        // The amount replaces the counter rather than being added to it. For the two flags, 1
        // gives true and -1 gives false.
        _service.UpdateHistory("d7_ret", 4);
        _service.UpdateHistory("openpush", 1);
        _service.UpdateHistory("liveops", -1);
        _service.UpdateHistory("view_rewarded", 0);
        Assert.Equal(4, History.D7Ret);
        Assert.True(History.OpenPushSent);
        Assert.False(History.LiveOpsSent);
        Assert.Equal(0, History.ViewRewarded);
    }
}
