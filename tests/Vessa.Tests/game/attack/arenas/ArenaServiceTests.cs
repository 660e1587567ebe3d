/*
 * Checks how star counts turn into arena levels, both for the running game through the rig's arena
 * service and for a downloaded profile through VerifyLevelData. Each test builds its own
 * ProgressionRig, gives it a table of star thresholds where it needs one, sets level and stars on
 * the profile, and reads back the answer or the changed level. Two numberings meet here:
 * GetArenaLevel answers from 1, while GameCache.Level and the next-arena index count from 0.
 */
using Vessa.Attack.Arenas;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net.Transport;
using Vessa.Tests.Game.Progression;

namespace Vessa.Tests.Game.Attack.Arenas;

public sealed class ArenaServiceTests
{
    /// <summary>
    /// With rows 0, 100 and 300, a count of 99 still belongs to the first row and 100 already to
    /// the second, so a threshold is inclusive. A count of -5 reaches no row and still gives 1, the
    /// lowest answer.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(5000, 3)]
    [InlineData(-5, 1)]
    public void The_arena_of_a_star_count_is_one_based(long stars, int expected)
    {
        var rig = new ProgressionRig().WithArenas([0, 100, 300]);

        Assert.Equal(expected, rig.Arenas.GetArenaLevel(stars));
    }

    [Fact]
    public void Rows_out_of_order_are_decided_by_table_order_not_by_the_highest_row()
    {
        // Arena 2 needs fewer stars than arena 1 but comes first in the table: the later qualifying row wins.
        var rig = new ProgressionRig().WithArenas([0, 50, 300], keys: [0, 2, 1]);

        // 60 stars reach the rows with keys 0 and 2. Key 2 comes later in the table, so the
        // one-based answer is 3.
        Assert.Equal(3, rig.Arenas.GetArenaLevel(60));
        // 400 stars reach all three rows. The last one in the table has key 1, so the answer drops
        // to 2 although key 2 also qualifies.
        Assert.Equal(2, rig.Arenas.GetArenaLevel(400));
    }

    [Fact]
    public void Without_a_configuration_nothing_throws_and_the_answers_are_the_empty_ones()
    {
        var rig = new ProgressionRig();
        // The box stays in place and just its content is null, which is how the services see a
        // configuration that has not been loaded.
        rig.Config.Value = null!;
        var profile = new PlayerData();
        profile.GameCache.Level = 2;

        Assert.Equal(1, rig.Arenas.GetArenaLevel(1000));
        Assert.False(rig.Arenas.IsNewArenaUnlocked(out var next));
        Assert.Equal(1, next);
        Assert.False(rig.Arenas.GetArenaData(0, out var row));
        Assert.Null(row);
        // 1000 stars would be enough to move a level in a filled table. Without one the profile
        // keeps the 2 it started with.
        new VerifyLevelData(rig.Configs).VerifyArenaLevel(profile, Reply(1000));
        Assert.Equal(2, profile.GameCache.Level);
    }

    /// <summary>
    /// The expected next index is the current level plus one, even when nothing unlocks. On level 2
    /// of a three-row table that gives 3, which has no row, so 100000 stars unlock nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 99, false, 1)]
    [InlineData(0, 100, true, 1)] // exactly the next arena's stars
    [InlineData(1, 299, false, 2)]
    [InlineData(2, 100000, false, 3)] // on the last arena nothing more unlocks
    public void The_next_arena_unlocks_when_the_stars_reach_its_row(int level, int stars, bool unlocked, int expectedNext)
    {
        var rig = new ProgressionRig().WithArenas([0, 100, 300]);
        rig.Player.GameCache.Level = level;
        rig.Player.Currencies.Stars = stars;

        Assert.Equal(unlocked, rig.Arenas.IsNewArenaUnlocked(out var next));
        Assert.Equal(expectedNext, next);
    }

    [Fact]
    public void Without_a_profile_the_next_arena_is_zero_and_completing_does_nothing()
    {
        var rig = new ProgressionRig().WithArenas([0, 100]);
        rig.Profile.Value = null!;

        Assert.True(rig.Arenas.IsNewArenaUnlocked(out var next)); // arena 0 needs no stars
        Assert.Equal(0, next);
        // False tells the caller that there was no profile to raise, and the zero count below
        // shows that completion was not announced either.
        Assert.False(rig.Arenas.CompleteArena(1));
        Assert.Equal(0, rig.ArenasCompleted);
    }

    /// <summary>
    /// The level ends as the larger of the two values: 1 and 2 give 2, 4 and 2 give 4. The
    /// announcement goes out once in each case, even when the level did not move.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)] // the usual case: the map was opened for the next arena
    [InlineData(2, 2, 2)] // a profile download raised it while the map was open: not raised again
    [InlineData(4, 2, 4)] // the debug panel set it further: never lowered
    public void Completing_an_arena_raises_the_level_to_the_arena_reached_and_announces_it(int before, int newLevel, int after)
    {
        var rig = new ProgressionRig().WithArenas([0, 100, 300, 600, 900]);
        rig.Player.GameCache.Level = before;

        Assert.True(rig.Arenas.CompleteArena(newLevel));

        Assert.Equal(after, rig.Player.GameCache.Level);
        Assert.Equal(1, rig.ArenasCompleted);
    }

    /// <summary>
    /// The stored level counts from 0. 150 stars reach the rows 0, 50 and 120, the third of which
    /// has index 2, while 10 stars reach just the first row and leave 0.
    /// </summary>
    [Theory]
    [InlineData(1, 150, 2)] // stars cover arena 2: raised
    [InlineData(3, 150, 3)] // already beyond: left
    [InlineData(0, 10, 0)]  // none beyond the first
    public void A_server_profile_raises_the_arena_level_to_its_stars_and_never_lowers_it(int level, int stars, int expected)
    {
        var rig = new ProgressionRig().WithArenas([0, 50, 120, 400]);
        var profile = new PlayerData();
        profile.GameCache.Level = level;

        new VerifyLevelData(rig.Configs).VerifyArenaLevel(profile, Reply(stars));

        Assert.Equal(expected, profile.GameCache.Level);
    }

    [Fact]
    public void A_missing_profile_or_reply_is_left_alone()
    {
        var verify = new VerifyLevelData(new ProgressionRig().WithArenas([0, 50]).Configs);
        verify.VerifyArenaLevel(null, Reply(100));
        var profile = new PlayerData();
        verify.VerifyArenaLevel(profile, null);
        Assert.Equal(0, profile.GameCache.Level);
    }

    [Fact]
    public void The_daily_battle_prizes_are_fixed()
    {
        var rig = new ProgressionRig();
        Assert.Equal((1000L, 2500L), (rig.Arenas.GetHighscoreReward(), rig.Arenas.GetBestOfReward()));
    }

    /// <summary>
    /// Fills in nothing but the stars, so the arena check has no other server value to work from.
    /// </summary>
    private static ProfileDataJson Reply(int stars)
    {
        var reply = new ProfileDataJson();
        reply.ProfileData.Currencies.Stars = stars;
        return reply;
    }
}
