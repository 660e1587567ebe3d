using Kiln.Json;
using qmx.core.serialization.universal;
using Kiln.App;

namespace Vessa.Telemetry;

/// <summary>A telemetry batch: who and on what device, and the events, in order.</summary>
public class GameEventData
{
    public const string EditorDeviceModel = "KILN_EDITOR";
    public const string EditorOperatingSystem = "KILN";

    public bool HasFb;
    public string? MpId;
    public string? ABGroup;
    public string Version;
    public string DeviceModel;
    public string OperatingSystem;
    public string SystemLanguage;
    public List<TelemetryGameEvent> Events;

    /// <summary>Takes the player fields and the events, and reads the device fields now.</summary>
    public GameEventData(TelemetryPlayerInfo info, List<TelemetryGameEvent> events, AppInfo appInfo, SystemInfo systemInfo)
    {
        ArgumentNullException.ThrowIfNull(appInfo);
        ArgumentNullException.ThrowIfNull(systemInfo);
        HasFb = info.HasFB;
        MpId = info.MPID;
        ABGroup = info.ABGroup;
        Events = events ?? [];
        Version = appInfo.Version;
        DeviceModel = appInfo.IsEditor ? EditorDeviceModel : systemInfo.DeviceModel;
        OperatingSystem = appInfo.IsEditor ? EditorOperatingSystem : systemInfo.OperatingSystem;
        SystemLanguage = systemInfo.SystemLanguageName;
    }

    /// <summary>
    /// The request body. Write only: a batch is never read back. The local time-zone offset is read at
    /// the moment of writing.
    /// </summary>
    public sealed class Serializer : ISerializer<GameEventData>
    {
        public const string KeyHasFb = "HasFacebook";
        public const string KeyMpId = "MpId";
        public const string KeyVersion = "Version";
        public const string KeyDeviceModel = "DeviceModel";
        public const string KeyOperatingSystem = "OperatingSystem";
        public const string KeySystemLanguage = "SystemLanguage";
        public const string KeyAbGroup = "AbGroup";
        public const string KeyUtcOffsetMillis = "UtcOffsetMillis";
        public const string KeyEvents = "Events";

        private readonly ListSerializer<TelemetryGameEvent> _events = new(new TelemetryGameEvent.Serializer());
        private readonly Func<TimeSpan> _utcOffset;

        /// <param name="utcOffset">The local offset from UTC; by default the device's at that moment.</param>
        public Serializer(Func<TimeSpan>? utcOffset = null)
        {
            _utcOffset = utcOffset ?? (static () => TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.UtcNow));
        }

        public void Serialize(GameEventData value, JsonNode jsonData)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(jsonData);
            jsonData[KeyHasFb] = value.HasFb;
            jsonData[KeyMpId] = TextOrNull(value.MpId);
            jsonData[KeyVersion] = value.Version ?? string.Empty;
            jsonData[KeyDeviceModel] = value.DeviceModel ?? string.Empty;
            jsonData[KeyOperatingSystem] = value.OperatingSystem ?? string.Empty;
            jsonData[KeySystemLanguage] = value.SystemLanguage ?? string.Empty;
            jsonData[KeyAbGroup] = TextOrNull(value.ABGroup);
            jsonData[KeyUtcOffsetMillis] = _utcOffset().TotalMilliseconds;
            var events = new JsonNode();
            _events.Serialize(value.Events, events);
            jsonData[KeyEvents] = events;
        }

        public GameEventData Deserialize(JsonNode jsonData) => throw new NotImplementedException("A telemetry batch is never read back.");

        // A fresh node writes JSON null.
        private static JsonNode TextOrNull(string? text) => text is null ? new JsonNode() : new JsonNode(text);
    }
}
