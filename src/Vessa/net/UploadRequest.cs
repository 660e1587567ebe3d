using qmx.core.serialization.universal;

namespace Vessa.Net;

/// <summary>Sends a JSON text and reads the reply as its base does.</summary>
public class UploadRequest<T> : DownloadObjectRequest<T>
{
    /// <param name="uploadJson">The body, always sent (a null or empty text gives an empty body).</param>
    public UploadRequest(ISerializer<T> deserializer, string uploadJson, IRequestCompletedHandler<T>? completedHandler = null,
        IRequestErrorHandler<T>? errorHandler = null, Dictionary<string, string>? headers = null)
        : base(deserializer, completedHandler, errorHandler, headers)
    {
        UploadHandler = new UploadHandler(System.Text.Encoding.UTF8.GetBytes(uploadJson ?? string.Empty));
    }
}
