namespace Vessa.Net;

/// <summary>
/// One endpoint of a back-end: its URL (absolute, or relative to a base) and its HTTP method.
/// Services recognise replies by comparing addresses, so equality is exact: ordinal URL and method.
/// </summary>
public readonly struct RequestAddress : IEquatable<RequestAddress>
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";

    public readonly string Url;
    public readonly string Method;

    /// <summary>Note the order: the method comes first.</summary>
    public RequestAddress(string method, string url)
    {
        Method = method ?? string.Empty;
        Url = url ?? string.Empty;
    }

    public static RequestAddress Get(string url) => new(MethodGet, url);
    public static RequestAddress Post(string url) => new(MethodPost, url);
    public static RequestAddress Put(string url) => new(MethodPut, url);

    /// <summary>
    /// The URL put on the wire: an absolute URL as it is, a relative one joined to
    /// <paramref name="serverUrl"/> with exactly one "/"; either way ending with "/".
    /// </summary>
    public string AsWebUrl(string serverUrl)
    {
        var url = Url ?? string.Empty;
        if (!IsAbsolute(url))
        {
            var baseUrl = serverUrl ?? string.Empty;
            var baseSlash = baseUrl.EndsWith('/');
            var urlSlash = url.StartsWith('/');
            if (baseSlash && urlSlash) baseUrl = baseUrl[..^1];
            else if (!baseSlash && !urlSlash) baseUrl += "/";
            url = baseUrl + url;
        }
        return url.EndsWith('/') ? url : url + "/";
    }

    public bool Equals(RequestAddress other) =>
        string.Equals(Url, other.Url, StringComparison.Ordinal) && string.Equals(Method, other.Method, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is RequestAddress other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Url, Method);

    public override string ToString() => "[Url: " + Url + " Method: " + Method + "]";

    private static bool IsAbsolute(string url) =>
        url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal);
}
