using Kiln.Json;
using qmx.core.serialization.universal;
using Vessa.Telemetry;
using Kiln.Diagnostics;

namespace Vessa.Net;

/// <summary>
/// One telemetry batch, built whole at construction: the body is the batch's JSON. Delivered means
/// a 2xx reply; anything else fails, so the queue keeps the batch instead of dropping it.
/// </summary>
public class GameEventRequest : ServerRequest<Dictionary<string, string>>
{
    public GameEventRequest(GameEventData events, IRequestCompletedHandler<Dictionary<string, string>>? completedHandler = null,
        IRequestErrorHandler<Dictionary<string, string>>? errorHandler = null, GameEventData.Serializer? serializer = null)
        : base(completedHandler, errorHandler, null)
    {
        Events = events ?? throw new ArgumentNullException(nameof(events));
        var node = new JsonNode();
        (serializer ?? new GameEventData.Serializer()).Serialize(events, node);
        BodyText = node.ToJson();
        Log.Info("GameEventRequest :: " + BodyText);
        UploadHandler = new UploadHandler(System.Text.Encoding.UTF8.GetBytes(BodyText));
        DownloadHandler = new DownloadHandler();
    }

    public GameEventData Events { get; }

    /// <summary>The JSON text sent.</summary>
    public string BodyText { get; }

    /// <summary>A 2xx reply is delivery; its body, when it is a JSON object, is read as a text dictionary (the queue ignores it).</summary>
    public override bool MapResponse(ServerWebRequest request, out Dictionary<string, string> result)
    {
        result = new Dictionary<string, string>();
        if (!IsSuccessStatus(request)) return false;
        if (JsonNode.TryParse(request.DownloadHandler?.Text, out var node, out _)) result = StringDictionarySerializer.Default.Deserialize(node);
        return true;
    }
}
