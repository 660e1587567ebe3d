using Kiln.Mathematics;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Attack;

/// <summary>The daily results popup's window: the subtitle, the high-score and best-of panels and the five scores.</summary>
public class DailyBattleResultsWindow : WiredWindow<DailyBattleResultsController, DailyBattleResultsWindow.ViewData>
{
    public record struct ViewData(
        string SubTitle,
        DailyBattleResultsView.ViewData HighscoreData,
        DailyBattleResultsView.ViewData BestOfData,
        List<DailyBattleScoreItemView.ViewData> BestFiveViews);

    public Label? _subTitle;
    public DailyBattleResultsView? _highscore;
    public DailyBattleResultsView? _bestOf;
    public DailyBattleBestOfView? _bestFive;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        // The subtitle comes with the friend's name already escaped.
        _subTitle.TrySetText(state.SubTitle);
        _highscore?.SetState(state.HighscoreData);
        _bestOf?.SetState(state.BestOfData);
        _bestFive?.SetState(new DailyBattleBestOfView.ViewData(state.BestFiveViews, state.BestOfData.MyScore, state.BestOfData.RewardAmount, state.BestOfData.Won));
    }
}

/// <summary>The colour rule of the daily scores: no score keeps the default colour, a score the winner's or the loser's.</summary>
public static class DailyScoreColors
{
    public static readonly Color Win = new(0.45f, 0.9f, 0.3f, 1f);
    public static readonly Color Lose = new(0.95f, 0.35f, 0.3f, 1f);

    public static Color Of(bool won, string? score, Color win, Color lose, Color fallback) =>
        string.IsNullOrEmpty(score) || score == DailyBattleResultsController.NoScore ? fallback : won ? win : lose;
}

/// <summary>One comparison panel: both scores, the prize, who won and the friend's name, coloured by the outcome.</summary>
public class DailyBattleResultsView : UIView<DailyBattleResultsView.ViewData>
{
    public record struct ViewData(bool Won, string MyScore, string EnemyScore, string RewardAmount, string Result, string EnemyName, bool Disabled) : IViewData;

    public Label? _myScore;
    public Label? _enemyScore;
    public Label? _reward;
    public Label? _result;
    public Label? _enemyName;
    public Color WinColor = DailyScoreColors.Win;
    public Color LoseColor = DailyScoreColors.Lose;
    public Color DefaultColor = Color.White;

    public override void Render()
    {
        var state = State;
        _myScore.TrySetText(state.MyScore);
        _enemyScore.TrySetText(state.EnemyScore);
        _reward.TrySetText(state.RewardAmount);
        _result.TrySetText(state.Result);
        _enemyName.TrySetPlayerText(state.EnemyName);
        _myScore.TrySetColor(DailyScoreColors.Of(state.Won, state.MyScore, WinColor, LoseColor, DefaultColor));
        _enemyScore.TrySetColor(DailyScoreColors.Of(!state.Won, state.EnemyScore, WinColor, LoseColor, DefaultColor));
        _result.TrySetColor(DailyScoreColors.Of(state.Won, state.MyScore, WinColor, LoseColor, DefaultColor));
    }
}

/// <summary>The best-of panel's five scores, the average and the prize.</summary>
public class DailyBattleBestOfView : UIView<DailyBattleBestOfView.ViewData>
{
    public record struct ViewData(List<DailyBattleScoreItemView.ViewData> Scores, string Average, string Reward, bool Won);

    public DailyBattleScoreItemGroupView? _scores;
    public Label? _average;
    public Label? _reward;
    public Color WinnerColor = DailyScoreColors.Win;
    public Color LoserColor = DailyScoreColors.Lose;
    public Color DefaultColor = Color.White;

    public override void Render()
    {
        var state = State;
        _scores?.SetState(state.Scores);
        if (state.Average != null)
        {
            _average.TrySetText(state.Average);
            _average.TrySetColor(DailyScoreColors.Of(state.Won, state.Average, WinnerColor, LoserColor, DefaultColor));
        }
        _reward.TrySetText(state.Reward);
    }
}

/// <summary>One recorded attack of the friend: "-" for none, its "new" mark, its background by whether it is empty or new.</summary>
public class DailyBattleScoreItemView : UIView<DailyBattleScoreItemView.ViewData>
{
    public readonly record struct ViewData(bool New, string Score);

    public Label? _score;
    public Kiln.Scenes.Node? _new;
    public Image? _background;
    public Color EmptyColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color NewColor = new(0.95f, 0.75f, 0.2f, 1f);
    public Color DefaultColor = new(0.27f, 0.55f, 0.85f, 1f);

    public override void Render()
    {
        var state = State;
        var score = state.Score == "-1" ? DailyBattleResultsController.NoScore : state.Score;
        _score.TrySetText(score);
        _new?.SetActive(state.New);
        var empty = string.IsNullOrEmpty(score) || score == DailyBattleResultsController.NoScore;
        _background.TrySetColor(empty ? EmptyColor : state.New ? NewColor : DefaultColor);
    }
}

/// <summary>The five score items.</summary>
public class DailyBattleScoreItemGroupView : UIGroupView<DailyBattleScoreItemView.ViewData>;

/// <summary>The claim button of a daily battle.</summary>
public class DailyAttackButtonView : ObjectUIView<DailyAttackButtonView.ViewData>
{
    public sealed class ViewData : IDirty, IViewData
    {
        public SimpleUiButton.ViewData ClaimButtonData;

        public bool Disabled { get; set; }

        public Action? Dirtied { get; set; }
    }

    public SimpleUiButton? _claimButton;

    public override void Render()
    {
        if (State != null) _claimButton?.SetState(State.ClaimButtonData);
    }
}
