namespace qmx.core.resources;

/// <summary>A file fetched with GET: its address (the key of the shared request), a short display name and its cache file.</summary>
public readonly record struct WebRequestAddress(string Url, string? Uri, CacheAddress Cache);

/// <summary>A web cache's request for one key.</summary>
public sealed class WebRequestSource(WebRequestAddress address, IAsyncResourcesListener listener, object key) : IRequestSource
{
    public WebRequestAddress Address { get; } = address;

    public IAsyncResourcesListener Listener { get; } = listener ?? throw new ArgumentNullException(nameof(listener));

    public object Key { get; } = key ?? throw new ArgumentNullException(nameof(key));

    public override string ToString() => "Web " + Address.Uri;
}

/// <summary>The web loader's one request of a URL, shared by every source that asks for it.</summary>
public sealed class WebResourceRequest(WebRequestAddress address) : IAsyncResourceResponse
{
    public WebRequestAddress Address = address;
    public LoadingStatus Status;
    public IWebDownload? WebRequest;
    public readonly List<WebRequestSource> Sources = new();
    public long ResponseCode;
    public byte[]? Data;
    /// <summary>The running send; the download port polls as one object, so it is the web request itself.</summary>
    public IPendingOperation? AsyncOperation;

    public bool Ready { get; set; }

    public bool Success { get; set; }

    public float Progress { get; set; }

    public Type? Type => null;

    public ResourceLoadingError Error { get; set; }

    public object? Resource => Data;

    public string Url => Address.Url;

    public string? Uri => Address.Uri;

    public override string ToString() => $"{Address.Uri} {Status}";
}
