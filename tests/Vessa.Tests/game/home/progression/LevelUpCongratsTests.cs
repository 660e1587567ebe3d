/*
 * Drives the level-up popup from opening to closing and checks that prizes are shown on open but
 * credited on close. Open passes the level as the popup's parameter; the tests read the reward
 * slots, send the close event, and then compare wallet, deposits, cache and telemetry. Settle
 * follows each open and each event before results are read. The collection keeps these tests from
 * running in parallel with others that use the same static net state.
 */
using Vessa.Configs;
using Vessa.Progression;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.Game.Progression;

[Collection(StaticNetState.Name)]
public sealed class LevelUpCongratsTests : IDisposable
{
    private readonly ProgressionWindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private void Open(int level)
    {
        _rig.Rig.Open(UiPrefabType.LevelUpCongrats, level);
        _rig.Settle();
    }

    [Fact]
    public void Closing_the_popup_pays_the_prizes_once_records_them_and_marks_the_level_collected()
    {
        _rig.WithLevels(new LevelData { Id = 0 }, new LevelData { Id = 7, RewardCoins = 1500, RewardStars = 2 });
        _rig.Player.Currencies.Coins = 100;
        Open(7);

        var slots = _rig.LevelUp.State.LevelUpCongratsViewData;
        Assert.Equal("7", slots.LevelNumberTextData.Text);
        // Prizes fill the three slots from the front, coins before stars; a slot left over has no
        // amount and is disabled.
        Assert.Equal(["1,500", "2", null], slots.RewardsData.Select(r => r.Amount));
        Assert.Equal([false, false, true], slots.RewardsData.Select(r => r.Disabled));
        Assert.Equal(100, _rig.Player.Currencies.Coins); // paid on close, not on open

        // A background tap does not close it.
        _rig.TapBackground();
        _rig.Settle();
        Assert.True(_rig.LevelUp.IsOpen());

        _rig.Send(UiPrefabType.LevelUpCongrats, CloseButtonView.EventCloseClicked);
        _rig.Settle();

        Assert.False(_rig.LevelUp.IsOpen());
        Assert.Equal(["levelup-seen"], _rig.Signals);
        // 100 + 1500 = 1600 coins: the prize is added to the balance, not set.
        Assert.Equal((1600L, 2), (_rig.Player.Currencies.Coins, _rig.Player.Currencies.Stars));
        Assert.Equal(["leveled_up/7:Coins 1500", "leveled_up/7:Stars 2"], _rig.Deposits);
        Assert.Equal(7, _rig.Cache.LastLevelRewardCollectedFor);
        // Telemetry writes the currency type as a number, 1 for the coins and 4 for the stars. The
        // filter keeps other events out, so a second reward event would fail the comparison.
        Assert.Equal(["LevelupRewards:{\"Level\":7,\"Items\":[{\"Type\":1,\"Amount\":1500},{\"Type\":4,\"Amount\":2}]}"],
            _rig.Rig.Telemetry.Where(t => t.StartsWith("LevelupRewards", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_paying_only_stars_fills_the_first_slot_and_a_level_without_a_row_pays_nothing()
    {
        _rig.WithLevels(new LevelData { Id = 0 }, new LevelData { Id = 1, RewardCoins = 0, RewardStars = 5 });
        Open(1);

        var rewards = _rig.LevelUp.State.LevelUpCongratsViewData.RewardsData;
        Assert.Equal(["5", null, null], rewards.Select(r => r.Amount));
        Assert.Equal([false, true, true], rewards.Select(r => r.Disabled));
        _rig.Send(UiPrefabType.LevelUpCongrats, CloseButtonView.EventCloseClicked);
        _rig.Settle();
        Assert.Equal(5, _rig.Player.Currencies.Stars);

        // Reuses the rig, so the 5 stars from level 1 must still be the whole balance after this
        // close.
        Open(9);
        Assert.All(_rig.LevelUp.State.LevelUpCongratsViewData.RewardsData, r => Assert.True(r.Disabled));
        _rig.Send(UiPrefabType.LevelUpCongrats, CloseButtonView.EventCloseClicked);
        _rig.Settle();
        Assert.Equal((0L, 5), (_rig.Player.Currencies.Coins, _rig.Player.Currencies.Stars));
        // A level without prizes is still marked as collected and still reported, with an empty
        // item list.
        Assert.Equal(9, _rig.Cache.LastLevelRewardCollectedFor);
        Assert.Contains("LevelupRewards:{\"Level\":9,\"Items\":[]}", _rig.Rig.Telemetry);
    }
}
