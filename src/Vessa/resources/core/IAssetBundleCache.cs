namespace qmx.core.resources;

/// <summary>A bundle cache reached with keys of unknown type (preloading and type routing).</summary>
public interface IAssetBundleCache
{
    bool IsLocalOrFetched(object key);

    bool CanBeLoaded(object key);

    bool IsLoaded(object key);

    bool GetRequestSource(object key, out BundleRequestSource source);

    /// <summary>Starts the key's load through the cache when nothing is loading it and it is not loaded.</summary>
    bool RequestIfIdle(object key, QueuePriority priority);
}
