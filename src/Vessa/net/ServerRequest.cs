using Kiln.Diagnostics;


namespace Vessa.Net;

/// <summary>
/// A request to the back-end: the two callbacks that receive its outcome, the body and reply
/// buffers, the headers of this request only, and the rule that turns the finished exchange into
/// the typed result. A request given no handler for a role is its own handler for it.
/// </summary>
public abstract class ServerRequest<T> : IRequestCompletedHandler<T>, IRequestErrorHandler<T>
{
    protected ServerRequest(IRequestCompletedHandler<T>? completedHandler, IRequestErrorHandler<T>? errorHandler, Dictionary<string, string>? headers)
    {
        CompletedHandler = completedHandler ?? this;
        ErrorHandler = errorHandler ?? this;
        Headers = headers ?? new Dictionary<string, string>();
    }

    public IRequestCompletedHandler<T> CompletedHandler { get; set; }

    public IRequestErrorHandler<T> ErrorHandler { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    /// <summary>Headers of this request, sent after the identity headers. Never null.</summary>
    public Dictionary<string, string> Headers { get; }

    /// <summary>Turns the finished exchange into the result; false makes the exchange a failure.</summary>
    public virtual bool MapResponse(ServerWebRequest request, out T result)
    {
        result = default!;
        return true;
    }

    public virtual void OnRequestCompleted(RequestAddress address, T result) { }

    public virtual void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage)
    {
        Log.Warning(string.Format(
            "Unhandled server request<{0}> error ({1}):\n message: {2} address: {3}",
            typeof(T).FullName, errorCode, errorMessage, address));
    }

    void IRequestCompletedHandler<T>.OnRequestCompleted(RequestAddress address, T result) => OnRequestCompleted(address, result);

    void IRequestErrorHandler<T>.OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage) =>
        OnRequestError(address, request, errorCode, errorMessage);

    /// <summary>Whether the reply's status is 2xx: kinds that do not read a verdict from the body require it.</summary>
    protected static bool IsSuccessStatus(ServerWebRequest request) => request.ResponseCode is >= 200 and <= 299;

    /// <summary>The body as UTF-8 bytes, or no upload at all for a missing or empty text.</summary>
    protected static UploadHandler? UploadOf(string? text) =>
        string.IsNullOrEmpty(text) ? null : new UploadHandler(System.Text.Encoding.UTF8.GetBytes(text));
}
