using Kiln.Scenes;
using qmx.core.repositories;

namespace qmx.core.resources;

/// <summary>
/// The keyed cache of values decoded from the bytes the web loader keeps in cache files. A subclass
/// says which URL and file belong to a key (<see cref="GetAddress"/>) and how the bytes become a value
/// (<see cref="FillFromResponse"/>). Keys not on disk go through the loading queue. It counts no
/// references: a value stays until <see cref="Unload"/> removes its key, or, past
/// <see cref="MaxLoadedValues"/>, until it is the least recently used one no live listener holds.
/// Listeners whose engine object has ended are skipped and dropped. Main thread only.
/// </summary>
public abstract class WebResourceCacheBase<TValue, TKey> : IAsyncResourcesListener
    where TKey : notnull
{
    private readonly IEqualityComparer<TKey> _keyEquality;
    private long _useStamp;

    protected WebResourceCacheBase(Func<TValue, TKey> getter, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(getter);
        Getter = getter;
        _keyEquality = comparer ?? EqualityComparer<TKey>.Default;
        Listeners = new UnindexedComponentRepository<ListenerEntryGroup, TKey>(static group => group.Key, _keyEquality);
    }

    /// <summary>The loader; set by the composition root.</summary>
    public WebResourceLoader WebResourceLoader { get; set; } = null!;

    /// <summary>The loading queue; set by the composition root.</summary>
    public LoadingQueueProcessor LoadingQueueProcessor { get; set; } = null!;

    public UnindexedComponentRepository<ListenerEntryGroup, TKey> Listeners { get; }

    public Func<TValue, TKey> Getter { get; }

    /// <summary>How many decoded values may stay; beyond it the least recently used unheld ones are released.</summary>
    public int MaxLoadedValues { get; set; } = int.MaxValue;

    public virtual bool GetOrRequestAsync(TKey key, ISpriteListener<TValue, TKey>? listener, out TValue value) =>
        DoGetOrRequestAsync(key, QueuePriority.Medium, listener, out value);

    /// <summary>
    /// The value now (true), or false with the listener told later. A listener that got the value is
    /// kept registered too: it holds the value against release while it is alive.
    /// </summary>
    protected bool DoGetOrRequestAsync(TKey key, QueuePriority priority, ISpriteListener<TValue, TKey>? listener, out TValue value)
    {
        value = default!;
        if (Listeners.FindByKey(key, out var group))
        {
            if (!group.Response.Done)
            {
                group.TryAdd(listener, out _);
                return false;
            }
            if (!group.Response.Success) return false;
            group.TryAdd(listener, out _);
            return Take(group, out value);
        }
        if (!GetAddress(key, out var address)) return false;
        group = new ListenerEntryGroup(key);
        Listeners.Add(group);
        var source = new WebRequestSource(address, this, key);
        if (WebResourceLoader.IsCached(address.Cache))
        {
            WebResourceLoader.Load(source);
            if (group.Response is { Done: true, Success: true })
            {
                group.TryAdd(listener, out _);
                return Take(group, out value);
            }
            // A file that does not give a value is not kept: it is fetched once more.
            WebResourceLoader.RemoveCache(address.Cache);
            group.Response.Reset();
        }
        group.TryAdd(listener, out _);
        LoadingQueueProcessor.Add(source, priority);
        return false;
    }

    /// <summary>Asks for a key the first time, or again after a network failure.</summary>
    public bool Load(TKey key)
    {
        if (!CanRequest(key, out _, out var exists)) return false;
        if (!exists) Listeners.Add(new ListenerEntryGroup(key));
        return RequestLoadAsync(key);
    }

    /// <summary>Removes the key's group in whatever state and releases its value.</summary>
    public bool Unload(TKey key)
    {
        if (!Listeners.FindByKey(key, out var group)) return false;
        Listeners.Remove(key);
        if (group.Response is { Done: true, Success: true }) ReleaseValue(group.Response.Value);
        return true;
    }

    /// <summary>Ends a listener's registration for a key, so that it no longer holds the value.</summary>
    public bool RemoveListener(TKey key, ISpriteListener<TValue, TKey>? listener) =>
        Listeners.FindByKey(key, out var group) && group.TryRemove(listener);

    public bool IsLoaded(TKey key, out bool success)
    {
        success = false;
        if (!Listeners.FindByKey(key, out var group) || !group.Response.Done) return false;
        success = group.Response.Success;
        return true;
    }

    public bool IsFetched(TKey key) => GetAddress(key, out var address) && WebResourceLoader.IsCached(address.Cache);

    public bool GetRequestSource(TKey key, out WebRequestSource source)
    {
        source = null!;
        if (!GetAddress(key, out var address)) return false;
        source = new WebRequestSource(address, this, key);
        return true;
    }

    public bool IsLoaded(object key) => key is TKey typed && IsLoaded(typed, out _);

    public void OnProcessed(IAsyncResourceResponse response, object key)
    {
        if (key is TKey typed) OnProcessed(response, typed);
    }

    protected bool GetExistingRequest(TKey key, out ListenerEntryGroup group) => Listeners.FindByKey(key, out group);

    /// <summary>True without a group, or when the group's last failure was a network one.</summary>
    protected bool CanRequest(TKey key, out ListenerEntryGroup group, out bool exists)
    {
        exists = Listeners.FindByKey(key, out group);
        return !exists || group.Response.Error is LoadingError.HttpError or LoadingError.ConnectionError;
    }

    protected bool RequestLoadAsync(TKey key)
    {
        if (!GetRequestSource(key, out var source)) return false;
        LoadingQueueProcessor.Add(source, QueuePriority.Medium);
        return true;
    }

    private bool OnProcessed(IAsyncResourceResponse response, TKey key)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!Listeners.FindByKey(key, out var group))
        {
            group = new ListenerEntryGroup(key);
            Listeners.Add(group);
        }
        bool success;
        if (response.Success)
        {
            if (group.Response is { Done: true, Success: true }) ReleaseValue(group.Response.Value);
            success = FillFromResponse(response, key, group.Response);
            // Bytes that give no value are not kept, or every start would fail on them again.
            if (!success && GetAddress(key, out var address)) WebResourceLoader.RemoveCache(address.Cache);
        }
        else
        {
            FillErrorResponse(response, key, group.Response);
            success = false;
        }
        if (success) group.LastUse = ++_useStamp;
        group.Notify(success ? CacheResult.GetSuccess : CacheResult.GetFailure);
        if (success) ReleaseBeyondCap();
        return success;
    }

    private bool Take(ListenerEntryGroup group, out TValue value)
    {
        value = group.Response.Value;
        group.LastUse = ++_useStamp;
        return true;
    }

    /// <summary>Releases the least recently used values that no live listener holds until the count is within the cap.</summary>
    private void ReleaseBeyondCap()
    {
        while (true)
        {
            var loaded = 0;
            ListenerEntryGroup? oldest = null;
            var count = Listeners.Count();
            for (var i = 0; i < count; i++)
            {
                var group = Listeners[i];
                if (group.Response is not { Done: true, Success: true }) continue;
                loaded++;
                if (group.PruneAndCountLive() > 0) continue;
                if (oldest is null || group.LastUse < oldest.LastUse) oldest = group;
            }
            if (loaded <= MaxLoadedValues || oldest is null) return;
            Unload(oldest.Key);
        }
    }

    /// <summary>Frees what a value owns when the cache lets it go (textures are destroyed); the file stays.</summary>
    protected virtual void ReleaseValue(TValue value) { }

    protected abstract bool GetAddress(TKey key, out WebRequestAddress address);

    /// <summary>Sets the entry's Done, Key and Success (false) first; on bytes that decode stores the value, sets Success and returns true, otherwise sets Error.</summary>
    protected abstract bool FillFromResponse(IAsyncResourceResponse response, TKey key, ResourceLoadingEntry entry);

    protected virtual void FillErrorResponse(IAsyncResourceResponse response, TKey key, ResourceLoadingEntry entry)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(entry);
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        entry.Error = response.Error.Type;
    }

    public sealed class ListenerEntry(TKey key, ISpriteListener<TValue, TKey> listener)
    {
        public TKey Key { get; } = key;

        public ISpriteListener<TValue, TKey> Listener { get; } = listener;

        /// <summary>A listener that is an engine object lives as long as it; any other for as long as it is registered.</summary>
        public bool IsAlive => Listener is not KilnObject engineObject || engineObject.IsAlive();
    }

    public sealed class ResourceLoadingEntry
    {
        public bool Done;
        public TKey Key = default!;
        public bool Success;
        public TValue Value = default!;
        public LoadingError Error;

        /// <summary>Back to not done, keeping the last error (a re-request is judged by it).</summary>
        public void Reset()
        {
            Done = false;
            Success = false;
            Value = default!;
        }
    }

    public sealed class ListenerEntryGroup(TKey key)
    {
        public TKey Key { get; } = key;

        public List<ListenerEntry> Listeners { get; } = new();

        public ResourceLoadingEntry Response { get; } = new();

        /// <summary>When the value was last handed out; orders release.</summary>
        public long LastUse;

        public void Add(ISpriteListener<TValue, TKey>? listener)
        {
            if (listener is not null) Listeners.Add(new ListenerEntry(Key, listener));
        }

        public void Add(ListenerEntry entry)
        {
            ArgumentNullException.ThrowIfNull(entry);
            Listeners.Add(entry);
        }

        public bool TryAdd(ISpriteListener<TValue, TKey>? listener, out ListenerEntry entry)
        {
            if (TryFind(listener, out entry) || listener is null) return false;
            entry = new ListenerEntry(Key, listener);
            Listeners.Add(entry);
            return true;
        }

        public void Clear() => Listeners.Clear();

        public bool Exists(ISpriteListener<TValue, TKey>? listener) => TryFind(listener, out _);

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

        /// <summary>Drops the listeners that have ended; the number left.</summary>
        public int PruneAndCountLive()
        {
            for (var i = Listeners.Count - 1; i >= 0; i--)
            {
                if (!Listeners[i].IsAlive) Listeners.RemoveAt(i);
            }
            return Listeners.Count;
        }

        /// <summary>Tells every live listener, in registration order, over a snapshot (a listener may change the list from its callback).</summary>
        public void Notify(CacheResult result)
        {
            PruneAndCountLive();
            if (Listeners.Count == 0) return;
            var snapshot = qmx.core.pools.ListPool<ListenerEntry>.Allocate();
            try
            {
                snapshot.AddRange(Listeners);
                foreach (var entry in snapshot)
                {
                    if (!entry.IsAlive || !Listeners.Contains(entry)) continue;
                    entry.Listener.OnRetrieved(Response.Value, Key, result);
                }
            }
            finally
            {
                qmx.core.pools.ListPool<ListenerEntry>.Free(snapshot);
            }
        }
    }
}
