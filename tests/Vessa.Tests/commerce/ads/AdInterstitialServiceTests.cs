/*
 * Tests when an interstitial advert may be shown and what happens around a show, using an
 * AdvertRig with its own server and device clocks. Started brings the rig to a state where adverts
 * can be shown; a rig without it stands for the not-ready case. The server clock drives the
 * spacing between adverts, and the device clock drives the viewing time in the reports. Results
 * arrive later, so tests pump the rig until a condition holds.
 */
using Platform;
using Vessa.Commerce;

namespace Vessa.Tests.commerce.ads;

/// <summary>Interstitial adverts: the spacing after any advert, the purchaser rule, showing and the hide reports.</summary>
public sealed class AdInterstitialServiceTests
{
    /// <summary>
    /// The two values lie on either side of the limit: 60 seconds after the rewarded show is too
    /// soon, 91 seconds is enough.
    /// </summary>
    [Theory]
    [InlineData(60, false)]
    [InlineData(91, true)]
    public void The_spacing_counts_from_the_last_rewarded_show(int seconds, bool expired)
    {
        using var rig = new AdvertRig().Started();
        // No interstitial is shown in this test, so the spacing can come from the rewarded show
        // alone.
        rig.Rewarded.ShowRewardedVideo("retry", AdRedeemType.Action, null, null, -1);
        rig.ServerNow = rig.ServerNow.AddSeconds(seconds);
        Assert.Equal(expired, rig.Interstitial.HasTimeoutExpired());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_players_without_a_regular_purchase_meet_the_requirements(int purchases, bool met)
    {
        using var rig = new AdvertRig().Started();
        rig.Player.GameStats.TotalRegularPurchases = purchases;
        Assert.Equal(met, rig.Interstitial.IsBasicInterstitialRequirementsMet());
    }

    [Fact]
    public void Showing_while_not_ready_runs_the_callback_at_once_and_shows_nothing()
    {
        using var rig = new AdvertRig();
        var ran = 0;
        rig.Interstitial.ShowInterstitialVideo(() => ran++);
        // No pumping comes before this check: the callback must run inside the call, or a caller
        // waiting on it would be stuck.
        Assert.Equal(1, ran);
        Assert.Empty(rig.Screen.Steps);
        Assert.Empty(rig.Telemetry);
        Assert.False(rig.Interstitial.IsBasicInterstitialRequirementsMet());
    }

    [Fact]
    public void A_hidden_interstitial_reports_twice_brings_the_screen_back_runs_the_callback_and_loads_again()
    {
        using var rig = new AdvertRig().Started();
        var main = Environment.CurrentManagedThreadId;
        // Zero means the callback has not run yet, since a managed thread id is never zero.
        var ranOn = 0;
        rig.Interstitial.ShowInterstitialVideo(() => ranOn = Environment.CurrentManagedThreadId);
        // The clock moves while the advert is up, so the 12 seconds appear as 00:00:12 in the last
        // hide report.
        rig.DeviceNow = rig.DeviceNow.AddSeconds(12);
        rig.Pump(() => ranOn != 0);
        // The callback can run before the next advert is loaded, so the return to Ready is awaited
        // separately.
        rig.Pump(() => rig.Interstitial.Status == AdStatus.Ready);

        Assert.Equal(main, ranOn);
        // The keys are compared exactly as they are sent, spelling included, and the hide key is
        // expected twice.
        Assert.Equal(["InterstitialStart", "InterstitialVideoStarted", "InterstititalHidden", "InterstititalHidden"], rig.Keys());
        Assert.Equal(("InterstititalHidden", "{\"adTimeSpent\":\"00:00:12\"}"), rig.Telemetry[^1]);
        Assert.Equal(["theme-", "blocker+", "blocker-", "theme+"], rig.Screen.Steps);
        Assert.False(rig.Rewarded.InProcess || rig.Interstitial.InProcess);
    }
}
