using Kiln.Json;

namespace Vessa.Net;

/// <summary>
/// A request whose reply is a JSON envelope {"Result": payload, "Success": true, "Message": …} read
/// in the field-name form. Only the envelope decides: the HTTP status plays no part.
/// </summary>
public class NativeJsonRequest<T> : ServerRequest<T>
{
    /// <param name="uploadJson">The body; null or empty sends none.</param>
    public NativeJsonRequest(string? uploadJson, IRequestCompletedHandler<T>? completedHandler = null,
        IRequestErrorHandler<T>? errorHandler = null, Dictionary<string, string>? headers = null)
        : base(completedHandler, errorHandler, headers)
    {
        DownloadHandler = new DownloadHandler();
        UploadHandler = UploadOf(uploadJson);
    }

    public override bool MapResponse(ServerWebRequest request, out T result)
    {
        result = default!;
        var text = request.DownloadHandler?.Text ?? string.Empty;
        WrappedResponse? wrapped;
        try
        {
            wrapped = JsonUtility.FromJson<WrappedResponse>(text);
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException or FormatException)
        {
            return false;
        }
        if (wrapped == null || !wrapped.Success) return false;
        if (!typeof(T).IsValueType && wrapped.Result is null) return false;
        result = wrapped.Result!;
        // Parts in a hand-built form are read from the reply's own tree.
        if (result is IRawJsonReader raw && JsonNode.TryParse(text, out var root, out _) && root["Result"] is { } node) raw.ReadRaw(node);
        return true;
    }

    /// <summary>The reply envelope. <see cref="Message"/> is read leniently: a text there leaves it false and does not fail the reply.</summary>
    [Serializable]
    public sealed class WrappedResponse
    {
        public T Result = default!;
        public bool Success;
        public bool Message;
    }
}
