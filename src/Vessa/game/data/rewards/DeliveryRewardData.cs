/*
 * Holds one reward row tied to a spin index and builds it from a JSON object, one key per field.
 * CurrentReward scans such rows in list order, so of two rows with the same SpinIndex the earlier
 * one wins.
 */
using qmx.core;
using qmx.core.serialization.universal;
using Kiln.Json;
using Vessa.Data;

namespace Vessa.Rewards;

/// <summary>A reward delivered at one spin index.</summary>
public class DeliveryRewardData : IHaveID
{
    public int ID { get; set; }
    public int SpinIndex;
    public int Type;
    public int Amount;

    public sealed class Serializer : ISerializer<DeliveryRewardData>
    {
        public const string KeyId = "ID";
        public const string KeySpinIndex = "SpinIndex";
        public const string KeyType = "Type";
        public const string KeyAmount = "Amount";

        /// <summary>
        /// Leaves the node untouched, since rows are only read.
        /// </summary>
        public void Serialize(DeliveryRewardData value, JsonNode node) { }

        public DeliveryRewardData Deserialize(JsonNode? node) => new()
        {
            ID = node.GetByKey(KeyId).TryInt(),
            SpinIndex = node.GetByKey(KeySpinIndex).TryInt(),
            Type = node.GetByKey(KeyType).TryInt(),
            Amount = node.GetByKey(KeyAmount).TryInt(),
        };
    }
}
