namespace qmx.core.resources;

/// <summary>
/// The keyed, reference-counted cache of values that come out of asset bundles. It asks the subclass
/// once per key for the bundle address, puts requests on the loading queue at the caller's priority
/// (or hands them straight to the bundle loader when it already holds the bundle), turns the bundle's
/// assets into a value through the subclass and tells the key's listeners. A group holds at most one
/// reference on a kept bundle: the extra one every later source of the key borrows is returned as its
/// outcome arrives, and the one held goes back when the sweep removes the group. Main thread only.
/// </summary>
public abstract class AssetBundleCacheBase<TValue, TKey> : BaseCache<TValue, TKey>, IAsyncResourcesListener, IAssetBundleCache
    where TKey : notnull
{
    private readonly HashSet<TKey> _holdingBundle;
    // Keys whose source is with the queue or the bundle loader: a pending group without one (made
    // by a borrow) still needs its load started.
    private readonly HashSet<TKey> _inFlight;

    protected AssetBundleCacheBase(Func<TValue, TKey> getter, IEqualityComparer<TKey>? comparer = null) : base(comparer)
    {
        ArgumentNullException.ThrowIfNull(getter);
        Getter = getter;
        BundleAddressCache = new Dictionary<TKey, ResourceBundleAddress>(comparer ?? EqualityComparer<TKey>.Default);
        _holdingBundle = new HashSet<TKey>(comparer ?? EqualityComparer<TKey>.Default);
        _inFlight = new HashSet<TKey>(comparer ?? EqualityComparer<TKey>.Default);
    }

    /// <summary>The loading queue; set by the composition root.</summary>
    public LoadingQueueProcessor LoadingQueueProcessor { get; set; } = null!;

    /// <summary>The bundle loader; set by the composition root.</summary>
    public AssetBundleLoader AssetBundleLoader { get; set; } = null!;

    /// <summary>The addresses obtained so far; never cleared.</summary>
    public Dictionary<TKey, ResourceBundleAddress> BundleAddressCache { get; }

    public bool GetOrRequestAsync(TKey key, ISpriteListener<TValue, TKey>? listener, out TValue value) =>
        GetOrRequestAsync(key, QueuePriority.Medium, listener, out value);

    public bool GetOrRequestAsync(TKey key, QueuePriority priority, ISpriteListener<TValue, TKey>? listener, out TValue value)
    {
        value = default!;
        if (!CanBeLoaded(key)) return false;
        if (GetExistingRequest(key, out var group))
        {
            if (group.IsLoading())
            {
                group.TryAdd(listener, out _);
                if (!_inFlight.Contains(key)) RequestLoadAsync(key, priority);
                return false;
            }
            if (group.GetValue(out value)) return true;
            listener?.OnRetrieved(default!, key, CacheResult.GetFailure);
            return false;
        }
        group = new ListenerEntryGroup(key);
        Listeners.Add(group);
        group.Add(listener);
        RequestLoadAsync(key, priority);
        return false;
    }

    /// <summary>Always answers through the listener (at once when the outcome is known); false for a key without a bundle or a failed one.</summary>
    public bool RequestAsync(TKey key, QueuePriority priority, ISpriteListener<TValue, TKey>? listener)
    {
        if (!CanBeLoaded(key)) return false;
        if (GetExistingRequest(key, out var group))
        {
            if (group.IsLoading())
            {
                group.TryAdd(listener, out _);
                if (!_inFlight.Contains(key)) RequestLoadAsync(key, priority);
                return true;
            }
            if (group.GetValue(out var value))
            {
                listener?.OnRetrieved(value, key, CacheResult.GetSuccess);
                return true;
            }
            listener?.OnRetrieved(default!, key, CacheResult.GetFailure);
            return false;
        }
        group = new ListenerEntryGroup(key);
        Listeners.Add(group);
        group.Add(listener);
        RequestLoadAsync(key, priority);
        return true;
    }

    /// <summary>Starts a load without a listener, or repeats one after a network failure; true when nothing needed doing.</summary>
    public bool Load(TKey key)
    {
        if (!CanRequest(key, out _, out var exists)) return true;
        if (!exists) Listeners.Add(new ListenerEntryGroup(key));
        return RequestLoadAsync(key, QueuePriority.Medium);
    }

    /// <summary>Pre-downloads a web bundle into the bundle cache, without listeners.</summary>
    public bool TryFetch(TKey key)
    {
        if (!GetAddressInternal(key, out var address) || address.IsLocal) return false;
        if (!CanRequest(key, out _, out var exists)) return true;
        if (IsVersionCached(address)) return false;
        if (!RequestLoadAsync(key, QueuePriority.Medium)) return false;
        if (!exists && !GetExistingRequest(key, out _)) Listeners.Add(new ListenerEntryGroup(key));
        return true;
    }

    public void Fetch(IReadOnlyList<TKey> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        for (var i = 0; i < keys.Count; i++) TryFetch(keys[i]);
    }

    public bool IsFetched(TKey key) => GetAddressInternal(key, out var address) && IsVersionCached(address);

    public bool IsLocal(TKey key) => GetAddressInternal(key, out var address) && address.IsLocal;

    public bool IsLocalOrFetched(TKey key) => IsLocal(key) || IsFetched(key);

    public bool CanBeLoaded(TKey key) => GetAddressInternal(key, out _);

    /// <summary>Clears the cached versions of a web key's bundle.</summary>
    public bool RemoveFromCache(TKey key)
    {
        if (!GetAddressInternal(key, out var address) || address.IsLocal) return false;
        return AssetBundleLoader.ClearAllCachedVersions(address.Uri);
    }

    public bool GetRequestKeys(List<TKey> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Listeners.Count();
        for (var i = 0; i < count; i++) buffer.Add(Listeners[i].Key);
        return count > 0;
    }

    public bool GetKeysOfLoadedAssets(List<TKey> buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var count = Listeners.Count();
        for (var i = 0; i < count; i++)
        {
            if (Listeners[i].IsLoadedAndSuccess()) buffer.Add(Listeners[i].Key);
        }
        return count > 0;
    }

    /// <summary>The value with one borrowed reference when the key is loaded with success.</summary>
    public bool IsLoadedAndSuccess(TKey key, out TValue value)
    {
        if (GetExistingRequest(key, out var group)) return group.GetValue(out value);
        value = default!;
        return false;
    }

    public bool IsLoadedAndSuccess(TKey key) => GetExistingRequest(key, out var group) && group.IsLoadedAndSuccess();

    public bool IsBeingLoaded(TKey key, out ListenerEntryGroup group) => GetExistingRequest(key, out group) && group.IsLoading();

    /// <summary>True without a group, or when the group's load ended in a network failure.</summary>
    public bool CanRequest(TKey key, out ListenerEntryGroup group, out bool exists)
    {
        exists = GetExistingRequest(key, out group);
        if (!exists) return true;
        return group.Response.Done && group.Response.Error is LoadingError.HttpError or LoadingError.ConnectionError;
    }

    /// <summary>
    /// Starts the key's load only when nothing is loading it: no group yet, or a pending group (made
    /// by a borrow) whose source is not with the queue or the loader. A loaded key is left alone.
    /// </summary>
    public bool RequestIfIdle(TKey key, QueuePriority priority)
    {
        if (!CanBeLoaded(key)) return false;
        if (GetExistingRequest(key, out var group))
        {
            if (!group.IsLoading() || _inFlight.Contains(key)) return false;
        }
        else Listeners.Add(new ListenerEntryGroup(key));
        return RequestLoadAsync(key, priority);
    }

    public bool RequestIfIdle(object key, QueuePriority priority) => key is TKey typed && RequestIfIdle(typed, priority);

    /// <summary>Hands the key's source to the bundle loader when it holds the bundle already, else to the queue.</summary>
    public bool RequestLoadAsync(TKey key, QueuePriority priority)
    {
        if (!GetRequestSource(key, out var source)) return false;
        _inFlight.Add(key);
        if (AssetBundleLoader.IsLoadedPermanent(source)) AssetBundleLoader.Load(source);
        else LoadingQueueProcessor.Add(source, priority);
        return true;
    }

    public bool GetRequestSource(TKey key, out BundleRequestSource source)
    {
        source = null!;
        if (!GetAddressInternal(key, out var address)) return false;
        source = new BundleRequestSource(address, this, key);
        return true;
    }

    /// <summary>The remembered address, or the subclass's, remembered when it has one.</summary>
    public bool GetAddressInternal(TKey key, out ResourceBundleAddress address)
    {
        if (BundleAddressCache.TryGetValue(key, out address)) return true;
        if (!GetAddress(key, out address)) return false;
        BundleAddressCache[key] = address;
        return true;
    }

    public bool IsLoaded(object key) => key is TKey typed && IsLoaded(typed, out _);

    public void OnProcessed(IAsyncResourceResponse response, object key)
    {
        if (key is TKey typed) OnProcessed(response, typed);
    }

    public bool IsLocalOrFetched(object key) => key is TKey typed && IsLocalOrFetched(typed);

    public bool CanBeLoaded(object key) => key is TKey typed && CanBeLoaded(typed);

    public bool GetRequestSource(object key, out BundleRequestSource source)
    {
        if (key is TKey typed) return GetRequestSource(typed, out source);
        source = null!;
        return false;
    }

    /// <summary>The bundle loader's outcome for a key.</summary>
    public void OnProcessed(IAsyncResourceResponse response, TKey key)
    {
        ArgumentNullException.ThrowIfNull(response);
        _inFlight.Remove(key);
        if (!GetExistingRequest(key, out var group))
        {
            group = new ListenerEntryGroup(key);
            Listeners.Add(group);
        }
        KeepOneBundleReference(key);
        if (!response.Success)
        {
            FillErrorResponse(response, key, group.Response);
            group.ProcessFailure();
            return;
        }
        if (FillFromResponse(response, key, group.Response)) group.ProcessSuccess();
        else group.ProcessFailure();
    }

    /// <summary>Returns the group's one reference on its kept bundle when the sweep removes the group.</summary>
    protected override bool DoUnload(TKey key)
    {
        if (!GetAddressInternal(key, out var address) || !address.DoNotUnloadBundle) return false;
        return _holdingBundle.Remove(key) && AssetBundleLoader.Unload(address);
    }

    /// <summary>The full bundle address of a key; false when the key has no bundle. Asked at most once per key that has one.</summary>
    protected abstract bool GetAddress(TKey key, out ResourceBundleAddress address);

    /// <summary>Called for a successful response only: marks the entry done, sets Success and Value, and tells whether a value came out.</summary>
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

    private bool IsVersionCached(ResourceBundleAddress address) =>
        !string.IsNullOrEmpty(address.Uri) && AssetBundleLoader.IsVersionCached(address.Uri, address.Hash);

    // Every source the loader was given borrowed one reference on a kept bundle; the group keeps the
    // first and gives back each further one as its outcome arrives.
    private void KeepOneBundleReference(TKey key)
    {
        if (!GetAddressInternal(key, out var address) || !address.DoNotUnloadBundle) return;
        if (!_holdingBundle.Add(key)) AssetBundleLoader.Unload(address);
    }
}
