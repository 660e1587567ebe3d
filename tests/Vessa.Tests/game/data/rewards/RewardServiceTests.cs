/*
 * Checks the lookups over the configured reward table and the captions built from a list of
 * rewards. Each test wraps a small hand-made table in a configuration, hands it to a service, and
 * passes in a buffer that the service fills. The boolean answer and the buffer are checked
 * separately, because they don't always agree: some queries answer true and add nothing. Captions
 * pass through a static localizer, which is replaced before each test and restored after it.
 */
using qmx.core.extensions;
using qmx.core.persistance;
using qmx.core.repositories;
using Vessa.Configs;
using Vessa.Rewards;
using Vessa.Tests.Game.Data;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Data.Rewards;

/// <summary>
/// The localizer is static, so classes that depend on it must not run at the same time; xUnit runs
/// the classes of one collection one after another.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class RewardServiceTests : IDisposable
{
    /// <summary>
    /// Equal to the target of the last row in Levels, which is how the invitation queries find that
    /// row.
    /// </summary>
    private static readonly RewardTarget InviteFirst = RewardTarget.InviteFriends(1);

    /// <summary>
    /// The lower-case "gratis" lets the captions show that the word is put in upper case after it
    /// has been localized.
    /// </summary>
    public RewardServiceTests() => FormatSources.Localize = key => key == "Free" ? "gratis" : key;

    public void Dispose() => FormatSources.ResetToDefaults();

    private static RewardData Row(RewardSourceType type, int subType, int target, long subTarget, long coins) =>
        new(new RewardTarget(type, subType, target, subTarget), [PlayerCurrency.Coins(coins)]);

    private static RewardService Service(params RewardData[] rows)
    {
        var config = new GameConfig { Rewards = new NativeRepository<RewardData, RewardTarget>([.. rows], static r => r.Target, RewardTargetComparer.Default) };
        return new RewardService(new GameConfigService(new Box<GameConfig> { Value = config }, new TextResources()));
    }

    /// <summary>
    /// The box is left empty, so the service has no configuration to search.
    /// </summary>
    private static RewardService Unloaded() => new(new GameConfigService(new Box<GameConfig>(), new TextResources()));

    /// <summary>
    /// SubTarget rises within the FinishLevel run, and the closest-reward search relies on that
    /// order. The invitation row ends the run, and a test refers to it by its index, 3, so new rows
    /// would shift it.
    /// </summary>
    private static readonly RewardData[] Levels =
    [
        Row(RewardSourceType.FinishLevel, 1, 0, 5, 50),
        Row(RewardSourceType.FinishLevel, 1, 0, 10, 100),
        Row(RewardSourceType.FinishLevel, 1, 0, 20, 200),
        Row(RewardSourceType.InviteFriends, 1, 0, 0, 7),
    ];

    /// <summary>
    /// For 12 the search passes 5 and 10, meets 20, which is too high, and keeps the row at 10,
    /// hence 100 coins. 4 is below the first row, so nothing is found; 99 is above them all and
    /// gets the last row of the run.
    /// </summary>
    [Theory]
    [InlineData(4, null)]
    [InlineData(5, 50L)]
    [InlineData(12, 100L)]
    [InlineData(20, 200L)]
    [InlineData(99, 200L)]
    public void The_closest_reward_is_the_last_of_its_run_at_or_below_the_target(long subTarget, long? coins)
    {
        var items = new List<PlayerCurrency>();
        var found = Service(Levels).GetClosestRewardItems(new RewardTarget(RewardSourceType.FinishLevel, 1, 0, subTarget), items);
        Assert.Equal(coins.HasValue, found);
        Assert.Equal(coins.HasValue ? [PlayerCurrency.Coins(coins.Value)] : [], items);
    }

    [Fact]
    public void A_split_family_stops_at_the_other_family_and_a_missing_buffer_still_answers()
    {
        // The Event row at 7 would be the closer match for 9, but the Puzzle row before it ends
        // the run, so the answer comes from the row at 5. Rows of one family therefore need to be
        // adjacent in the table.
        var service = Service(
            Row(RewardSourceType.Event, 1, 0, 5, 5),
            Row(RewardSourceType.Puzzle, 1, 0, 0, 1),
            Row(RewardSourceType.Event, 1, 0, 7, 7));
        var items = new List<PlayerCurrency>();
        Assert.True(service.GetClosestRewardItems(new RewardTarget(RewardSourceType.Event, 1, 0, 9), items));
        Assert.Equal([PlayerCurrency.Coins(5)], items);
        Assert.True(service.GetClosestRewardItems(new RewardTarget(RewardSourceType.Event, 1, 0, 9), null));
    }

    [Fact]
    public void Exact_and_kind_queries_append_in_table_order_and_leave_the_buffer_alone_on_a_miss()
    {
        var service = Service(Levels);
        // The coin already in the list shows that results are appended; a caller that reuses a
        // buffer has to clear it first.
        var items = new List<PlayerCurrency> { PlayerCurrency.Coins(1) };
        Assert.True(service.GetRewardItems(new RewardTarget(RewardSourceType.FinishLevel, 1, 0, 10), items));
        Assert.Equal([PlayerCurrency.Coins(1), PlayerCurrency.Coins(100)], items);
        Assert.False(service.GetRewardItems(new RewardTarget(RewardSourceType.FinishLevel, 1, 0, 11), items));
        Assert.Equal(2, items.Count);

        Assert.True(service.GetRewardCollection(InviteFirst, out var collection));
        // The collection exposes the row's own list, not a copy, so changing it would change the
        // configured reward.
        Assert.Same(Levels[3].Product, collection.Currencies);
        Assert.False(service.GetRewardCollection(RewardTarget.None(), out collection));
        Assert.Null(collection.Currencies);

        var rows = new List<RewardData>();
        Assert.True(service.GetAllRewardDataByType(RewardSourceType.FinishLevel, rows));
        Assert.Equal([5L, 10L, 20L], rows.Select(r => r.Target.SubTarget));
        rows.Clear();
        Assert.False(service.GetAllRewardDataByType(RewardSourceType.FinishLevel, 2, rows));
        Assert.True(service.GetAllRewardDataByType(RewardSourceType.InviteFriends, 1, rows));
        Assert.Single(rows);
    }

    [Fact]
    public void Invitation_rewards_answer_true_whenever_a_configuration_is_held()
    {
        var buffer = new List<RewardData>();
        // True here says only that a configuration is held; the table has no invitation rows and
        // the buffer stays empty.
        Assert.True(Service(Row(RewardSourceType.FinishLevel, 1, 0, 5, 50)).GetFriendInviteRewards(buffer));
        Assert.Empty(buffer);
        Assert.True(Service(Levels).GetFriendInviteRewards(buffer));
        Assert.Equal([InviteFirst], buffer.Select(r => r.Target));

        var unloaded = Unloaded();
        Assert.False(unloaded.GetFriendInviteRewards(buffer));
        Assert.False(unloaded.GetClosestRewardItems(InviteFirst, null));
        Assert.False(unloaded.GetAllRewardDataByType(RewardSourceType.InviteFriends, buffer));
        Assert.False(unloaded.GetRewardItems(InviteFirst, []));
        // The one row left comes from the loaded service above; the unloaded calls added nothing.
        Assert.Single(buffer);
    }

    /// <summary>
    /// In the first case Stars is skipped, so the single text takes 5 bullets and the simple text
    /// 100 coins. The single text has no space before the sprite tag, while the simple text with an
    /// icon has one. Rewards with neither coins nor bullets, and an empty list, give empty strings
    /// rather than null.
    /// </summary>
    public static TheoryData<PlayerCurrency[], string, string, string> Captions => new()
    {
        // The single text takes the first coin or bullet entry, the simple text the last one.
        { [new(CurrencyType.Stars, 3), PlayerCurrency.Bullets(5), PlayerCurrency.Coins(100)],
            "+5 GRATIS<sprite name=\"Energy\">", "+100", "+100 GRATIS <sprite name=\"IcoCoin\">" },
        { [PlayerCurrency.Coins(12500), PlayerCurrency.Bullets(3)],
            "+12,500 GRATIS<sprite name=\"IcoCoin\">", "+3", "+3 GRATIS <sprite name=\"Energy\">" },
        { [new(CurrencyType.Experience, 40)], "", "", "" },
        { [], "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void Captions_read_exactly(PlayerCurrency[] rewards, string single, string simple, string simpleWithIcon)
    {
        var service = Service(Levels);
        Assert.Equal(single, service.GetSingleRewardText([.. rewards]));
        Assert.Equal(simple, service.GetSingleSimpleRewardText([.. rewards], false));
        Assert.Equal(simpleWithIcon, service.GetSingleSimpleRewardText([.. rewards], true));
    }
}
