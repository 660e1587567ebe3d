using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using Kiln.Text;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Social;
using Vessa.Telemetry;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.Attack;

/// <summary>What the daily results popup is opened with: the friend compared with.</summary>
public sealed record DailyBattleResultsData(string EnemyId);

/// <summary>The daily results popup was shown for a friend.</summary>
public sealed record DailyBattleFinished(string UserId);

/// <summary>
/// The daily battle results popup (window kind DailyBattleResults): the player against one friend over
/// today, the high-score prize for the better best hit and the best-of prize judged on an average of
/// the friend's recorded attacks. No screen opens it: as it stands it pays both prizes on every
/// opening, the best-of test always passes and the high-score prize is paid when neither side hit, so
/// an opener must first pay each prize at most once per friend and server day, and only for real scores.
/// </summary>
public class DailyBattleResultsController : WiredController<DailyBattleResultsWindow.ViewData>, IInitializable
{
    public const string ClaimDailyRewardEvent = "ClaimDailyReward";
    public const string HighscoreRewardType = "High score reward";
    public const string BestOfRewardType = "Best of wins reward";
    public const string SubTitlePrefix = "You vs ";
    public const string YouWonText = "You<br>Won";
    public const string WonSuffix = "<br>Won";
    public const string NoScore = "-";
    public const int BestOfCount = 5;

    [Inject] private FriendsService _friends = null!;
    [Inject] private ArenaService _arenas = null!;
    [Inject] private PlayerCurrencyService _currency = null!;
    [Inject] private EventQueue _eventQueue = null!;
    [Inject] private SignalBus _signals = null!;
    [Inject] private UiOrchestrator _orchestrator = null!;

    private readonly List<AttackData> _attacks = [];
    private DailyBattleResultsData? _data;
    private DailyBattleResultsWindow.ViewData _state = new(string.Empty, default, default, []);

    public override UiPrefabType PrefabType => UiPrefabType.DailyBattleResults;

    public DailyBattleResultsWindow.ViewData State => _state;

    public void Initialize() => _signals.DeclareSignal<DailyBattleFinished>();

    public override void Open(object? parameters)
    {
        _data = parameters as DailyBattleResultsData;
        base.Open(parameters);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(CloseButtonView.EventCloseClicked, CloseView);

    public override void OnOpen()
    {
        SetViews();
        Window?.SetState(_state);
        _signals.Fire(new DailyBattleFinished(_data?.EnemyId ?? string.Empty));
    }

    public void CloseView() => _orchestrator.Close<DailyBattleResultsController>();

    private void SetViews()
    {
        if (_data == null || !_friends.GetFriendData(_data.EnemyId, out var friend))
        {
            CloseView();
            return;
        }
        var name = friend.User?.Name ?? string.Empty;
        // The name is the friend's own text: it goes into markup only escaped.
        var shownName = RichText.Escape(name);
        var highscoreReward = _arenas.GetHighscoreReward();
        var bestOfReward = _arenas.GetBestOfReward();

        friend.GetHighscoreResult(out var mine, out var theirs);
        var highscore = Panel(mine >= theirs, mine, theirs, highscoreReward, shownName, name);

        _attacks.Clear();
        friend.GetBestFiveResults(_attacks);
        var scores = new List<DailyBattleScoreItemView.ViewData>(BestOfCount);
        var sum = 0L;
        var count = Math.Min(_attacks.Count, BestOfCount);
        for (var i = 0; i < count; i++)
        {
            scores.Add(new DailyBattleScoreItemView.ViewData(false, _attacks[i].Precision.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            sum += _attacks[i].Precision;
        }
        while (scores.Count < BestOfCount) scores.Add(new DailyBattleScoreItemView.ViewData(false, NoScore));
        var myAverage = count > 0 && sum >= 1 ? (int)(sum / BestOfCount) : -1;
        var theirAverage = friend.GetBestOfFiveAttackAverage();
        var bestOf = Panel(myAverage >= theirAverage, myAverage, theirAverage, bestOfReward, shownName, name);

        _state = new DailyBattleResultsWindow.ViewData(SubTitlePrefix + shownName, highscore, bestOf, scores);

        var friendId = friend.User?.UserId ?? _data.EnemyId;
        if (highscore.Won) Pay(highscoreReward, CurrencyOperationContext.DailyHighscoreReward(), HighscoreRewardType, friendId);
        if (bestOf.Won) Pay(bestOfReward, CurrencyOperationContext.DailyBestOfWinReward(), BestOfRewardType, friendId);
    }

    private static DailyBattleResultsView.ViewData Panel(bool won, int mine, int theirs, long reward, string shownName, string name) =>
        new(won, mine.FormatScore(), theirs.FormatScore(), reward.PrettyString(), won ? YouWonText : shownName + WonSuffix, name, false);

    private void Pay(long coins, CurrencyOperationContext context, string type, string friendId)
    {
        _currency.TryDeposit(new PlayerCurrency(CurrencyType.Coins, coins), context);
        var record = new EventQueueEvents.DailyClaim { Type = type, FriendUserId = friendId, Coins = coins };
        _eventQueue.Enqueue(ClaimDailyRewardEvent, new JsonNode(JsonUtility.ToJson(record)));
    }
}
