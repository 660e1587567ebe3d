/*
 * Carries out one HTTP exchange per Send call and records the outcome on the request itself. Send
 * starts a worker task, where ExchangeAsync checks the URL, has TryBuild copy headers and body,
 * sends the message and reads the reply through ReadBodyAsync. Failures become a WebRequestOutcome
 * with a text instead of reaching the caller as exceptions. When the exchange ends either way, the
 * completion goes through _toMainThread, the delegate that RunOnMainThread also uses.
 */
using System.Net;
using System.Net.Http.Headers;
using Kiln.Networking;

namespace Vessa.Net;

/// <summary>
/// Sends engine web requests over one shared <see cref="HttpClient"/> on worker threads and hands each
/// completion to the main thread through the <see cref="ServerProcessor"/>. Every exchange has a
/// time-out; a reply body is capped so a broken server cannot exhaust memory.
/// </summary>
public sealed class HttpTransport : IWebRequestSender, IDisposable
{
    /// <summary>Largest reply body accepted.</summary>
    public const int MaxReplyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;
    private readonly Action<Action> _toMainThread;

    public HttpTransport(ServerProcessor mainThread, TimeSpan? defaultTimeout = null)
        : this(action => mainThread.AddToServerCommands(action), defaultTimeout)
    {
        // The chained constructor has already run, but its lambda touches mainThread only when
        // called, so a null still ends here as an ArgumentNullException.
        ArgumentNullException.ThrowIfNull(mainThread);
    }

    /// <param name="toMainThread">Hands an action to the main thread; must be safe to call from any thread.</param>
    public HttpTransport(Action<Action> toMainThread, TimeSpan? defaultTimeout = null)
    {
        _toMainThread = toMainThread ?? throw new ArgumentNullException(nameof(toMainThread));
        // Null, zero and negative values all fall back to Api.RequestTimeout. Set before the
        // handler is built, because ConnectTimeout reads it.
        DefaultTimeout = defaultTimeout is { } t && t > TimeSpan.Zero ? t : Api.RequestTimeout;
        // With redirects off, a 3xx reply reaches the caller as an ordinary reply. ConnectTimeout
        // limits the connection phase by DefaultTimeout even when a request sets a longer Timeout.
        // Retiring pooled connections after five minutes lets later ones pick up DNS changes.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = DefaultTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time-outs are per request (below); the client's own would cut long ones short.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeSpan DefaultTimeout { get; }

    public void Send(ServerWebRequest request, Action<ServerWebRequest> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        // The task is discarded, so nobody would observe an exception from it; the catch inside
        // turns one into a failed request, and a request already done keeps its result.
        _ = Task.Run(async () =>
        {
            try { await ExchangeAsync(request).ConfigureAwait(false); }
            catch (Exception e)
            {
                // Exchange reports its own failures; anything else is a fault here, still one completion.
                if (!request.IsDone) request.Fail(WebRequestOutcome.UnusableData, e.Message);
            }
            _toMainThread(() => completed(request));
        });
    }

    public void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _toMainThread(action);
    }

    public void Dispose() => _client.Dispose();

    private async Task ExchangeAsync(ServerWebRequest request)
    {
        // The scheme is checked as well because other absolute URIs, such as file paths, also
        // parse.
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Fail(WebRequestOutcome.UnusableData, $"Not an http or https URL: {request.Url}");
            return;
        }

        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (!TryBuild(request, message, out var problem))
        {
            request.Fail(WebRequestOutcome.UnusableData, problem);
            return;
        }

        var timeout = request.Timeout > TimeSpan.Zero ? request.Timeout : DefaultTimeout;
        // One deadline covers both the wait for headers and the reading of the body, since both
        // get its token.
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            // Returns once the headers are in; the default option would buffer the whole body
            // before ReadBodyAsync could apply its cap.
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!HttpReplyLength.IsValid(response))
            {
                request.Fail(WebRequestOutcome.ErrorStatus, HttpReplyLength.InvalidError);
                return;
            }
            // Without a download handler the body is left unread and an empty one is recorded.
            var body = request.DownloadHandler != null ? await ReadBodyAsync(response, deadline.Token).ConfigureAwait(false) : [];
            // Error statuses such as 404 or 500 also arrive here, as nothing above turns a status
            // into an exception; judging them is left to the request's user.
            request.CompleteWithReply((long)response.StatusCode, response.ReasonPhrase, Flatten(response), body);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            // The filter admits only cancellations seen after the deadline fired; others go on to
            // the catch in Send and are recorded as UnusableData.
            request.Fail(WebRequestOutcome.ConnectionFailed, ServerWebRequest.ErrorTimeout);
        }
        catch (HttpRequestException e)
        {
            request.Fail(WebRequestOutcome.ConnectionFailed, $"{ServerWebRequest.ErrorCannotConnect} ({e.Message})");
        }
        catch (ReplyTooLargeException e)
        {
            request.Fail(WebRequestOutcome.UnusableData, e.Message);
        }
        catch (IOException e)
        {
            // A connection that breaks during the body read surfaces as an IOException rather than
            // an HttpRequestException.
            request.Fail(WebRequestOutcome.ConnectionFailed, e.Message);
        }
    }

    private static bool TryBuild(ServerWebRequest request, HttpRequestMessage message, out string problem)
    {
        problem = string.Empty;
        // A separate first pass, because the content object must exist before the second pass can
        // put headers on it.
        var hasContentHeader = false;
        foreach (var (name, _) in request.RequestHeaders)
        {
            if (IsContentHeader(name)) hasContentHeader = true;
        }
        // Content headers travel with a body; a GET that names its content type gets an empty one.
        if (request.UploadHandler != null || hasContentHeader)
        {
            message.Content = new ByteArrayContent(request.UploadHandler?.Data ?? []);
        }
        foreach (var (name, value) in request.RequestHeaders)
        {
            bool added;
            if (IsContentHeader(name))
            {
                // Removing first makes the value replace one already set under that name instead
                // of joining it.
                message.Content!.Headers.Remove(name);
                added = message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                added = message.Headers.TryAddWithoutValidation(name, value);
            }
            if (!added)
            {
                problem = $"Header {name} could not be set";
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// HttpClient keeps these headers on the content and refuses the standard ones on the message,
    /// so a wrong answer here makes TryBuild fail for that header.
    /// </summary>
    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Expires", StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, "Last-Modified", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Allow", StringComparison.OrdinalIgnoreCase);

    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken token)
    {
        // An announced length over the cap fails before any body is read; a missing length is
        // null, does not match the pattern and goes on to the counted loop.
        if (response.Content.Headers.ContentLength is > MaxReplyBytes) throw new ReplyTooLargeException();
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Counts real bytes, since chunked or decompressed replies carry no usable length.
            // Checked before the write: a total of exactly 16,777,216 bytes passes, one more
            // throws.
            if (buffer.Length + read > MaxReplyBytes) throw new ReplyTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Puts response headers before content headers and joins repeated values, so "gzip" and "br"
    /// under one name become "gzip, br". The sequence is lazy and reads the headers when
    /// enumerated.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> Flatten(HttpResponseMessage response)
    {
        static IEnumerable<KeyValuePair<string, string>> Of(HttpHeaders headers) =>
            headers.Select(h => new KeyValuePair<string, string>(h.Key, string.Join(", ", h.Value)));
        return Of(response.Headers).Concat(Of(response.Content.Headers));
    }

    private sealed class ReplyTooLargeException() : Exception($"The reply is larger than {MaxReplyBytes} bytes");
}
