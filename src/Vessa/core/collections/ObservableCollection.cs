/*
 * Turns every list change into property and collection events. The public Add, Insert, Remove,
 * Clear and indexer of Collection<T> end in the protected overrides here, which check for
 * re-entrancy, change the list and then notify. AddRange and Reset set AddingMany to silence the
 * per-item events and raise their own at the end. OnCollectionChanged and BlockReentrancy both
 * raise _blockReentrancyCount, which CheckReentrancy reads before a change.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.ComponentModel;

namespace qmx.core.collections;

/// <summary>
/// A list that reports every change, with two bulk operations (<see cref="AddRange"/>,
/// <see cref="Reset"/>) that notify once instead of once per item.
/// </summary>
public class ObservableCollection<T> : Collection<T>, INotifyCollectionChanged, INotifyPropertyChanged
{
    private const string ReentrancyNotAllowed = "ObservableCollectionReentrancyNotAllowed";

    /// <summary>
    /// Made at the first BlockReentrancy call and then reused for every later or nested scope.
    /// </summary>
    private SimpleMonitor? _monitor;
    /// <summary>
    /// Deliveries in progress plus open BlockReentrancy scopes; at zero, changes pass unchecked.
    /// </summary>
    private int _blockReentrancyCount;

    /// <summary>
    /// Read by InsertItem alone; removals, replacements and moves notify whatever its value.
    /// </summary>
    protected bool AddingMany;

    public ObservableCollection()
    {
    }

    /// <summary>
    /// The items are copied into a new List&lt;T&gt;, so later changes to the source do not show
    /// here, and the cast in BackingList holds. A null source is reported under the caller's own
    /// argumentName.
    /// </summary>
    public ObservableCollection(IEnumerable<T> collection, string argumentName)
        : base(collection == null ? throw new ArgumentNullException(argumentName) : new List<T>(collection))
    {
    }

    public ObservableCollection(List<T> list, string argumentName)
        : base(list == null ? throw new ArgumentNullException(argumentName) : new List<T>(list))
    {
    }

    /// <summary>The list the collection keeps its items in, for readers that index a list (pooled views).</summary>
    public List<T> BackingList => (List<T>)Items;

    public virtual event NotifyCollectionChangedEventHandler? CollectionChanged;

    protected virtual event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>
    /// Subscribers through the interface are passed on to the protected virtual event, so a
    /// subclass that overrides it receives them too.
    /// </summary>
    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => PropertyChanged += value;
        remove => PropertyChanged -= value;
    }

    public void Move(int oldIndex, int newIndex) => MoveItem(oldIndex, newIndex);

    /// <summary>Adds all items and raises one <c>Add</c> whose single new item is <paramref name="items"/> itself.</summary>
    public void AddRange(IList<T> items)
    {
        // Taken before the loop, because the event needs the index of the first added item.
        var start = Count;
        AddingMany = true;
        try
        {
            foreach (var item in items) Add(item);
        }
        finally
        {
            // Cleared even when an insert throws, or later single inserts would go unreported.
            AddingMany = false;
        }
        OnPropertyChanged(EventArgsCache.CountPropertyChanged);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        // Adding 3 items to a collection of 2 gives handlers a Count of 5, a NewStartingIndex of 2
        // and a NewItems.Count of 1; they must unwrap that one element to reach the items.
        OnCollectionChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, (object)items, start));
    }

    /// <summary>Replaces the whole content and raises one <c>Reset</c>.</summary>
    public void Reset(IList<T> items)
    {
        AddingMany = true;
        try
        {
            // Calls the base directly, since the override would raise a Reset of its own while the
            // collection is still empty.
            base.ClearItems();
            foreach (var item in items) Add(item);
        }
        finally
        {
            AddingMany = false;
        }
        OnPropertyChanged(EventArgsCache.CountPropertyChanged);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(EventArgsCache.ResetCollectionChanged);
    }

    protected override void ClearItems()
    {
        CheckReentrancy();
        base.ClearItems();
        OnPropertyChanged(EventArgsCache.CountPropertyChanged);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(EventArgsCache.ResetCollectionChanged);
    }

    protected override void InsertItem(int index, T item)
    {
        CheckReentrancy();
        base.InsertItem(index, item);
        if (AddingMany) return;
        OnPropertyChanged(EventArgsCache.CountPropertyChanged);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Add, item, index));
    }

    protected override void RemoveItem(int index)
    {
        CheckReentrancy();
        // Read before the removal because the event must carry the item; a bad index throws here,
        // with the list still unchanged.
        var removedItem = this[index];
        base.RemoveItem(index);
        OnPropertyChanged(EventArgsCache.CountPropertyChanged);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Remove, removedItem, index));
    }

    protected override void SetItem(int index, T item)
    {
        CheckReentrancy();
        var originalItem = this[index];
        base.SetItem(index, item);
        // Count is not announced, as a replacement leaves it the same.
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Replace, item, originalItem, index));
    }

    /// <summary>
    /// newIndex is the position after the removal: moving 0 to 2 in A, B, C, D first leaves B, C, D
    /// and then gives B, C, A, D. The base calls bypass the overrides, so handlers get one Move
    /// instead of a Remove and an Add.
    /// </summary>
    protected virtual void MoveItem(int oldIndex, int newIndex)
    {
        CheckReentrancy();
        var removedItem = this[oldIndex];
        base.RemoveItem(oldIndex);
        base.InsertItem(newIndex, removedItem);
        OnPropertyChanged(EventArgsCache.IndexerPropertyChanged);
        OnCollectionChanged(new NotifyCollectionChangedEventArgs(NotifyCollectionChangedAction.Move, removedItem, newIndex, oldIndex));
    }

    protected virtual void OnPropertyChanged(PropertyChangedEventArgs e) => PropertyChanged?.Invoke(this, e);

    protected virtual void OnCollectionChanged(NotifyCollectionChangedEventArgs e)
    {
        var handler = CollectionChanged;
        if (handler == null) return;
        // Raised for the length of the delivery so that a change made by a handler meets
        // CheckReentrancy; the finally block restores it if a handler throws.
        _blockReentrancyCount++;
        try
        {
            handler(this, e);
        }
        finally
        {
            _blockReentrancyCount--;
        }
    }

    /// <summary>
    /// Lets a subclass hold changes off for a scope. Each call needs its own Dispose, although
    /// nested calls return the same object.
    /// </summary>
    protected IDisposable BlockReentrancy()
    {
        _blockReentrancyCount++;
        var monitor = EnsureMonitorInitialized();
        monitor._busyCount++;
        return monitor;
    }

    /// <summary>
    /// Refuses a change made while a notification is being delivered to two or more subscribers:
    /// the later ones would see a collection that no longer matches the event they receive.
    /// </summary>
    protected void CheckReentrancy()
    {
        // With no subscriber the length is null, and null > 1 is false, so the change passes. A
        // sole subscriber may also change the collection, as no other handler is waiting for the
        // event.
        if (_blockReentrancyCount > 0 && CollectionChanged?.GetInvocationList().Length > 1)
            throw new InvalidOperationException(ReentrancyNotAllowed);
    }

    private SimpleMonitor EnsureMonitorInitialized() => _monitor ??= new SimpleMonitor(this);

    private sealed class SimpleMonitor : IDisposable
    {
        /// <summary>
        /// Counts the scopes opened by BlockReentrancy and not the deliveries, so that surplus
        /// disposals cannot take away a count held by OnCollectionChanged.
        /// </summary>
        internal int _busyCount;
        private readonly ObservableCollection<T> _collection;

        public SimpleMonitor(ObservableCollection<T> collection)
        {
            _collection = collection;
        }

        public void Dispose()
        {
            // Over-disposal must not drive the depth negative and let a later change slip through.
            if (_busyCount == 0) return;
            _busyCount--;
            _collection._blockReentrancyCount--;
        }
    }
}
