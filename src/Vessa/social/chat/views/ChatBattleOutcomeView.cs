using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Resources;

namespace Vessa.Social.Chat;

/// <summary>
/// A battle outcome row part: the result as the player sees it (victory, try again, tie) in its
/// colour pair, the title in upper case and the text naming both sides and the stars.
/// </summary>
public class ChatBattleOutcomeView : UIView<ChatBattleOutcomeView.ViewData>
{
    public record struct ViewData(ChatMessageEntryView.SharedViewData SharedViewData, BattleOutcomeData? BattleOutcomeData) : IViewData
    {
        public bool Disabled { get; set; }
    }

    public Label? _date;
    public Label? _title;
    public Label? _text;
    public Node? _loading;
    public Color _wonColor = new(0.95f, 0.75f, 0.2f);
    public Color _lostColor = new(0.85f, 0.3f, 0.25f);
    public Color _tiedColor = new(0.6f, 0.6f, 0.65f);
    public Color _wonColor2 = new(0.75f, 0.58f, 0.12f);
    public Color _lostColor2 = new(0.65f, 0.22f, 0.2f);
    public Color _tiedColor2 = new(0.45f, 0.45f, 0.5f);

    private static readonly GameSettings.Settings DefaultSettings = new();

    private BattleOutcomeType _shownOutcome = (BattleOutcomeType)(-1);
    private string? _shownOpponent;
    private string _shownTitle = string.Empty;
    private string _shownText = string.Empty;

    [Inject(Optional = true)] public GameSettings.Settings? _settings;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => qmx.core.extensions.FormatSources.Localize(key);

    public override void Render()
    {
        var state = State;
        ChatMessageEntryView.ShowShared(state.SharedViewData, _date, _loading, null, null);
        var shown = ChatService.ShownOutcome(state.BattleOutcomeData?.ReceiverResult ?? BattleOutcomeType.None, state.SharedViewData.Mine);
        var opponent = state.SharedViewData.OpponentName ?? string.Empty;
        // A recycled row mostly shows the same outcome against the same friend again: its texts are kept.
        if (shown != _shownOutcome || !string.Equals(opponent, _shownOpponent, StringComparison.Ordinal))
        {
            ChatService.OutcomeTexts(shown, opponent, _settings ?? DefaultSettings, out _shownTitle, out _shownText, Localize);
            (_shownOutcome, _shownOpponent) = (shown, opponent);
        }
        var (title, text) = (_shownTitle, _shownText);
        _title.TrySetText(title);
        _text.TrySetPlayerText(text);
        var (first, second) = Colors(shown);
        _title.TrySetColor(first);
        _text.TrySetColor(second);
    }

    /// <summary>The title's and the text's colour for the result as the player sees it; black for none.</summary>
    public (Color Title, Color Text) Colors(BattleOutcomeType shown) => shown switch
    {
        BattleOutcomeType.Won => (_wonColor, _wonColor2),
        BattleOutcomeType.Lost => (_lostColor, _lostColor2),
        BattleOutcomeType.Tie => (_tiedColor, _tiedColor2),
        _ => (Color.Black, Color.Black),
    };
}
