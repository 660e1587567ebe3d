using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Net;

/// <summary>
/// A request whose reply is a JSON record read field by field by a serializer. A status outside 2xx
/// is a failure: an error page must never be read as a valid record.
/// </summary>
public class DownloadObjectRequest<T> : ServerRequest<T>
{
    public DownloadObjectRequest(ISerializer<T> deserializer, IRequestCompletedHandler<T>? completedHandler = null,
        IRequestErrorHandler<T>? errorHandler = null, Dictionary<string, string>? headers = null)
        : base(completedHandler, errorHandler, headers)
    {
        Deserializer = deserializer ?? throw new ArgumentNullException(nameof(deserializer));
        DownloadHandler = new DownloadHandler();
    }

    public ISerializer<T> Deserializer { get; }

    /// <summary>The text parsed as JSON and read by <see cref="Deserializer"/>.</summary>
    /// <exception cref="JsonParseException">The text is not JSON; the send pipeline takes that as a failed reply.</exception>
    public T Deserialize(string text) => Deserializer.Deserialize(JsonNode.Parse(text ?? string.Empty));

    public override bool MapResponse(ServerWebRequest request, out T result)
    {
        result = default!;
        if (!IsSuccessStatus(request)) return false;
        result = Deserialize(request.DownloadHandler?.Text ?? string.Empty);
        return true;
    }
}
