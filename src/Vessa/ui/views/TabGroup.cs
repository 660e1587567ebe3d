namespace qmx.core.ui;

/// <summary>A view record that belongs to one tab: shown or hidden by its <c>Disabled</c> flag, told of changes through <c>Dirtied</c>.</summary>
public interface ITabState : IViewData, IDirty
{
    string? Tab { get; set; }
}

/// <summary>Shows exactly the states of the chosen tab; the owner assigns <see cref="States"/>.</summary>
public class TabGroup
{
    public List<ITabState> States = null!;

    /// <summary>The tab last passed to <see cref="SwitchTab"/>.</summary>
    public string? Current;

    /// <summary>True when at least one state belongs to the tab; every state's <c>Dirtied</c> runs.</summary>
    public bool SwitchTab(string? tab)
    {
        Current = tab;
        var found = false;
        foreach (var state in States)
        {
            var mine = string.Equals(state.Tab, tab, StringComparison.Ordinal);
            state.Disabled = !mine;
            found |= mine;
            state.Dirtied?.Invoke();
        }
        return found;
    }
}
