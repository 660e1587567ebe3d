/*
 * Checks how LevelService turns experience into levels, thresholds, prizes and invitation bonuses.
 * Each test first writes a level table into the rig's configuration, then builds the service
 * through Levels() and asserts on what it returns. A level of -1 stands for "no level yet". Only
 * the test that begins with a null configuration calls Initialize itself; the others query a fresh
 * service directly.
 */
using qmx.core.repositories;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Progression;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Progression;

public sealed class LevelServiceTests
{
    private readonly ProgressionRig _rig = new();

    /// <summary>
    /// Builds a new service on each call, over the rig's shared configuration and wallet, so call
    /// it once the rows are in place.
    /// </summary>
    private LevelService Levels() => new(_rig.Configs, _rig.Wallet);

    [Theory]
    [InlineData(new long[] { 0, 0, 100, 250 }, 0, 1)] // equal thresholds: the highest level of them
    [InlineData(new long[] { 0, 0, 100, 250 }, 99, 1)]
    [InlineData(new long[] { 0, 0, 100, 250 }, 100, 2)]
    [InlineData(new long[] { 0, 0, 100, 250 }, 10_000, 3)]
    [InlineData(new long[] { 0, 50 }, 10, -1)] // below level 1
    [InlineData(new long[] { 0 }, 1_000, -1)] // only the row of level 0
    public void Experience_maps_to_the_highest_level_it_reaches_and_never_to_level_zero(long[] thresholds, long experience, int level)
    {
        _rig.WithLevels(thresholds);

        Assert.Equal(level, Levels().GetLevelForExperience(experience));
    }

    [Theory]
    [InlineData(-1, 5)] // no level: the first threshold, not an index out of range
    [InlineData(0, 5)]
    [InlineData(2, 100)]
    [InlineData(9, 250)] // past the table: the last threshold
    public void The_threshold_of_a_level_is_defined_for_every_level(int level, long threshold)
    {
        // The position in the list is the level, so level 2 reads the third value, 100. A first
        // threshold of 5 lets a fallback to the first row be told apart from a plain 0.
        _rig.WithLevels(5, 10, 100, 250);

        Assert.Equal(threshold, Levels().GetExperienceForLevel(level));
    }

    [Fact]
    public void Without_a_configuration_there_is_no_level_until_a_later_initialise_finds_one()
    {
        _rig.Config.Value = null!;
        var levels = Levels();
        levels.Initialize();

        Assert.Equal(-1, levels.GetLevelForExperience(1000));
        Assert.Equal(0, levels.GetExperienceForLevel(-1));
        Assert.Equal(0, levels.GetShownLevelForExperience(1000)); // shown as level 0
        Assert.Equal("lvl:xp  ", levels.ExperienceDataPrintout());

        // The same service instance is initialised again: with thresholds 0 and 10, 1000
        // experience now reaches level 1.
        _rig.Config.Value = new GameConfig();
        _rig.WithLevels(0, 10);
        levels.Initialize();
        Assert.Equal(1, levels.GetLevelForExperience(1000));
    }

    [Fact]
    public void The_friends_list_shows_a_friend_below_level_one_as_level_zero()
    {
        _rig.WithLevels(0, 50).WithArenas([0, 100]);
        var progress = new GameFriendProgress(Levels(), _rig.Arenas);

        // 10 is below the 50 of level 1, where LevelService itself answers -1; the friend's
        // progress turns that into 0.
        Assert.Equal(0, progress.GetLevelForExperience(10));
        Assert.Equal(1, progress.GetLevelForExperience(50));
        Assert.Equal(2, progress.GetArenaLevel(150));
    }

    [Theory]
    [InlineData(500, 3, "Coins,Stars")]
    [InlineData(0, 5, "Stars")]
    [InlineData(-10, 0, "")]
    public void Prizes_are_the_coins_then_the_stars_each_only_when_above_zero(long coins, long stars, string order)
    {
        // RemoveEmptyEntries turns the empty string into an empty list; without it Enum.Parse
        // would throw on an empty name.
        var types = order.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<CurrencyType>).ToArray();
        Rows(new LevelData { Id = 0 }, new LevelData { Id = 1, RewardCoins = coins, RewardStars = stars });

        var prizes = Levels().GetPrizeList(1);

        Assert.Equal(types, prizes.Select(p => p.Type));
        Assert.Equal(types.Select(t => t == CurrencyType.Coins ? coins : stars), prizes.Select(p => p.Count));
        Assert.Empty(Levels().GetPrizeList(7)); // no row
    }

    [Fact]
    public void The_invitation_bonus_is_that_of_the_current_level_or_the_configured_reward_without_a_row()
    {
        // The bonus of 1 on level 0 would show up if low experience were matched to that row; a
        // stored 10 reads as 11, below 100, and must give the configured 250.
        Rows(new LevelData { Id = 0, InviteBonusCoins = 1 }, new LevelData { Id = 1, ExperienceNeeded = 100, InviteBonusCoins = 600 });
        _rig.Config.Value.MainSettings = new MainGameSettings { InviteFriendsCoinReward = 250 };
        var levels = Levels();

        // The wallet reads experience as the stored value plus one.
        _rig.Player.Currencies.Experience = 150;
        Assert.Equal(600, levels.GetCurrentInviteBonus());
        _rig.Player.Currencies.Experience = 10;
        Assert.Equal(250, levels.GetCurrentInviteBonus());
    }

    [Fact]
    public void The_debug_printout_lists_every_level_from_one_in_short_form()
    {
        _rig.WithLevels(0, 1, 1500, 2_000_000, 3_000_000_000);

        // Level 0 is left out, and each entry ends in two spaces, the last one included.
        Assert.Equal("lvl:xp  1:1  2:1.5k  3:2M  4:3B  ", Levels().ExperienceDataPrintout());
    }

    /// <summary>
    /// Replaces the whole table, keyed by Id. Config.Value must not be null here.
    /// </summary>
    private void Rows(params LevelData[] rows) => _rig.Config.Value.Levels = new NativeRepository<LevelData, int>(rows.ToList(), static l => l.Id);
}
