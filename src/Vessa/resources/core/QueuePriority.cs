namespace qmx.core.resources;

/// <summary>How urgently a cache wants a load handed to its loader.</summary>
public enum QueuePriority
{
    Medium = 0,
    High = 1,
    Low = 2,
}

/// <summary>Which loader serves a queued source.</summary>
public enum LoadingSource
{
    AssetBundle = 0,
    Resources = 1,
    Web = 2,
}
