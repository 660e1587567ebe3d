using System.Collections.Specialized;
using qmx.core.ui;

namespace Vessa.Social.Chat;

/// <summary>The pooled rows of a conversation, newest at the end.</summary>
public class ChatMessageEntryGroup : UIObservableGroupPooled<ChatMessageEntryView.ViewData>
{
}

/// <summary>
/// A conversation: hands a friend's entries to its pooled list and follows the collection, so a new
/// entry shows at once and the list moves to it. It draws nothing itself.
/// </summary>
public class ChatObservableGroupView : UIView
{
    public sealed class ViewData
    {
        public bool Initialized;
        public bool ResetFocus;
        /// <summary>A read-only view of an observable collection: its change notices keep the rows current.</summary>
        public IReadOnlyList<ChatMessageEntryView.ViewData>? ChatMessageEntryData;
    }

    public ChatMessageEntryGroup? _entryGroup;

    // The list the pooled rows index: a copy of the collection, refreshed on each of its changes.
    private readonly List<ChatMessageEntryView.ViewData> _shown = [];
    private readonly NotifyCollectionChangedEventHandler _changed;
    private IReadOnlyList<ChatMessageEntryView.ViewData>? _entries;

    public ChatObservableGroupView() => _changed = (_, _) => OnEntriesChanged();

    public ViewData? State { get; private set; }

    /// <summary>The entries the rows show now, oldest first.</summary>
    public IReadOnlyList<ChatMessageEntryView.ViewData> Shown => _shown;

    protected override void DoSetUp(IUIWindow? window) => _entryGroup?.SetUp(window);

    public void SetState(ViewData? state)
    {
        if (state == null) return;
        var entries = state.Initialized ? state.ChatMessageEntryData : null;
        if (!ReferenceEquals(entries, _entries))
        {
            if (_entries is INotifyCollectionChanged old) old.CollectionChanged -= _changed;
            _entries = entries;
            if (_entries is INotifyCollectionChanged added) added.CollectionChanged += _changed;
            Copy();
            _entryGroup?.SetState(_shown);
            FocusNewest();
        }
        else if (state.ResetFocus)
        {
            FocusNewest();
        }
        State = state;
    }

    public override void Render() { }

    private void OnEntriesChanged()
    {
        Copy();
        FocusNewest();
    }

    private void Copy()
    {
        _shown.Clear();
        if (_entries == null) return;
        for (var i = 0; i < _entries.Count; i++) _shown.Add(_entries[i]);
    }

    private void FocusNewest()
    {
        var group = _entryGroup;
        if (group == null || group.Views == null) return;
        if (_shown.Count == 0)
        {
            foreach (var view in group.Views) view.SetActive(false);
            return;
        }
        group.Focus(_shown.Count - 1);
    }
}
