namespace qmx.core.resources;

/// <summary>A cache's request to a loader: who hears the outcome and under which of its keys.</summary>
public interface IRequestSource
{
    IAsyncResourcesListener Listener { get; }

    object Key { get; }
}

/// <summary>What a loader tells when a request ends; the caches implement it.</summary>
public interface IAsyncResourcesListener
{
    bool IsLoaded(object key);

    void OnProcessed(IAsyncResourceResponse response, object key);
}

/// <summary>The state and outcome of one loader request.</summary>
public interface IAsyncResourceResponse
{
    /// <summary>The outcome is known.</summary>
    bool Ready { get; }

    bool Success { get; }

    string Url { get; }

    string? Uri { get; }

    /// <summary>The loaded result.</summary>
    object? Resource { get; }

    /// <summary>0..1.</summary>
    float Progress { get; }

    /// <summary>The asset type asked for; null for any.</summary>
    Type? Type { get; }

    ResourceLoadingError Error { get; }
}

/// <summary>Something that unloads what nobody needs any more when the reference sweep asks.</summary>
public interface IAssetLifetimeManager
{
    int GetUnloadableCount(DateTime timeNow);

    void ProcessUnloading(DateTime timeNow);
}
