/*
 * Forwards an observable list's change notifications to subscribers of a read-only wrapper. The
 * constructor hooks both of the list's events; each notification then runs through a private
 * handler and an overridable On method, which raises this object's own event. Subscribers
 * therefore see the wrapper as sender, with the same event arguments.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using System.ComponentModel;

namespace qmx.core.collections;

/// <summary>Read-only view of an <see cref="ObservableCollection{T}"/> that passes its notifications on as itself.</summary>
public class ReadOnlyObservableCollection<T> : ReadOnlyCollection<T>, INotifyCollectionChanged, INotifyPropertyChanged
{
    /// <summary>
    /// The base constructor rejects a null list before either subscription runs. Both subscriptions
    /// make the list reference this wrapper, so it stays reachable as long as the list does.
    /// </summary>
    public ReadOnlyObservableCollection(ObservableCollection<T> list)
        : base(list)
    {
        ((INotifyCollectionChanged)list).CollectionChanged += HandleCollectionChanged;
        ((INotifyPropertyChanged)list).PropertyChanged += HandlePropertyChanged;
    }

    /// <summary>
    /// Explicit, so outside code subscribes through a cast to the interface.
    /// </summary>
    event NotifyCollectionChangedEventHandler? INotifyCollectionChanged.CollectionChanged
    {
        add => CollectionChanged += value;
        remove => CollectionChanged -= value;
    }

    event PropertyChangedEventHandler? INotifyPropertyChanged.PropertyChanged
    {
        add => PropertyChanged += value;
        remove => PropertyChanged -= value;
    }

    protected virtual event NotifyCollectionChangedEventHandler? CollectionChanged;

    protected virtual event PropertyChangedEventHandler? PropertyChanged;

    protected virtual void OnCollectionChanged(NotifyCollectionChangedEventArgs args) => CollectionChanged?.Invoke(this, args);

    protected virtual void OnPropertyChanged(PropertyChangedEventArgs args) => PropertyChanged?.Invoke(this, args);

    private void HandleCollectionChanged(object? sender, NotifyCollectionChangedEventArgs e) => OnCollectionChanged(e);

    private void HandlePropertyChanged(object? sender, PropertyChangedEventArgs e) => OnPropertyChanged(e);
}
