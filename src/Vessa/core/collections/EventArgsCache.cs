/*
 * Shares the fixed event arguments that ObservableCollection raises on its changes, so that these
 * notifications allocate nothing.
 */
using System.Collections.Specialized;
using System.ComponentModel;

namespace qmx.core.collections;

/// <summary>The notifications that never change, made once.</summary>
internal static class EventArgsCache
{
    internal static readonly PropertyChangedEventArgs CountPropertyChanged = new("Count");
    /// <summary>
    /// "Item[]" is the name .NET data binding uses for an indexer.
    /// </summary>
    internal static readonly PropertyChangedEventArgs IndexerPropertyChanged = new("Item[]");
    internal static readonly NotifyCollectionChangedEventArgs ResetCollectionChanged = new(NotifyCollectionChangedAction.Reset);
}
