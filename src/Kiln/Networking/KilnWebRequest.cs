using System.Net;
using System.Net.Http.Headers;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Resources;

namespace Kiln.Networking;

/// <summary>
/// An HTTP GET that runs in the background and is polled from the main thread, once per frame.
/// Result fields (code, result kind, error, data, bundle) are written before <see cref="IsDone"/>
/// turns true, and read as their defaults until then. A bundle request (<see cref="GetBundle"/>)
/// answers from the bundle cache when the version is there; otherwise it downloads into a temporary
/// file, checks the CRC and the bundle, and only then moves the file into the cache.
/// </summary>
public sealed class KilnWebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = CreateClient();

    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly WebRequestOptions _options;
    private readonly BundleTarget? _bundle;
    private volatile bool _done;
    private bool _sent;
    private long _received;
    private long _expected = -1;

    private long _responseCode;
    private WebRequestOutcome _result;
    private string _error = string.Empty;
    private byte[]? _data;
    private AssetBundle? _assetBundle;
    private bool _fromCache;

    private KilnWebRequest(string url, WebRequestOptions options, BundleTarget? bundle)
    {
        Url = url;
        _options = options;
        _bundle = bundle;
    }

    /// <summary>A GET whose reply body is kept in memory (<see cref="Data"/>).</summary>
    public static KilnWebRequest Get(string url, WebRequestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new KilnWebRequest(url, options ?? WebRequestOptions.Default, null);
    }

    /// <summary>
    /// A GET of a bundle kept in <paramref name="cache"/> under <paramref name="name"/> and
    /// <paramref name="hash"/>; the result is <see cref="AssetBundle"/>. A zero hash loads the bundle
    /// without caching it; <paramref name="crc"/> 0 skips the CRC check.
    /// </summary>
    public static KilnWebRequest GetBundle(string url, BundleCache cache, string name, ContentHash hash, uint crc,
        WebRequestOptions? options = null, AssetBundleSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(cache);
        ArgumentNullException.ThrowIfNull(name);
        return new KilnWebRequest(url, options ?? WebRequestOptions.Default, new BundleTarget(cache, name, hash, crc, settings ?? AssetBundleSettings.Default));
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>0..1 of the reply body; 0 while its length is unknown; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 0.99f) : 0f;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>HTTP status of the reply; 0 before one arrived, and for a bundle taken from the cache.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    public WebRequestOutcome Result => _done ? _result : WebRequestOutcome.Pending;

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error => _done ? _error : string.Empty;

    /// <summary>The reply body of a plain GET that succeeded; null otherwise.</summary>
    public byte[]? Data => _done ? _data : null;

    /// <summary>The loaded bundle of a bundle request that succeeded; null otherwise.</summary>
    public AssetBundle? AssetBundle => _done ? _assetBundle : null;

    /// <summary>The bundle came from the cache without a download.</summary>
    public bool FromCache => _done && _fromCache;

    public bool HasErrorStatus => Result == WebRequestOutcome.ErrorStatus;

    public bool IsConnectionFailure => Result == WebRequestOutcome.ConnectionFailed;

    /// <summary>Starts the request; a second call returns the same operation without sending again.</summary>
    public WebRequestOperation Send()
    {
        lock (_gate)
        {
            if (!_sent)
            {
                _sent = true;
                if (!_done) _ = Task.Run(RunAsync);
            }
        }
        return new WebRequestOperation(this);
    }

    /// <summary>Stops a running request: it ends at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (Publish(0, WebRequestOutcome.ConnectionFailed, "Request aborted", null, null, false)) _cancel.Cancel();
    }

    public void Dispose()
    {
        Abort();
        lock (_gate) _data = null;
    }

    public override string ToString() => $"GET {Url}" + (_done ? $" -> {_result} {_responseCode} {_error}" : string.Empty);

    private async Task RunAsync()
    {
        var token = _cancel.Token;
        try
        {
            if (_bundle is { } named && named.Hash.IsValid && !BundleCache.IsValidName(named.Name))
            {
                Publish(0, WebRequestOutcome.UnusableData, $"'{named.Name}' is not a valid bundle name", null, null, false);
                return;
            }
            if (_bundle is { } target && target.Hash.IsValid && target.Cache.TryGetCachedPath(target.Name, target.Hash, out var cached))
            {
                LoadCached(target, cached);
                return;
            }
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Publish(0, WebRequestOutcome.ConnectionFailed, $"Cannot send to '{Url}': only absolute http and https addresses are supported", null, null, false);
                return;
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(_options.Timeout);
            try
            {
                await DownloadAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                Publish(0, WebRequestOutcome.ConnectionFailed, "Request timeout", null, null, false);
            }
        }
        catch (OperationCanceledException)
        {
            // Aborted: Abort has already published the outcome.
        }
        catch (HttpRequestException e)
        {
            Publish(0, WebRequestOutcome.ConnectionFailed, "Cannot connect to destination host: " + e.Message, null, null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Publish(0, WebRequestOutcome.ConnectionFailed, e.Message, null, null, false);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"web request {Url}");
            Publish(0, WebRequestOutcome.ConnectionFailed, e.Message, null, null, false);
        }
    }

    private async Task DownloadAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Publish(code, WebRequestOutcome.ErrorStatus, $"HTTP/1.1 {code} {response.ReasonPhrase}", null, null, false);
            return;
        }
        if (!HttpReplyLength.IsValid(response))
        {
            Publish(code, WebRequestOutcome.ErrorStatus, HttpReplyLength.InvalidError, null, null, false);
            return;
        }
        var length = response.Content.Headers.ContentLength;
        if (length > _options.MaxBytes)
        {
            Publish(code, WebRequestOutcome.ConnectionFailed, $"The reply of {length} bytes is over the {_options.MaxBytes}-byte limit", null, null, false);
            return;
        }
        if (length is > 0) Interlocked.Exchange(ref _expected, length.Value);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (_bundle is { } target)
        {
            await DownloadBundleAsync(target, body, code, token).ConfigureAwait(false);
            return;
        }
        using var buffer = new MemoryStream();
        if (!await CopyCappedAsync(body, buffer, code, token).ConfigureAwait(false)) return;
        Publish(code, WebRequestOutcome.Succeeded, string.Empty, buffer.ToArray(), null, false);
    }

    private async Task DownloadBundleAsync(BundleTarget target, Stream body, long code, CancellationToken token)
    {
        var temporary = target.Cache.CreateTemporaryPath();
        try
        {
            await using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                if (!await CopyCappedAsync(body, file, code, token).ConfigureAwait(false)) return;
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (target.Hash.IsValid)
            {
                // Check the bundle before it enters the cache: a file that cannot be used must not be found later.
                if (!AssetBundleReader.TryReadFile(temporary, target.Crc, target.Settings, out var checkedBundle, out var loadError))
                {
                    Publish(code, WebRequestOutcome.UnusableData, loadError, null, null, false);
                    return;
                }
                if (!target.Cache.TryCommit(temporary, target.Name, target.Hash, target.Crc, out _, out var commitError))
                {
                    checkedBundle.Unload(true);
                    Publish(code, WebRequestOutcome.UnusableData, commitError, null, null, false);
                    return;
                }
                if (!Publish(code, WebRequestOutcome.Succeeded, string.Empty, null, checkedBundle, false)) checkedBundle.Unload(true);
                return;
            }
            if (AssetBundleReader.TryReadFile(temporary, target.Crc, target.Settings, out var bundle, out var error))
            {
                if (!Publish(code, WebRequestOutcome.Succeeded, string.Empty, null, bundle, false)) bundle.Unload(true);
            }
            else
            {
                Publish(code, WebRequestOutcome.UnusableData, error, null, null, false);
            }
        }
        finally
        {
            TryDelete(temporary);
        }
    }

    private void LoadCached(BundleTarget target, string path)
    {
        if (AssetBundleReader.TryReadFile(path, target.Crc, target.Settings, out var bundle, out var error))
        {
            if (!Publish(0, WebRequestOutcome.Succeeded, string.Empty, null, bundle, true)) bundle.Unload(true);
            return;
        }
        // A damaged cache file is dropped so that the next attempt downloads it afresh.
        target.Cache.TryDeleteEntry(target.Name, target.Hash);
        Publish(0, WebRequestOutcome.UnusableData, "cached " + error, null, null, true);
    }

    /// <summary>Copies the body, counting bytes against the cap; false when the cap cut it off (already published).</summary>
    private async Task<bool> CopyCappedAsync(Stream body, Stream target, long code, CancellationToken token)
    {
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            var total = Interlocked.Add(ref _received, read);
            if (total > _options.MaxBytes)
            {
                Publish(code, WebRequestOutcome.ConnectionFailed, $"The reply is over the {_options.MaxBytes}-byte limit", null, null, false);
                return false;
            }
            await target.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
        }
        return true;
    }

    /// <summary>Sets the result fields and then the done flag; only the first outcome counts.</summary>
    private bool Publish(long code, WebRequestOutcome result, string error, byte[]? data, AssetBundle? bundle, bool fromCache)
    {
        lock (_gate)
        {
            if (_done) return false;
            _responseCode = code;
            _result = result;
            _error = error;
            _data = data;
            _assetBundle = bundle;
            _fromCache = fromCache;
            _done = true;
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // A redirect would fetch from whatever host the reply names; it ends as a protocol error instead.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(15),
        };
        // Each request applies its own time-out; the client's own would cut long downloads short.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Kiln", "1.0"));
        return client;
    }

    private sealed record BundleTarget(BundleCache Cache, string Name, ContentHash Hash, uint Crc, AssetBundleSettings Settings);
}
