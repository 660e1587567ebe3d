using Kiln.Json;
using Vessa.Telemetry;

namespace Vessa.Social.Hubs;

/// <summary>
/// The telemetry rows both hub services send for a call's reply and for a call that threw; each hub
/// passes its own event names.
/// </summary>
internal static class HubTelemetry
{
    public static void Response(EventQueue queue, string eventName, string method, bool success, string message, long code) =>
        queue.Enqueue(eventName, JsonNode.NewObject(("Method", method), ("Success", success), ("Message", message), ("ErrorCode", code)));

    public static void Exception(EventQueue queue, string eventName, string method, string message) =>
        queue.Enqueue(eventName, JsonNode.NewObject(("Method", method), ("Message", message)));
}
