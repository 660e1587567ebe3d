/*
 * Joins a resource address to the listener and key its outcome is meant for.
 */
namespace qmx.core.resources;

/// <summary>A cache's request for one built-in resource.</summary>
public sealed class ResourcesRequestSource(KilnResourceAddress address, IAsyncResourcesListener listener, object key) : IRequestSource
{
    public KilnResourceAddress Address { get; } = address;

    public IAsyncResourcesListener Listener { get; } = listener ?? throw new ArgumentNullException(nameof(listener));

    /// <summary>
    /// Held as object, so ResourceCacheBase.OnProcessed ignores a key that is not its TKey.
    /// </summary>
    public object Key { get; } = key ?? throw new ArgumentNullException(nameof(key));
}
