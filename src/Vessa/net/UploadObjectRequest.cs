using qmx.core.serialization.universal;

namespace Vessa.Net;

/// <summary>Uploads a record written by a serializer as JSON; the result is the HTTP status, and a status outside 2xx is a failure.</summary>
public class UploadObjectRequest<T> : UploadTextRequest
{
    public UploadObjectRequest(T value, ISerializer<T> serializer, IRequestCompletedHandler<long>? completedHandler = null,
        IRequestErrorHandler<long>? errorHandler = null)
        : base(JsonTextOf(value, serializer), completedHandler, errorHandler)
    {
    }

    /// <summary>The compact JSON of a new node filled by the serializer.</summary>
    internal static string JsonTextOf(T value, ISerializer<T> serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        return serializer.Serialize(value).ToJson();
    }
}
