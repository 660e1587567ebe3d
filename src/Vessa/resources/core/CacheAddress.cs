namespace qmx.core.resources;

/// <summary>Where a downloaded file is kept in the web loader's disk cache.</summary>
public readonly record struct CacheAddress(string? Path)
{
    public bool IsValid => !string.IsNullOrEmpty(Path);
}
