using Kiln.Json;
using Vessa.Data;

namespace Vessa.Rewards;

/// <summary>A reward delivered at one spin index.</summary>
public class DeliveryRewardData
{
    public int ID { get; set; }
    public int SpinIndex;
    public int Type;
    public int Amount;

    public sealed class Serializer
    {
        public const string KeyId = "ID";
        public const string KeySpinIndex = "SpinIndex";
        public const string KeyType = "Type";
        public const string KeyAmount = "Amount";

        public void Serialize(DeliveryRewardData value, JsonNode node) { }

        public DeliveryRewardData Deserialize(JsonNode? node) => new()
        {
            ID = JsonReading.Int(node, KeyId),
            SpinIndex = JsonReading.Int(node, KeySpinIndex),
            Type = JsonReading.Int(node, KeyType),
            Amount = JsonReading.Int(node, KeyAmount),
        };
    }
}
