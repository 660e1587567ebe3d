namespace Kiln;

/// <summary>The running send of a <see cref="WebRequest"/>; done when the request is.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(WebRequest request) => WebRequest = request;

    public WebRequest WebRequest { get; }

    public bool IsDone => WebRequest.IsDone;

    public float Progress => WebRequest.DownloadProgress;
}
