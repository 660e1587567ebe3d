/*
 * Covers the rewarded-advert service from loading through showing to paying, cancelling or
 * failing, with the simulated mediation behind an AdvertRig. A show takes the theme away and
 * raises the blocker, waits for the viewer's answer on a HandOverlay, and then reports, pays or
 * calls back, and restores the screen. Currency adverts are paid by the service itself, while
 * action adverts leave the reward to the caller's callback. Work goes on outside the test's own
 * calls, so tests pump until a condition holds and then settle to catch anything late.
 */
using Kiln.TestSupport;
using Platform;
using Vessa.Commerce;
using Vessa.Wallet;

namespace Vessa.Tests.commerce.ads;

/// <summary>The rewarded-advert service over the simulated mediation: availability, showing, paying and its failure reports.</summary>
public sealed class AdRewardedServiceTests
{
    [Theory]
    [InlineData("accuracy", true)]
    [InlineData("coins", true)]
    [InlineData("extraCoins", true)]
    [InlineData("defence", true)]
    [InlineData("attackagain", true)]
    [InlineData("retry", true)]
    [InlineData("upgrade", true)]
    [InlineData("shop", false)]
    public void Only_the_seven_types_are_available_and_none_before_an_advert_is_loaded(string type, bool available)
    {
        using var rig = new AdvertRig();
        // Asked before Started, so even a known type is refused while no advert is loaded.
        Assert.False(rig.Rewarded.IsAdTypeAvailable(type));
        rig.Started();
        // The capture starts after the first query, so the count below covers the second query
        // alone.
        using var log = new LogCapture();
        Assert.Equal(available, rig.Rewarded.IsAdTypeAvailable(type));
        // An unknown type is refused with one log line naming it; a known type logs nothing. For
        // shop the expected count is 1, for coins it is 0.
        Assert.Equal(available ? 0 : 1, log.Count(AdRewardedService.NoTypeDefinedLine + type));
    }

    [Fact]
    public void A_coins_advert_deposits_the_difficulty_reward_as_an_advert_reward_and_runs_only_the_cancel_callback()
    {
        using var overlay = new OverlayScope();
        using var rig = new AdvertRig(overlay: overlay.Overlay).Started();
        var steps = new List<string>();
        var before = rig.Currency.GetCount(CurrencyType.Coins);
        rig.Rewarded.ShowRewardedVideo("coins", AdRedeemType.Currency, () => steps.Add("success"), () => steps.Add("cancel"), -1);
        Assert.True(rig.Rewarded.InProcess);
        Assert.Equal(["theme-", "blocker+"], rig.Screen.Steps);
        // The answer can be given once the overlay is up, so the test waits for that before moving
        // the clock.
        rig.Pump(() => overlay.Overlay.Presented);
        // The half second shows that fractions are kept: TimeSpan prints 31.5 seconds as
        // 00:00:31.5000000, with seven decimals.
        rig.DeviceNow = rig.DeviceNow.AddSeconds(31.5);
        overlay.Overlay.Answer(AdvertViewerChoice.Finished);
        rig.Pump(() => steps.Count > 0);
        // Settling after the first callback gives a wrong second callback or deposit time to show
        // up before the checks.
        rig.Settle();

        // The 250 coins are the rig's difficulty reward, the same amount GetDefaultRewards gives
        // for coins.
        Assert.Equal(before + 250, rig.Currency.GetCount(CurrencyType.Coins));
        var deposit = Assert.Single(rig.Deposits);
        Assert.Equal(CurrencyOperationContext.AdRewardContext, deposit.Context.Context);
        Assert.Equal("", deposit.Context.SubContext);
        // The service has paid by itself, so the success callback stays silent; a caller that also
        // paid there would otherwise pay twice.
        Assert.Equal(["cancel"], steps);
        // The filter keeps keys beginning with Reward, so other telemetry does not disturb the
        // order being checked.
        Assert.Equal(["RewardedStart", "RewardedVideoStarted", "RewardDone", "RewardedHidden"], rig.Keys().Where(k => k.StartsWith("Reward")));
        Assert.Contains(("RewardedHidden", "{\"adRewardType\":\"coins\",\"adTimeSpent\":\"00:00:31.5000000\"}"), rig.Telemetry);
        // The blocker and the theme come back once, whichever of reward and hide comes second.
        Assert.Equal(["theme-", "blocker+", "blocker-", "theme+"], rig.Screen.Steps);
        Assert.False(rig.Rewarded.InProcess);
        Assert.Equal(["view_rewarded"], rig.Milestones);
        // Once the advert is over, nothing of it may stay in the player's record.
        Assert.True(rig.Player.LastAdEvent.IsDefault());
    }

    /// <summary>
    /// The second row uses more than a day, to fix the format with a day part: 1 day, 2 h, 3 min
    /// and 4.25 s print as 1.02:03:04.2500000.
    /// </summary>
    [Theory]
    [InlineData(AdvertViewerChoice.Finished, "success", 0, "00:00:05")]
    [InlineData(AdvertViewerChoice.ClosedEarly, "cancel", 1, "1.02:03:04.2500000")]
    public void An_action_advert_runs_its_callback_on_the_main_thread_and_pays_nothing_itself(AdvertViewerChoice choice, string expected, int daysOffset, string spent)
    {
        using var overlay = new OverlayScope();
        using var rig = new AdvertRig(overlay: overlay.Overlay).Started();
        var main = Environment.CurrentManagedThreadId;
        var steps = new List<(string, int)>();
        rig.Rewarded.ShowRewardedVideo("attackagain", AdRedeemType.Action, () => steps.Add(("success", Environment.CurrentManagedThreadId)),
            () => steps.Add(("cancel", Environment.CurrentManagedThreadId)), -1);
        rig.Pump(() => overlay.Overlay.Presented);
        rig.DeviceNow += daysOffset == 0 ? TimeSpan.FromSeconds(5) : new TimeSpan(1, 2, 3, 4, 250);
        overlay.Overlay.Answer(choice);
        rig.Pump(() => steps.Any(s => s.Item1 == expected));
        rig.Settle();

        // After a finished advert, cancel entries are dropped before comparing, so the test
        // demands exactly one success and accepts a cancel beside it. After an early close
        // everything is kept, so one cancel must be all that ran.
        var ran = steps.Where(s => s.Item1 != "cancel" || choice == AdvertViewerChoice.ClosedEarly).ToList();
        Assert.Equal([(expected, main)], ran);
        Assert.Empty(rig.Deposits);
        // The reward report is sent when the viewer finished and must be missing after an early
        // close.
        Assert.Equal(choice == AdvertViewerChoice.Finished, rig.Keys().Contains("RewardDone"));
        Assert.Contains(("RewardedHidden", "{\"adRewardType\":\"attackagain\",\"adTimeSpent\":\"" + spent + "\"}"), rig.Telemetry);
    }

    [Fact]
    public void Showing_while_not_ready_clears_the_advert_record_and_does_nothing_else()
    {
        using var rig = new AdvertRig();
        // Puts something in the record first; without it the later check for a default record
        // would pass even if nothing were cleared.
        rig.Player.LastAdEvent.ShownEvent.Event.AdStatus = "ad_shown";
        var ran = false;
        rig.Rewarded.ShowRewardedVideo("coins", AdRedeemType.Currency, () => ran = true, () => ran = true, -1);
        rig.Settle();
        Assert.True(rig.Player.LastAdEvent.IsDefault());
        Assert.False(ran);
        Assert.False(rig.Rewarded.InProcess);
        Assert.Empty(rig.Screen.Steps);
        Assert.Empty(rig.Telemetry);
    }

    [Fact]
    public void Showing_records_the_advert_until_the_mediation_displays_it()
    {
        using var overlay = new OverlayScope();
        using var rig = new AdvertRig(overlay: overlay.Overlay).Started();
        rig.Rewarded.ShowRewardedVideo("defence", AdRedeemType.Action, null, null, -1);
        // Read before any pumping, so the record must be written during the show call itself.
        var shown = rig.Player.LastAdEvent.ShownEvent.Event;
        Assert.Equal(("ad_shown", "REWARD", "0123456789abcdef", SimulatedAdvertSdk.Version, ""), (shown.AdStatus, shown.AdType, shown.AdUnitId, shown.AdSdkVersion, shown.AdPlacement));
        // The closed half starts out as failed, so a session that ends before the advert closes
        // leaves a failure on record.
        Assert.Equal("ad_failed", rig.Player.LastAdEvent.ClosedEvent.Event.AdStatus);
        rig.Pump(() => overlay.Overlay.Presented);
        // Display clears the shown half while the closed half stays until the advert is hidden.
        rig.Pump(() => rig.Player.LastAdEvent.IsShownDefault());
        Assert.False(rig.Player.LastAdEvent.IsClosedDefault());
        overlay.Overlay.Answer(AdvertViewerChoice.ClosedEarly);
        rig.Pump(() => rig.Player.LastAdEvent.IsDefault());
    }

    [Theory]
    [InlineData(204, "admob-error-no-fill")]
    [InlineData(3, "RewardedError")]
    public void Load_failures_are_reported_once_per_two_minutes_and_no_fill_clears_the_record(int code, string report)
    {
        // Every load fails with the given code, and the zero delays keep the waiting short. The
        // rig is initialised by hand here, since no advert will become ready.
        using var rig = new AdvertRig(new SimulatedAdvertSettings { InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero, LoadErrorCode = code });
        rig.Sdk.InitializeSdk();
        rig.Pump(() => rig.Sdk.IsInitialized);
        // Makes the record differ from its default, so clearing it on code 204 can be told from
        // leaving it alone on code 3.
        rig.Player.LastAdEvent.ClosedEvent.AdClicked = true;
        rig.Rewarded.RequestNewRewardedAd();
        rig.Pump(() => rig.Keys().Contains(report));
        // The check asks again every 3 s; 30 s of failures later there is still one report.
        for (var i = 0; i < 10; i++)
        {
            rig.ServerNow = rig.ServerNow.AddSeconds(3);
            rig.Host.Step(31);
            rig.Settle(20);
        }
        Assert.Equal(1, rig.Keys().Count(k => k == report));
        Assert.Equal(code == 204, rig.Player.LastAdEvent.IsDefault());
        // The no-fill report carries no data, as its key already says what happened; the general
        // one carries the code as text.
        Assert.Equal(code == 204 ? "" : "3", rig.Telemetry.Single(t => t.Key == report).Data);
        Assert.NotEqual(AdStatus.Ready, rig.Rewarded.Status);
        // The loop has used 30 seconds, so 91 more make 121, just past the two minutes, and a
        // second report becomes due.
        rig.ServerNow = rig.ServerNow.AddSeconds(91);
        rig.Host.Step(31);
        rig.Pump(() => rig.Keys().Count(k => k == report) == 2);
    }

    [Fact]
    public void A_failed_display_runs_only_the_cancel_callback_brings_back_the_blocker_and_theme_and_loads_a_new_advert()
    {
        using var rig = new AdvertRig().Started();
        // Set after Started, so an advert is already loaded and the failure comes at display, not
        // at load.
        rig.Sdk.Settings = rig.Sdk.Settings with { DisplayErrorCode = 7 };
        var main = Environment.CurrentManagedThreadId;
        var steps = new List<(string, int)>();
        rig.Rewarded.ShowRewardedVideo("upgrade", AdRedeemType.Action, () => steps.Add(("success", Environment.CurrentManagedThreadId)),
            () => steps.Add(("cancel", Environment.CurrentManagedThreadId)), -1);
        rig.Pump(() => rig.Keys().Contains("RewardFailedToDisplay"));
        // Ready again means a replacement was loaded after the failed display, without the caller
        // asking for one.
        rig.Pump(() => rig.Rewarded.Status == AdStatus.Ready);
        rig.Settle();
        Assert.Equal(["theme-", "blocker+", "blocker-", "theme+"], rig.Screen.Steps);
        Assert.Equal("{\"adUnitId\":\"0123456789abcdef\",\"errorCode\":7,\"rewardType\":\"upgrade\"}", rig.Telemetry.Single(t => t.Key == "RewardFailedToDisplay").Data);
        // The screen that waits for the advert gets its cancel, once, on the main thread: its spinner or lock ends.
        Assert.Equal([("cancel", main)], steps);
        Assert.False(rig.Rewarded.InProcess);
    }

    [Fact]
    public void A_coins_advert_without_a_difficulty_row_pays_nothing_and_other_types_never_pay_coins()
    {
        using var rig = new AdvertRig();
        // Rewards are looked up without Started, so this needs no loaded advert.
        Assert.Equal([new PlayerCurrency(CurrencyType.Coins, 250)], rig.Rewarded.GetDefaultRewards("coins"));
        Assert.Empty(rig.Rewarded.GetDefaultRewards("extraCoins"));
        // With the difficulty row gone, the result is an empty list and not a zero amount.
        rig.Difficulty = null;
        Assert.Empty(rig.Rewarded.GetDefaultRewards("coins"));
    }

    [Theory]
    [InlineData(0.5, false)]
    [InlineData(1.01, true)]
    public void Enough_time_has_passed_after_an_hour_of_first_play(double hours, bool expected)
    {
        using var rig = new AdvertRig();
        var stats = rig.Player.GameStats;
        // First play is set back from the server clock: 0.5 hours gives false, 1.01 hours gives
        // true.
        stats.FirstPlayTime = rig.ServerNow.AddHours(-hours);
        Assert.Equal(expected, rig.Rewarded.HasEnoughTimePassed(stats));
    }

    /// <summary>A hand overlay that answers anything left on disposal, so no worker waits forever.</summary>
    private sealed class OverlayScope : IDisposable
    {
        public readonly HandOverlay Overlay = new();

        public void Dispose()
        {
            // Tests declare this scope before the rig, and using declarations are disposed in
            // reverse, so this runs after the rig is disposed. An overlay that was answered
            // already, or was never presented, is left alone.
            if (Overlay.Presented) Overlay.Answer(AdvertViewerChoice.ClosedEarly);
        }
    }
}
