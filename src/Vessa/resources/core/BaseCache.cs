using qmx.core.pools;
using qmx.core.repositories;

namespace qmx.core.resources;

/// <summary>
/// The base of the keyed, reference-counted resource caches: one group per key holding the listeners
/// waiting for it, its loading result and a reference counter. Users borrow a reference with every
/// value they take and return it when they let go; a group whose load has ended and whose last
/// reference went back at least <see cref="ResourceTimeout"/> ago (or that was never borrowed) is
/// removed by <see cref="ProcessUnloading"/>, which the reference sweep drives. Loading is left to the
/// derived caches. Main thread only.
/// </summary>
public abstract class BaseCache<TValue, TKey> : IAssetLifetimeManager, IHaveDebugGroups, IReferenceStore
    where TKey : notnull
{
    /// <summary>The default time a returned group stays: for practical purposes, the whole run.</summary>
    public static readonly TimeSpan DefaultResourceTimeout = TimeSpan.FromHours(1000);

    /// <param name="comparer">The key equality of the groups; the key type's own when null.</param>
    protected BaseCache(IEqualityComparer<TKey>? comparer = null)
    {
        Listeners = new UnindexedComponentRepository<ListenerEntryGroup, TKey>(static group => group.Key, comparer);
        ResourceTimeout = DefaultResourceTimeout;
    }

    /// <summary>The key of a cached value; set by the loading caches, read by nothing here.</summary>
    public Func<TValue, TKey>? Getter { get; protected set; }

    /// <summary>The groups, one per key.</summary>
    public UnindexedComponentRepository<ListenerEntryGroup, TKey> Listeners { get; protected set; }

    /// <summary>How long a group stays after its last reference is returned.</summary>
    public TimeSpan ResourceTimeout { get; protected set; }

    /// <summary>
    /// The device clock a return stamps its unload time from (local time); the composition root hands
    /// in the engine's wall clock.
    /// </summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>Borrows one reference on the key; a key without a group gets a pending one (no load starts).</summary>
    public bool BorrowReference(TKey key)
    {
        if (!Listeners.FindByKey(key, out var group))
        {
            group = new ListenerEntryGroup(key);
            Listeners.Add(group);
        }
        group.Counter.BorrowReference();
        return true;
    }

    /// <summary>
    /// Returns one reference on the key and, when <paramref name="listener"/> is given, ends every
    /// registration of that listener for the key. False only when the key has no group.
    /// </summary>
    public bool ReturnReference(TKey key, ISpriteListener<TValue, TKey>? listener = null)
    {
        if (!Listeners.FindByKey(key, out var group)) return false;
        group.ReturnValue(new ListenerRequest(key, listener), WallClock.GetLocalNow().DateTime + ResourceTimeout);
        return true;
    }

    public bool BorrowReference(object key) => key is TKey typed && BorrowReference(typed);

    public bool ReturnReference(object key) => key is TKey typed && ReturnReference(typed, null);

    /// <summary>True when the key's load has ended; <paramref name="success"/> tells how.</summary>
    public bool IsLoaded(TKey key, out bool success)
    {
        success = false;
        if (!Listeners.FindByKey(key, out var group) || group.IsLoading()) return false;
        success = group.Response.Success;
        return true;
    }

    public int GetUnloadableCount(DateTime timeNow) => GetAvailableToUnloadEntries(timeNow, null);

    /// <summary>Removes every group whose load has ended and whose unload time has come, telling nobody.</summary>
    public void ProcessUnloading(DateTime timeNow)
    {
        var due = ListPool<ListenerEntryGroup>.Allocate();
        try
        {
            GetAvailableToUnloadEntries(timeNow, due);
            foreach (var group in due)
            {
                DoUnload(group.Key);
                Listeners.Remove(group.Key);
            }
        }
        finally
        {
            ListPool<ListenerEntryGroup>.Free(due);
        }
    }

    public bool GetAllListeners(List<IListenerGroupDebug> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Listeners.Count();
        for (var i = 0; i < count; i++) buffer.Add(Listeners[i]);
        return true;
    }

    protected bool GetExistingRequest(TKey key, out ListenerEntryGroup group) => Listeners.FindByKey(key, out group);

    /// <summary>Counts (and collects, when a list is given) the done groups that may go at <paramref name="atTime"/>; allocates nothing.</summary>
    protected int GetAvailableToUnloadEntries(DateTime atTime, List<ListenerEntryGroup>? entries)
    {
        var found = 0;
        var count = Listeners.Count();
        for (var i = 0; i < count; i++)
        {
            var group = Listeners[i];
            if (!group.Response.Done || !group.Counter.CanBeUnloaded(atTime)) continue;
            found++;
            entries?.Add(group);
        }
        return found;
    }

    /// <summary>Called once for each group the timed unloading removes, before the removal.</summary>
    protected virtual bool DoUnload(TKey key) => true;

    /// <summary>One listener registered for a key.</summary>
    public sealed class ListenerEntry(ISpriteListener<TValue, TKey> listener, TKey key)
    {
        public TKey Key { get; } = key;

        public ISpriteListener<TValue, TKey> Listener { get; } = listener;
    }

    /// <summary>A key with the listener that returns its reference (none: keep the registrations).</summary>
    public readonly record struct ListenerRequest(TKey Key, ISpriteListener<TValue, TKey>? Listener);

    /// <summary>The loading result of a group; filled by the loading caches when the outcome arrives.</summary>
    public sealed class ResourceLoadingEntry
    {
        public bool Done;
        public LoadingError Error;
        public TKey Key = default!;
        public bool Success;
        public TValue Value = default!;
    }

    /// <summary>Everything a cache keeps for one key.</summary>
    public class ListenerEntryGroup : IListenerGroupDebug
    {
        private static readonly EqualityComparer<TKey> KeyEquality = EqualityComparer<TKey>.Default;

        public ListenerEntryGroup(TKey key) => Key = key;

        public TKey Key { get; }

        /// <summary>The listeners, in registration order; the group neither owns nor outlives them.</summary>
        public List<ListenerEntry> Listeners { get; } = new();

        public ResourceLoadingEntry Response { get; } = new();

        public ReferenceCounter Counter;

        public virtual string KeyString => Key.ToString() ?? string.Empty;

        public virtual long RefCount => Counter.GetReferenceCount();

        public virtual bool LoadingSuccess => Response.Success;

        /// <summary>The value with one borrowed reference when the load succeeded; otherwise false and nothing borrowed.</summary>
        public bool GetValue(out TValue value)
        {
            if (IsLoadedAndSuccess())
            {
                value = Response.Value;
                Counter.BorrowReference();
                return true;
            }
            value = default!;
            return false;
        }

        public bool IsLoadedAndSuccess() => Response.Done && Response.Success;

        public bool IsLoading() => !Response.Done;

        public bool IsSuccess() => Response.Success;

        /// <summary>Drops the request's listener (every entry of it for the key) and returns one reference.</summary>
        public void ReturnValue(ListenerRequest request, DateTime whenReadyToUnload)
        {
            if (request.Listener is { } listener)
            {
                for (var i = Listeners.Count - 1; i >= 0; i--)
                {
                    var entry = Listeners[i];
                    if (ReferenceEquals(entry.Listener, listener) && KeyEquality.Equals(entry.Key, request.Key)) Listeners.RemoveAt(i);
                }
            }
            Counter.ReturnReference(whenReadyToUnload);
        }

        /// <summary>Tells every registered listener of the failure; borrows nothing, removes nothing.</summary>
        public void ProcessFailure() => Notify(CacheResult.GetFailure, borrow: false);

        /// <summary>Tells every registered listener of the value, borrowing one reference for each before it is told.</summary>
        public void ProcessSuccess() => Notify(CacheResult.GetSuccess, borrow: true);

        /// <summary>Tells every registered listener of the value without borrowing: for caches whose users borrowed when they asked.</summary>
        public void ProcessDelivery() => Notify(CacheResult.GetSuccess, borrow: false);

        public void Add(ISpriteListener<TValue, TKey>? listener)
        {
            if (listener is not null) Listeners.Add(new ListenerEntry(listener, Key));
        }

        public void Add(ListenerEntry entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            Listeners.Add(entry);
        }

        /// <summary>Adds the listener unless it is registered already; <paramref name="entry"/> is its entry either way (none for a none listener). True when added.</summary>
        public bool TryAdd(ISpriteListener<TValue, TKey>? listener, out ListenerEntry entry)
        {
            if (TryFind(listener, out entry) || listener is null) return false;
            entry = new ListenerEntry(listener, Key);
            Listeners.Add(entry);
            return true;
        }

        /// <summary>The first entry of the listener.</summary>
        public bool TryFind(ISpriteListener<TValue, TKey>? listener, out ListenerEntry entry)
        {
            foreach (var candidate in Listeners)
            {
                if (!ReferenceEquals(candidate.Listener, listener)) continue;
                entry = candidate;
                return true;
            }
            entry = null!;
            return false;
        }

        public bool Exists(ISpriteListener<TValue, TKey>? listener) => TryFind(listener, out _);

        /// <summary>Removes the last entry of the listener.</summary>
        public bool TryRemove(ISpriteListener<TValue, TKey>? listener)
        {
            for (var i = Listeners.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(Listeners[i].Listener, listener)) continue;
                Listeners.RemoveAt(i);
                return true;
            }
            return false;
        }

        public void Clear() => Listeners.Clear();

        // Walks a snapshot: a listener may end its own registration (or another's) from inside its
        // callback, and the live list would then skip an entry or run past its end.
        private void Notify(CacheResult result, bool borrow)
        {
            if (Listeners.Count == 0) return;
            var snapshot = ListPool<ListenerEntry>.Allocate();
            try
            {
                snapshot.AddRange(Listeners);
                foreach (var entry in snapshot)
                {
                    if (!IsRegistered(entry)) continue;
                    if (borrow) Counter.BorrowReference();
                    entry.Listener.OnRetrieved(Response.Value, Key, result);
                }
            }
            finally
            {
                ListPool<ListenerEntry>.Free(snapshot);
            }
        }

        private bool IsRegistered(ListenerEntry entry)
        {
            foreach (var candidate in Listeners)
            {
                if (ReferenceEquals(candidate, entry)) return true;
            }
            return false;
        }
    }
}
