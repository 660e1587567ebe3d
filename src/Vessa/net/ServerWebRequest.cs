using Kiln.Networking;


namespace Vessa.Net;

/// <summary>
/// One HTTP exchange: URL, method, the request headers in the order they were set, the optional body
/// and reply buffer, and after completion the status, error text and reply headers. Sent through an
/// <see cref="IWebRequestSender"/>, which reports completion on the main thread.
/// </summary>
public sealed class ServerWebRequest
{
    public const string ErrorTimeout = "Request timeout";
    public const string ErrorCannotConnect = "Cannot connect to destination host";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    public ServerWebRequest(string url, string method)
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? RequestAddress.MethodGet : method;
    }

    public string Url { get; }

    public string Method { get; }

    public UploadHandler? UploadHandler { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>How long the exchange may take; zero or less means the sender's default.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _requestHeaders;

    /// <summary>The HTTP status of the reply; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null when the exchange succeeded.</summary>
    public string? Error { get; private set; }

    public WebRequestOutcome Result { get; private set; }

    public bool IsDone => Result != WebRequestOutcome.Pending;

    /// <summary>
    /// Sets a request header; a name set again keeps its place and takes the new value. Names must be
    /// HTTP tokens and values may not hold line breaks, so outside text cannot smuggle headers in.
    /// </summary>
    /// <exception cref="ArgumentException">The name or value is not allowed in a header.</exception>
    public void SetRequestHeader(string name, string value)
    {
        if (!IsHeaderName(name)) throw new ArgumentException($"\"{name}\" is not a valid header name", nameof(name));
        value ??= string.Empty;
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0) throw new ArgumentException($"The value of header {name} holds a line break", nameof(value));
        for (var i = 0; i < _requestHeaders.Count; i++)
        {
            if (!string.Equals(_requestHeaders[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            _requestHeaders[i] = new KeyValuePair<string, string>(name, value);
            return;
        }
        _requestHeaders.Add(new KeyValuePair<string, string>(name, value));
    }

    public bool TryGetRequestHeader(string name, out string value)
    {
        foreach (var (key, v) in _requestHeaders)
        {
            if (!string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) continue;
            value = v;
            return true;
        }
        value = string.Empty;
        return false;
    }

    /// <summary>The reply headers (names compared without case); empty before completion.</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    public bool TryGetResponseHeader(string name, out string value)
    {
        if (_responseHeaders.TryGetValue(name, out var found))
        {
            value = found;
            return true;
        }
        value = string.Empty;
        return false;
    }

    /// <summary>Adds a reply header the exchange did not bring (the send pipeline's test brake does).</summary>
    internal void AddResponseHeader(string name, string value) => _responseHeaders[name] = value;

    internal void CompleteWithReply(long code, string? reasonPhrase, IEnumerable<KeyValuePair<string, string>> headers, byte[] body)
    {
        foreach (var (name, value) in headers) _responseHeaders[name] = value;
        DownloadHandler?.Complete(body);
        ResponseCode = code;
        if (code is >= 200 and <= 299)
        {
            Error = null;
            Result = WebRequestOutcome.Succeeded;
        }
        else
        {
            Error = string.IsNullOrEmpty(reasonPhrase) ? $"HTTP/1.1 {code}" : $"HTTP/1.1 {code} {reasonPhrase}";
            Result = WebRequestOutcome.ErrorStatus;
        }
    }

    internal void Fail(WebRequestOutcome result, string error)
    {
        ResponseCode = 0;
        Error = string.IsNullOrEmpty(error) ? "Unknown error" : error;
        Result = result;
    }

    private static bool IsHeaderName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var c in name)
        {
            // RFC 9110 token characters.
            if (c > 127 || !(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c))) return false;
        }
        return true;
    }
}
