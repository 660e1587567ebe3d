namespace Kiln.Networking;

/// <summary>The running send of a <see cref="KilnWebRequest"/>; done when the request is.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(KilnWebRequest request) => Request = request;

    public KilnWebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;
}
