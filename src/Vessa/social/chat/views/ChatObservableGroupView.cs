using System.Collections.ObjectModel;
using System.Collections.Specialized;
using Kiln.Injection;
using Kiln.Mathematics;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Social.Chat;

/// <summary>
/// A friend's conversation drawn as plain rows, newest at the bottom: the message text, the attack
/// notification's subtitle or the battle outcome's text. It follows additions to the list and
/// changes of the entries it shows.
/// </summary>
public class ChatObservableGroupView : UIView
{
    public sealed class ViewData
    {
        public bool Initialized;
        public bool ResetFocus;
        public ReadOnlyObservableCollection<ChatMessageEntryView.ViewData>? ChatMessageEntryData;
    }

    public static readonly Color MineColor = new(0.75f, 0.9f, 1f, 1f);
    public static readonly Color TheirsColor = Color.White;
    public static readonly Color PendingColor = new(0.7f, 0.7f, 0.75f, 1f);

    [Inject(Optional = true)] private ChatService? _chat = null;

    /// <summary>Top to bottom; the last row shows the newest entry.</summary>
    public List<Label> Rows = [];

    private readonly Action _dirtied;
    private readonly NotifyCollectionChangedEventHandler _changed;
    private ReadOnlyObservableCollection<ChatMessageEntryView.ViewData>? _entries;

    public ChatObservableGroupView()
    {
        _dirtied = () => IsDirty = true;
        _changed = (_, _) => IsDirty = true;
    }

    public ViewData? State { get; private set; }

    public void SetState(ViewData? state)
    {
        if (state == null) return;
        State = state;
        var entries = state.Initialized ? state.ChatMessageEntryData : null;
        if (!ReferenceEquals(entries, _entries))
        {
            if (_entries != null) ((INotifyCollectionChanged)_entries).CollectionChanged -= _changed;
            _entries = entries;
            if (_entries != null) ((INotifyCollectionChanged)_entries).CollectionChanged += _changed;
        }
        IsDirty = true;
    }

    public override void Render()
    {
        var entries = _entries;
        var count = entries?.Count ?? 0;
        for (var row = 0; row < Rows.Count; row++)
        {
            var index = count - Rows.Count + row;
            var label = Rows[row];
            if (index < 0)
            {
                label.TrySetText(string.Empty);
                continue;
            }
            var entry = entries![index];
            entry.Dirtied = _dirtied;
            label.TrySetPlayerText(RowText(entry));
            label.TrySetColor(entry.SharedViewData.Loading ? PendingColor : entry.SharedViewData.Mine ? MineColor : TheirsColor);
        }
    }

    /// <summary>The one line an entry is drawn as.</summary>
    public string RowText(ChatMessageEntryView.ViewData entry) => entry.ChatType switch
    {
        ChatType.Message => entry.ChatMessageData?.Message ?? string.Empty,
        ChatType.AttackNotification => entry.ChatAttackData?.Subtitle ?? string.Empty,
        ChatType.BattleOutcome => OutcomeText(entry),
        _ => string.Empty,
    };

    private string OutcomeText(ChatMessageEntryView.ViewData entry)
    {
        var outcome = entry.BattleOutcomeData;
        if (outcome == null) return string.Empty;
        if (_chat == null) return outcome.ReceiverResult.ToString();
        _chat.GetChatBattleOutcomeString(outcome.ReceiverResult, entry.SharedViewData.OpponentName, entry.SharedViewData.Mine, out var title, out var text);
        return title + " " + text;
    }
}
