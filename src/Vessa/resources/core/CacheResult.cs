namespace qmx.core.resources;

/// <summary>Whether a cache could give the value a listener asked for.</summary>
public readonly struct CacheResult(bool success)
{
    public bool Success { get; } = success;

    public static CacheResult GetSuccess => new(true);

    public static CacheResult GetFailure => new(false);
}
