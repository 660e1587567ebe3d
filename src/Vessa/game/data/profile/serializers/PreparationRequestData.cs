using Kiln.Json;

namespace Vessa.Data;

/// <summary>The server's answer to a preparation request: its time and the address to use.</summary>
public class PreparationRequestData
{
    public DateTime ServerTime;
    public string? ServerAddress;

    public sealed class Serializer
    {
        public const string KeyServerTime = "ServerTime";
        public const string KeyServerAddress = "ServerAddress";

        /// <summary>Nothing is sent: the record only comes from the server.</summary>
        public void Serialize(PreparationRequestData value, JsonNode node) { }

        public PreparationRequestData Deserialize(JsonNode? node) => new()
        {
            ServerTime = JsonReading.DateFromUnix(node, KeyServerTime),
            ServerAddress = JsonReading.String(node, KeyServerAddress),
        };
    }
}
