using Kiln.Resources;

namespace qmx.core.resources;

/// <summary>The address of one asset bundle and of what to take from it; requests are shared by <see cref="Url"/>.</summary>
public readonly record struct ResourceBundleAddress
{
    /// <summary>Full file path (local) or download address (web).</summary>
    public string Url { get; init; }

    public bool IsLocal { get; init; }

    public uint Crc { get; init; }

    /// <summary>The version of the bundle in the bundle cache.</summary>
    public ContentHash Hash { get; init; }

    /// <summary>The bundle's name in the bundle cache and in debug lists.</summary>
    public string Uri { get; init; }

    /// <summary>The assets to load from the bundle; null: the bundle itself is the result.</summary>
    public Type? Type { get; init; }

    public bool IsAsync { get; init; }

    /// <summary>Keep the bundle loaded after delivery and count references to it.</summary>
    public bool DoNotUnloadBundle { get; init; }
}

/// <summary>A cache's request for one bundle.</summary>
public sealed class BundleRequestSource(ResourceBundleAddress address, IAsyncResourcesListener listener, object key) : IRequestSource
{
    public ResourceBundleAddress Address { get; } = address;

    public IAsyncResourcesListener Listener { get; } = listener ?? throw new ArgumentNullException(nameof(listener));

    public object Key { get; } = key ?? throw new ArgumentNullException(nameof(key));

    public override string ToString() => "Asset Bundle " + Key;
}

/// <summary>The bundle loader's one request of a bundle URL, shared by every source that asks for it.</summary>
public sealed class BundleResourceRequest(ResourceBundleAddress address) : IAsyncResourceResponse
{
    public IBundleHandle? AssetBundle;
    public ResourceBundleAddress BundleAddress = address;
    public IPendingAssets? BundleRequest;
    public IPendingBundle? LocalRequest;
    public LoadingStatus Status;
    public IBundleDownload? WebRequest;
    public readonly List<BundleRequestSource> Sources = new();
    public ReferenceCounter Counter;
    public long ResponseCode;
    /// <summary>Failed web attempts so far; never reset.</summary>
    public int Attempt;

    public ResourceLoadingError Error { get; set; }

    public bool Ready { get; set; }

    public bool Success { get; set; }

    /// <summary>The bundle itself (no asset type) or the array of assets of <see cref="Type"/>.</summary>
    public object? Resource { get; set; }

    public float Progress { get; set; }

    public Type? Type { get; } = address.Type;

    public string Url => BundleAddress.Url;

    public string? Uri => BundleAddress.Uri;

    public override string ToString() => $"{BundleAddress.Uri} {Status} attempt {Attempt}";
}
