using Kiln.Resources;

namespace qmx.core.resources;

/// <summary>One load of a built-in resource, shared by every source that asks for its address.</summary>
public sealed class KilnResourcesRequest : IAsyncResourceResponse
{
    internal KilnResourcesRequest(KilnResourceAddress address)
    {
        Address = address;
        Type = address.Type;
    }

    public KilnResourceAddress Address { get; }

    /// <summary>The engine's running load, while there is one.</summary>
    public ResourceRequest? LoadingRequest { get; internal set; }

    public LoadingStatus Status { get; internal set; }

    public bool Ready { get; internal set; }

    public bool Success { get; internal set; }

    /// <summary>The loaded asset, or the array of assets of a load-all address.</summary>
    public object? Resource { get; internal set; }

    public float Progress { get; internal set; }

    public Type? Type { get; }

    public ResourceLoadingError Error { get; internal set; }

    /// <summary>The sources waiting for the outcome, in arrival order.</summary>
    public List<ResourcesRequestSource> Sources { get; } = new();

    public string Url => Address.Url;

    public string? Uri => Address.Uri;

    public override string ToString() => $"{Address.Url} ({Status})";
}
