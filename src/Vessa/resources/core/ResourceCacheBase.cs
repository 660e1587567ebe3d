namespace qmx.core.resources;

/// <summary>
/// A cache of values made from built-in resources: a subclass says which address a key has
/// (<see cref="GetAddress"/>) and how a loaded object becomes the value (<see cref="FillFromResponse"/>).
/// Values are taken synchronously (<see cref="GetOrLoadSync"/>) or through a listener
/// (<see cref="GetOrRequestAsync"/>). An entry, once loaded or failed, is not loaded again until it is
/// removed. Main thread only.
/// </summary>
public abstract class ResourceCacheBase<TValue, TKey> : BaseCache<TValue, TKey>, IAsyncResourcesListener
    where TKey : notnull
{
    protected ResourceCacheBase(Func<TValue, TKey> getter, IEqualityComparer<TKey>? comparer) : base(comparer)
    {
        ArgumentNullException.ThrowIfNull(getter);
        Getter = getter;
    }

    /// <summary>The loader; set by the composition root.</summary>
    public KilnResourceLoader KilnResourceLoader { get; set; } = null!;

    /// <summary>The value now, with one borrowed reference; a key without an entry is loaded synchronously first.</summary>
    public bool GetOrLoadSync(TKey key, out TValue value)
    {
        if (GetExistingRequest(key, out var group)) return group.GetValue(out value);
        return RequestLoadSync(key, out value);
    }

    /// <summary>
    /// The value now (true, one reference borrowed), or false with <paramref name="listener"/> told
    /// later: registered on a loading entry, or on a new one whose load starts here. A failed entry
    /// answers false and tells nobody.
    /// </summary>
    public bool GetOrRequestAsync(TKey key, ISpriteListener<TValue, TKey>? listener, out TValue value)
    {
        value = default!;
        if (GetExistingRequest(key, out var group))
        {
            if (group.IsLoading())
            {
                group.TryAdd(listener, out _);
                return false;
            }
            return group.GetValue(out value);
        }
        if (!Load(key) || !GetExistingRequest(key, out group)) return false;
        // The loader answers at once for an address it has delivered already: the entry is then done
        // before the listener could be registered, and a registration now would never be told.
        if (!group.IsLoading()) return group.GetValue(out value);
        group.Add(listener);
        return false;
    }

    /// <summary>Starts an asynchronous load of a key without an entry; true also when the entry exists already. False when the key has no address.</summary>
    public bool Load(TKey key)
    {
        if (!CanRequest(key, out _, out _)) return true;
        if (!RequestLoadAsync(key)) return false;
        // The loader may have answered inside the request (an address already delivered) and made the entry.
        if (!GetExistingRequest(key, out _)) Listeners.Add(new ListenerEntryGroup(key));
        return true;
    }

    /// <summary>Drops an entry that no listener holds.</summary>
    public bool Unload(TKey key)
    {
        if (!GetExistingRequest(key, out var group) || group.Listeners.Count != 0) return false;
        DoUnload(key);
        return Listeners.Remove(key);
    }

    public bool IsBeingLoaded(TKey key) => GetExistingRequest(key, out var group) && group.IsLoading();

    /// <summary>The entry is done with success; borrows nothing.</summary>
    public bool IsLoadedAndSuccess(TKey key) => GetExistingRequest(key, out var group) && group.IsLoadedAndSuccess();

    /// <summary>The value with one borrowed reference when the entry is done with success.</summary>
    public bool IsLoadedAndSuccess(TKey key, out TValue value)
    {
        if (GetExistingRequest(key, out var group)) return group.GetValue(out value);
        value = default!;
        return false;
    }

    public bool IsLoaded(object key) => key is TKey typed && IsLoaded(typed, out _);

    public void OnProcessed(IAsyncResourceResponse response, object key)
    {
        if (key is TKey typed) OnProcessed(response, typed);
    }

    /// <summary>True (and <paramref name="exists"/> false) only for a key without an entry: an entry is never requested twice.</summary>
    protected bool CanRequest(TKey key, out ListenerEntryGroup group, out bool exists)
    {
        exists = GetExistingRequest(key, out group);
        return !exists;
    }

    protected bool RequestLoadAsync(TKey key)
    {
        if (!GetAddress(key, out var address)) return false;
        KilnResourceLoader.LoadAsync(new ResourcesRequestSource(address, this, key));
        return true;
    }

    protected bool RequestLoadSync(TKey key, out TValue value)
    {
        value = default!;
        if (!GetAddress(key, out var address)) return false;
        var response = KilnResourceLoader.Load(new ResourcesRequestSource(address, this, key));
        OnProcessed(response, key);
        return GetExistingRequest(key, out var group) && group.GetValue(out value);
    }

    /// <summary>Fills the key's entry (made here when missing) from the outcome and tells its listeners.</summary>
    protected void OnProcessed(IAsyncResourceResponse response, TKey key)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!GetExistingRequest(key, out var group))
        {
            group = new ListenerEntryGroup(key);
            Listeners.Add(group);
        }
        if (!response.Success)
        {
            FillErrorResponse(response, key, group.Response);
            group.ProcessFailure();
            return;
        }
        if (FillFromResponse(response, key, group.Response)) group.ProcessSuccess();
        else group.ProcessFailure();
    }

    /// <summary>The explicit unload's hook; the timed unloading keeps calling the base's.</summary>
    protected new virtual bool DoUnload(TKey key) => GetAddress(key, out var address) && KilnResourceLoader.Unload(address);

    /// <summary>The resource address of a key; false when the key names nothing.</summary>
    protected abstract bool GetAddress(TKey key, out KilnResourceAddress address);

    /// <summary>
    /// Sets the entry's Done, Key and Success (false) first; on a usable resource stores the value, sets
    /// Success and returns true.
    /// </summary>
    protected abstract bool FillFromResponse(IAsyncResourceResponse response, TKey key, ResourceLoadingEntry entry);

    protected virtual void FillErrorResponse(IAsyncResourceResponse response, TKey key, ResourceLoadingEntry entry)
    {
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        entry.Error = response.Error.Type;
    }
}
