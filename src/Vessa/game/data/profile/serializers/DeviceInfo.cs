using qmx.core.serialization.universal;
using Kiln.Json;
using Vessa.Data;

/// <summary>
/// The device description as a hand-built form: writing fills it from this device, reading gives an
/// empty record. (The profile's own device record is <see cref="Vessa.Data.DeviceInfo"/>.)
/// </summary>
public class DeviceInfo
{
    public sealed class Serializer : ISerializer<DeviceInfo>
    {
        public const string KeyDeviceModel = "DeviceModel";
        public const string KeyOperatingSystem = "OperatingSystem";
        public const string KeyUtcOffsetMillis = "UtcOffsetMillis";

        public void Serialize(DeviceInfo value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            node[KeyDeviceModel] = DeviceDescription.Model;
            node[KeyOperatingSystem] = DeviceDescription.OperatingSystem;
            node[KeyUtcOffsetMillis] = DeviceDescription.UtcOffsetMillis;
        }

        public DeviceInfo Deserialize(JsonNode? node) => new();
    }
}
