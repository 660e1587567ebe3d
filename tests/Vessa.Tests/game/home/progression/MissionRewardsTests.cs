/*
 * Follows a completed mission from its congratulation popup to the reward popup that counts up the
 * coins and pays them. Complete finishes mission 1 and shows the congratulation, a first Claim
 * leads on to the reward popup, and a second starts a two-second count. Payment must happen
 * exactly once, whether the count ends or the popup is closed early, and the mission then leaves
 * the unredeemed list. _finished counts how often the flow that completed the mission was resumed.
 */
using Vessa.Configs;
using Vessa.Progression;
using Vessa.Tests.net;
using Vessa.UI;
using static Vessa.Tests.Game.Progression.ProgressionWindowRig;
using ObjType = Vessa.Configs.MissionData.ObjType;

namespace Vessa.Tests.Game.Progression;

[Collection(StaticNetState.Name)]
public sealed class MissionRewardsTests : IDisposable
{
    private readonly ProgressionWindowRig _rig = new();
    private int _finished;

    public void Dispose() => _rig.Dispose();

    /// <summary>Mission 1 completed with an attack; its congratulation shows.</summary>
    private void Complete(int coins)
    {
        // One attack meets mission 1's objective of 1; mission 2 needs 5, so it stays open as the
        // next in the chain.
        _rig.WithMissions(Mission(1, ObjType.attacks, 1, coins), Mission(2, ObjType.attacks, 5, 10));
        _rig.Missions.AddResultsAndShowPopupIfNeeded(new MissionResults(false, 0, 0), () => _finished++);
        _rig.Settle();
    }

    /// <summary>
    /// Both popups listen to the same claim event name, so kind decides which of the two steps is
    /// taken.
    /// </summary>
    private void Claim(UiPrefabType kind)
    {
        _rig.Send(kind, MissionCongratsController.ClaimEvent);
        _rig.Settle();
    }

    private List<string> Completed => _rig.Rig.Telemetry.Where(t => t.StartsWith("CompletedMission", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_claim_counts_the_coins_for_two_seconds_then_pays_once_and_closes()
    {
        Complete(300);
        // Set before the reward popup opens, so the count runs over the balance, from 1000 to
        // 1300.
        _rig.Player.Currencies.Coins = 1000;
        Claim(UiPrefabType.MissionCongrats);
        Assert.Equal(UiPrefabType.MissionRewards, _rig.Popups.CurrentSubPopup);
        var state = _rig.MissionRewards.State;
        Assert.Equal(["300 Coins"], state.RewardGroupData.Select(r => r.Title));
        Assert.Equal((false, true), (state.ClaimButtonViewData.Disabled, state.CloseButtonViewData.Disabled));

        Claim(UiPrefabType.MissionRewards);
        Claim(UiPrefabType.MissionRewards); // a second press while counting is ignored
        Assert.True(_rig.MissionRewards.Counting);
        Assert.True(_rig.MissionRewards.State.ClaimButtonViewData.Disabled);
        Assert.True(_rig.MissionRewards.State.CoinAnimationData.IsSet); // the splash
        // The wallet is untouched while the number on screen climbs.
        Assert.Equal(1000, _rig.Player.Currencies.Coins);
        _rig.Step(1f);
        // CountedCoins is the whole balance shown: 1000 plus half of 300 is 1150, with room for
        // the frames around it.
        Assert.InRange(_rig.MissionRewards.CountedCoins, 1100, 1250); // linear: about half way
        // Brings the total to 2.2 seconds, just past the end of the count.
        _rig.Step(1.2f);
        _rig.Settle();

        Assert.Equal(1300, _rig.Player.Currencies.Coins);
        Assert.Equal(["mission_completed/1:Coins 300"], _rig.Deposits);
        Assert.Empty(_rig.Cache.UnredeemedMissionRewards);
        Assert.Equal(["CompletedMission:{\"Type\":1,\"Coins\":300}"], Completed);
        // Sorting is raised for the count and lowered again at the close.
        Assert.Equal(["sorting:True", "sorting:False"], _rig.Signals);
        Assert.False(_rig.MissionRewards.IsOpen());
        Assert.Equal(1, _finished); // the flow that completed the mission goes on
    }

    [Fact]
    public void Closing_the_popup_during_the_count_still_pays_once()
    {
        Complete(300);
        Claim(UiPrefabType.MissionCongrats);
        Claim(UiPrefabType.MissionRewards);
        _rig.Step(0.5f);

        _rig.PressBack();
        Assert.False(_rig.MissionRewards.IsOpen());
        // The flow resumes with the close itself, without waiting for the rest of the count.
        Assert.Equal(1, _finished);
        // Runs past the moment the count would have ended, to show that it does not pay a second
        // time.
        _rig.Step(2f);
        _rig.Settle();

        Assert.Equal(["mission_completed/1:Coins 300"], _rig.Deposits);
        Assert.Single(Completed);
        Assert.Empty(_rig.Cache.UnredeemedMissionRewards);
    }

    [Fact]
    public void A_reward_above_two_to_the_twenty_four_coins_is_still_paid_exactly()
    {
        Complete(3);
        var start = (1L << 24) + 1; // a float count cannot hold the odd numbers from here
        _rig.Player.Currencies.Coins = start;
        Claim(UiPrefabType.MissionCongrats);
        Claim(UiPrefabType.MissionRewards);
        _rig.Step(2.2f);
        _rig.Settle();

        // 16,777,217 + 3 = 16,777,220, both in the wallet and as the last number shown.
        Assert.Equal(start + 3, _rig.Player.Currencies.Coins);
        Assert.Equal(start + 3, _rig.MissionRewards.CountedCoins);
        Assert.Empty(_rig.Cache.UnredeemedMissionRewards);
    }

    [Fact]
    public void A_reward_of_no_coins_closes_at_once_and_pays_nothing()
    {
        Complete(0);
        Claim(UiPrefabType.MissionCongrats);
        // With no coins there is no reward entry to show, rather than one reading 0.
        Assert.Empty(_rig.MissionRewards.State.RewardGroupData);

        Claim(UiPrefabType.MissionRewards);

        Assert.False(_rig.MissionRewards.IsOpen());
        Assert.Empty(_rig.Deposits);
        // The mission still counts as redeemed although nothing was deposited, so it is not
        // offered again.
        Assert.Empty(_rig.Cache.UnredeemedMissionRewards);
        Assert.Equal(["CompletedMission:{\"Type\":1,\"Coins\":0}"], Completed);
        Assert.Equal(["sorting:False"], _rig.Signals); // the counter was never raised; lowering it is harmless
    }

    [Fact]
    public void Unredeemed_missions_are_offered_in_turn_each_claim_opening_the_next()
    {
        _rig.WithMissions(Mission(4, ObjType.attacks, 1, 40), Mission(5, ObjType.attacks, 1, 50));
        // The ids are put straight into the cache, as if left over from earlier play; their order
        // is the order in which they are offered.
        _rig.Cache.UnredeemedMissionRewards.AddRange([4, 5]);

        Assert.True(_rig.Missions.CheckForUnredeemedMissionRewards());
        _rig.Settle();
        Assert.Equal(4, _rig.MissionCongrats.Parameters!.MissionId);
        Claim(UiPrefabType.MissionCongrats);
        Claim(UiPrefabType.MissionRewards);
        _rig.Step(2.2f);
        _rig.Settle();

        // Only the claimed mission leaves the list, and its close opens the congratulation for the
        // next one.
        Assert.Equal([5], _rig.Cache.UnredeemedMissionRewards);
        Assert.Equal(UiPrefabType.MissionCongrats, _rig.Popups.CurrentSubPopup);
        Assert.Equal(5, _rig.MissionCongrats.Parameters!.MissionId);
        Claim(UiPrefabType.MissionCongrats);
        Claim(UiPrefabType.MissionRewards);
        _rig.Step(2.2f);
        _rig.Settle();

        Assert.Empty(_rig.Cache.UnredeemedMissionRewards);
        // 40 + 50, each paid once.
        Assert.Equal(90, _rig.Player.Currencies.Coins);
        Assert.Equal(UiPrefabType.None, _rig.Popups.CurrentSubPopup);
        // False means that nothing was left to offer and no popup was requested.
        Assert.False(_rig.Missions.CheckForUnredeemedMissionRewards());
    }
}
