using qmx.core.serialization.universal;
using Kiln.Json;

namespace Vessa.Data;

/// <summary>The server's answer to a preparation request: its time and the address to use.</summary>
public class PreparationRequestData
{
    public DateTime ServerTime;
    public string? ServerAddress;

    public sealed class Serializer : ISerializer<PreparationRequestData>
    {
        public const string KeyServerTime = "ServerTime";
        public const string KeyServerAddress = "ServerAddress";

        /// <summary>Nothing is sent: the record only comes from the server.</summary>
        public void Serialize(PreparationRequestData value, JsonNode node) { }

        public PreparationRequestData Deserialize(JsonNode? node) => new()
        {
            ServerTime = node.GetByKey(KeyServerTime).TryDateTimeFromUnixTimestamp(),
            ServerAddress = node.GetByKey(KeyServerAddress).TryString(),
        };
    }
}
