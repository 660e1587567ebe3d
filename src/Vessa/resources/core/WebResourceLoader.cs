using Kiln.Injection;
using Kiln.Networking;
using qmx.core.pools;
using qmx.core.repositories;

namespace qmx.core.resources;

/// <summary>
/// The single web loader: files on outside web servers fetched as bytes with GET and kept in cache
/// files, so each URL is downloaded once per device. A source whose cache file is there is answered
/// at once from it; otherwise the per-frame pass downloads, writes the file and tells every waiting
/// source. No retries. Main thread only.
/// </summary>
public sealed class WebResourceLoader : ITickable
{
    private readonly IWebPort _web;
    private readonly IFileStore _files;

    public WebResourceLoader(IWebPort web, IFileStore files)
    {
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(files);
        _web = web;
        _files = files;
        Default = this;
        Requests = new UnindexedComponentRepository<WebResourceRequest, string>(static request => request.Address.Url, StringComparer.Ordinal);
    }

    /// <summary>The most recently constructed loader; the debug panel reads it.</summary>
    public static WebResourceLoader? Default { get; private set; }

    public UnindexedComponentRepository<WebResourceRequest, string> Requests { get; }

    /// <summary>Time-out and size cap of every download, and so of every cache file read back.</summary>
    public WebRequestOptions Options { get; set; } = WebRequestOptions.Default;

    public IAsyncResourceResponse Load(WebRequestSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Requests.FindByKey(source.Address.Url, out var existing))
        {
            if (existing.Ready) source.Listener.OnProcessed(existing, source.Key);
            else existing.Sources.Add(source);
            return existing;
        }
        var request = new WebResourceRequest(source.Address);
        request.Sources.Add(source);
        if (IsCached(source.Address.Cache))
        {
            if (GetCached(source.Address.Cache, out var bytes))
            {
                request.Data = bytes;
                request.Status = LoadingStatus.Ready;
                ProcessReady(request);
                return request;
            }
            RemoveCache(source.Address.Cache);
        }
        Requests.Add(request);
        return request;
    }

    /// <summary>Loads each source whose URL has no request; the others are skipped, not attached.</summary>
    public void LoadMany(IReadOnlyList<WebRequestSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        for (var i = 0; i < sources.Count; i++)
        {
            if (!Requests.Exists(sources[i].Address.Url)) Load(sources[i]);
        }
    }

    public bool IsCached(CacheAddress cache) => cache.IsValid && _files.Exists(cache.Path!);

    /// <summary>The whole cache file, when it is there, readable and within the size cap.</summary>
    public bool GetCached(CacheAddress cache, out byte[] bytes)
    {
        bytes = null!;
        if (!IsCached(cache) || !_files.TryRead(cache.Path!, Options.MaxBytes, out var read)) return false;
        bytes = read;
        return true;
    }

    /// <summary>Removes a cache file that turned out unusable, so that the next load downloads it afresh.</summary>
    public bool RemoveCache(CacheAddress cache) => cache.IsValid && _files.TryDelete(cache.Path!);

    /// <summary>Drops an unfinished request without telling its sources.</summary>
    public bool CancelLoading(WebRequestAddress address)
    {
        if (!Requests.FindByKey(address.Url, out var request) || request.Ready) return false;
        DropDownload(request);
        Requests.Remove(address.Url);
        return true;
    }

    public void Tick()
    {
        for (var i = Requests.Count() - 1; i >= 0; i--)
        {
            if (i >= Requests.Count()) continue;
            var request = Requests[i];
            switch (request.Status)
            {
                case LoadingStatus.None:
                    request.WebRequest = _web.SendGet(request.Address.Url, Options);
                    request.AsyncOperation = request.WebRequest;
                    request.Status = LoadingStatus.Loading;
                    break;
                case LoadingStatus.Loading:
                    if (request.WebRequest is not { } download) break;
                    request.Progress = download.Progress;
                    if (!download.IsDone) break;
                    Judge(request, download);
                    Finish(request);
                    break;
                case LoadingStatus.Loaded:
                case LoadingStatus.Preparing:
                    request.Status = LoadingStatus.Ready;
                    ProcessReady(request);
                    Finish(request);
                    break;
                case LoadingStatus.Ready:
                    ProcessReady(request);
                    Finish(request);
                    break;
                case LoadingStatus.Error:
                    ProcessFailure(request);
                    Finish(request);
                    break;
                case LoadingStatus.Unload:
                    Finish(request);
                    break;
            }
        }
    }

    /// <summary>Marks the request delivered and tells its sources, in arrival order.</summary>
    private static void ProcessReady(WebResourceRequest request)
    {
        request.Ready = true;
        request.Success = true;
        Tell(request);
    }

    /// <summary>Writes the bytes to the cache file; the write replaces the file whole, so a torn write leaves the old one or none.</summary>
    private bool Cache(CacheAddress cache, byte[] bytes) => cache.IsValid && _files.TryWrite(cache.Path!, bytes);

    private void Judge(WebResourceRequest request, IWebDownload download)
    {
        request.Status = LoadingStatus.Loaded;
        request.ResponseCode = download.ResponseCode;
        if (download.HasErrorStatus || download.IsConnectionFailure || download.Data is not { } bytes)
        {
            var kind = download.HasErrorStatus ? LoadingError.HttpError : LoadingError.ConnectionError;
            request.Error = new ResourceLoadingError(kind, download.Error);
            ProcessFailure(request);
            return;
        }
        request.Data = bytes;
        request.Status = LoadingStatus.Ready;
        // Kept before anyone is told: a listener that finds the bytes unusable removes the file again.
        Cache(request.Address.Cache, bytes);
        ProcessReady(request);
    }

    private static void ProcessFailure(WebResourceRequest request)
    {
        request.Status = LoadingStatus.Error;
        request.Ready = true;
        request.Success = false;
        Tell(request);
    }

    private void Finish(WebResourceRequest request)
    {
        request.Status = LoadingStatus.Unload;
        DropDownload(request);
        // A listener may have cancelled it and asked for the URL afresh; that new request stays.
        if (Requests.FindByKey(request.Address.Url, out var current) && ReferenceEquals(current, request)) Requests.Remove(request.Address.Url);
    }

    private static void Tell(WebResourceRequest request)
    {
        if (request.Sources.Count == 0) return;
        var sources = ListPool<WebRequestSource>.Allocate();
        try
        {
            sources.AddRange(request.Sources);
            request.Sources.Clear();
            foreach (var source in sources) source.Listener.OnProcessed(request, source.Key);
        }
        finally
        {
            ListPool<WebRequestSource>.Free(sources);
        }
    }

    private static void DropDownload(WebResourceRequest request)
    {
        if (request.WebRequest is not { } download) return;
        request.WebRequest = null;
        request.AsyncOperation = null;
        download.Abort();
        download.Dispose();
    }
}
