namespace Vessa.Net;

/// <summary>
/// Builds an engine request by hand: it carries only what is added to it, none of the player's
/// identity headers that the send pipeline adds to ordinary requests.
/// </summary>
public sealed class WebRequestBuilder<T>
{
    private readonly ServerWebRequest _kilnWebRequest;
    private ServerRequest<T>? _request;
    private readonly RequestAddress _address;

    public WebRequestBuilder(RequestAddress address, ServerRequest<T> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _kilnWebRequest = new ServerWebRequest(address.AsWebUrl(ServerUrl.Value), address.Method);
        _address = address;
        AddRequest(request);
    }

    /// <summary>A request for exactly this URL and method, with no address and no request object.</summary>
    public WebRequestBuilder(string url, string method)
    {
        _kilnWebRequest = new ServerWebRequest(url, method);
    }

    public WebRequestBuilder<T> AddRequest(ServerRequest<T> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _request = request;
        if (request.DownloadHandler != null) _kilnWebRequest.DownloadHandler = request.DownloadHandler;
        if (request.UploadHandler != null) _kilnWebRequest.UploadHandler = request.UploadHandler;
        foreach (var (key, value) in request.Headers) _kilnWebRequest.SetRequestHeader(key, value);
        return this;
    }

    /// <exception cref="ArgumentException">The name or value is not allowed in a header.</exception>
    public WebRequestBuilder<T> AddHeader(string key, string value)
    {
        _kilnWebRequest.SetRequestHeader(key, value);
        return this;
    }

    public WebRequestBuilder<T> AddUserId(string userId) => AddHeader(ServerHeaders.UserId, userId);

    public WebRequestBuilder<T> AddFbId(string fbid) => AddHeader(ServerHeaders.FbId, fbid);

    /// <summary>The credential that proves which account the request is for.</summary>
    public WebRequestBuilder<T> AddAccessToken(string token) => AddHeader(ServerHeaders.Authorization, ServerHeaders.BearerPrefix + token);

    public WebRequestBuilder<T> AddPlayerHeaders()
    {
        var identity = PUID.Instance;
        AddHeader(ServerHeaders.MpId, identity.InstallationId);
        AddHeader(ServerHeaders.MpId2, identity.GetPUID());
        AddHeader(ServerHeaders.Version, identity.AppVersion);
        return this;
    }

    public ServerWebRequest GetRequest() => _kilnWebRequest;

    public ServerRequest<T>? GetServerRequest() => _request;

    public RequestAddress GetAddress() => _address;

    internal bool HasAddressAndRequest => _request != null && !string.IsNullOrEmpty(_address.Url);
}
