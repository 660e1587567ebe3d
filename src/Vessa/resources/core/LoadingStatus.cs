namespace qmx.core.resources;

/// <summary>Where a loader's request stands.</summary>
public enum LoadingStatus
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    Preparing = 3,
    Ready = 4,
    Error = 5,
    Unload = 6,
    Permanent = 7,
}
