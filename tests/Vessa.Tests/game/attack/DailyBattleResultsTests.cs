/*
 * Opens the daily battle popup for a friend with a chosen chat history and checks the computed
 * state, the prizes paid, the telemetry and the closing signal. The constructor subscribes to the
 * bus before a test opens anything, so signals sent during opening are caught. Chat hits go in
 * through AddFriend, Open shows the popup and settles it, and results are then read from the
 * controller's state or, after extra steps, from the window's nodes.
 */
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Tests.net;
using Vessa.UI;
using Vessa.Wallet;
using static Vessa.Tests.Game.Attack.Victims.VictimRig;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// Tests sharing a collection do not run in parallel with each other, which matters because the
/// fixtures here rest on static state such as the server's clock.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class DailyBattleResultsTests : IDisposable
{
    private readonly ArmoryWindowRig _rig = new();
    private readonly List<string> _finished = [];
    private readonly List<string> _deposits = [];

    public DailyBattleResultsTests()
    {
        _rig.Rig.Bus.Subscribe<DailyBattleFinished>(s => _finished.Add(s.UserId));
        // Flattens a deposit to "context/subcontext:count", so one string comparison covers both
        // the reason and the amount. An empty subcontext leaves the slash directly before the
        // colon.
        _rig.Rig.Bus.Subscribe<DepositedCurrency>(d => _deposits.Add($"{d.Operation.Context.Context}/{d.Operation.Context.SubContext}:{d.Operation.Currency.Count}"));
    }

    public void Dispose() => _rig.Dispose();

    private DailyBattleResultsController Daily => _rig.Rig.Container.Resolve<DailyBattleResultsController>();

    /// <summary>
    /// The id is fixed at F1, so any other id is unknown to the cache. The friend must be added
    /// before Open, which computes the results.
    /// </summary>
    private FriendVictim AddFriend(string name, params ChatMessage[] chat)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = "F1", FbId = "fb1", Name = name } };
        friend.ChatMessages.AddRange(chat);
        _rig.Cache.Friends.Add(friend);
        return friend;
    }

    private void Open(object? parameters)
    {
        _rig.Rig.Open(UiPrefabType.DailyBattleResults, parameters);
        _rig.Rig.Settle();
    }

    /// <summary>
    /// Filters by the event's prefix so that unrelated telemetry does not disturb the comparison,
    /// while the order of the claims is kept.
    /// </summary>
    private List<string> Claims => _rig.Telemetry.Where(t => t.StartsWith(DailyBattleResultsController.ClaimDailyRewardEvent, StringComparison.Ordinal)).ToList();

    [Fact]
    public void Neither_side_hit_today_shows_dashes_and_pays_both_prizes_as_things_stand()
    {
        AddFriend("Bo");
        Open(new DailyBattleResultsData("F1"));

        Assert.True(Daily.IsOpen());
        var state = Daily.State;
        Assert.Equal("You vs Bo", state.SubTitle);
        Assert.Equal(new DailyBattleResultsView.ViewData(true, "-", "-", "1,000", "You<br>Won", "Bo", false), state.HighscoreData);
        Assert.Equal(Enumerable.Repeat("-", 5), state.BestFiveViews.Select(s => s.Score));
        // No record of the friend, so no average either: -1 against -1 still counts as won.
        Assert.Equal(("-", true, "2,500"), (state.BestOfData.MyScore, state.BestOfData.Won, state.BestOfData.RewardAmount));
        // Both prizes are paid by opening alone, without a click: 1000 for the high score and 2500
        // for the best of five.
        Assert.Equal(["daily_battle_highscore/:1000", "best_of_win_reward/:2500"], _deposits);
        Assert.Equal([
            "ClaimDailyReward:{\"Type\":\"High score reward\",\"FriendUserId\":\"F1\",\"Coins\":1000}",
            "ClaimDailyReward:{\"Type\":\"Best of wins reward\",\"FriendUserId\":\"F1\",\"Coins\":2500}",
        ], Claims);
        Assert.Equal(["F1"], _finished);
    }

    /// <summary>
    /// Three hits are fewer than the five slots, which shows how gaps are treated: a dash in the
    /// list, and a zero in the average.
    /// </summary>
    [Fact]
    public void Three_attacks_of_the_friend_fill_three_of_five_scores_and_average_over_five()
    {
        var now = Seconds(ServerTime.Now);
        // The hits are seconds old, so they fall in the current day's battle unless midnight
        // intervenes, and the Revenge hit counts like the plain attacks.
        AddFriend("Bo", Hit(false, AttackType.Attack, 60, now - 30), Hit(false, AttackType.Attack, 50, now - 20), Hit(false, AttackType.Revenge, 40, now - 10));
        Open(new DailyBattleResultsData("F1"));

        var state = Daily.State;
        Assert.Equal(["40", "50", "60", "-", "-"], state.BestFiveViews.Select(s => s.Score));
        // The sum 60 + 50 + 40 is 150, and divided by five rather than three it gives 30%. The
        // other side has no record and shows a dash, so 30 wins.
        Assert.Equal(("30%", "-", true), (state.BestOfData.MyScore, state.BestOfData.EnemyScore, state.BestOfData.Won));
        // The friend's best hit of today, 60, beats none of the player's.
        Assert.Equal((false, "-", "60%", "Bo<br>Won"), (state.HighscoreData.Won, state.HighscoreData.MyScore, state.HighscoreData.EnemyScore, state.HighscoreData.Result));
        // The high score is lost, so its 1000 is absent and the best-of prize is paid alone.
        Assert.Equal(["best_of_win_reward/:2500"], _deposits);

        // The state is ready once the popup has settled; the extra frames let the row views render
        // it before their texts and colours are read.
        _rig.Step(2);
        var window = _rig.Rig.WindowNode(UiPrefabType.DailyBattleResults)!;
        var scores = window.FindInDescendants("Scores")!.GetComponentsInChildren<DailyBattleScoreItemView>();
        Assert.Equal(5, scores.Count(s => s.Node.ActiveInHierarchy));
        Assert.Equal(["40", "50", "60", "-", "-"], scores.Select(s => s._score!.Text));
        // Row 3 is the first without a score and takes the empty colour, while row 0 has one and
        // keeps the default.
        Assert.Equal(scores[3].EmptyColor, scores[3]._background!.Color);
        Assert.Equal(scores[0].DefaultColor, scores[0]._background!.Color);
    }

    [Fact]
    public void The_friends_name_shows_as_typed_and_cannot_open_markup()
    {
        var now = Seconds(ServerTime.Now);
        // A name with tags in it shows where escaping applies: the angle brackets of the name
        // become entities, while the popup's own line break in the result stays markup.
        AddFriend("<color=red>Bo</color>", Hit(false, AttackType.Attack, 60, now - 30));
        Open(new DailyBattleResultsData("F1"));

        var state = Daily.State;
        Assert.Equal("You vs &lt;color=red&gt;Bo&lt;/color&gt;", state.SubTitle);
        Assert.Equal("&lt;color=red&gt;Bo&lt;/color&gt;<br>Won", state.HighscoreData.Result);
        _rig.Step(2);
        var name = _rig.Rig.WindowNode(UiPrefabType.DailyBattleResults)!.FindInDescendants("Highscore")!.FindInDescendants("EnemyName")!.GetComponent<Kiln.UI.Label>()!;
        // Checks the label too, since a view could unescape or rebuild the text after the state
        // was computed.
        Assert.Equal("&lt;color=red&gt;Bo&lt;/color&gt;", name.Text);
    }

    [Theory]
    [InlineData("F9")]
    [InlineData(null)]
    public void An_unknown_friend_or_no_record_closes_the_popup_and_still_announces_the_end(string? enemy)
    {
        AddFriend("Bo");
        Open(enemy == null ? null : new DailyBattleResultsData(enemy));
        Assert.False(Daily.IsOpen());
        // Without a record there is no id to report, so the signal carries an empty string; an
        // unknown id is passed on as given.
        Assert.Equal([enemy ?? ""], _finished);
        Assert.Empty(_deposits);
        // Opening another popup proves that the refused one released its place and does not block
        // those that follow.
        _rig.Rig.Open(UiPrefabType.Settings);
        _rig.Rig.Settle();
        Assert.True(_rig.Rig.Controller(UiPrefabType.Settings).IsOpen());
    }
}
