using Kiln.Mathematics;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Attack;

/// <summary>
/// A pair of scores, the player's and the opponent's: the leader's in the winner colour, the other in
/// the loser colour; a side with no score ("-" or blank) keeps the default colour.
/// </summary>
public class AttackScoreView : ObjectUIView<AttackScoreView.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public string MyScore = string.Empty;
        public string EnemyScore = string.Empty;
        public bool Win;

        public Action? Dirtied { get; set; }
        public bool Disabled { get; set; }
    }

    public static readonly Color DefaultWinnerColor = new(0.35f, 0.85f, 0.35f, 1f);
    public static readonly Color DefaultLoserColor = new(0.95f, 0.35f, 0.3f, 1f);

    public Label? _myScore;
    public Label? _enemyScore;
    public Color _winnerColor = DefaultWinnerColor;
    public Color _loserColor = DefaultLoserColor;
    public Color _defaultColor = Color.White;

    public override void Render()
    {
        if (State is not { } state) return;
        _myScore.TrySetText(state.MyScore);
        _enemyScore.TrySetText(state.EnemyScore);
        _myScore.TrySetColor(ColorOf(state.MyScore, state.Win));
        _enemyScore.TrySetColor(ColorOf(state.EnemyScore, !state.Win));
    }

    private Color ColorOf(string? score, bool leads) =>
        string.IsNullOrWhiteSpace(score) || score == "-" ? _defaultColor : leads ? _winnerColor : _loserColor;
}
