using Kiln.Json;

namespace Vessa.Telemetry;

/// <summary>Asks the telemetry queue to record an event.</summary>
public sealed class LogTelemetrySignal
{
    public LogTelemetrySignal(string eventName, JsonNode? data)
    {
        EventName = eventName;
        Data = data;
    }

    public string EventName { get; }

    public JsonNode? Data { get; }
}
