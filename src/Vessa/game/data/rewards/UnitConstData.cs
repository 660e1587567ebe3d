using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>The constants of one village unit: its cost and cap per level and how fast it fills its cap.</summary>
public class UnitConstData : IHaveID
{
    public int ID { get; set; }

    /// <summary>One cost per level.</summary>
    public List<long> Costs = new();

    /// <summary>One cap per level.</summary>
    public List<long> MaxCaps = new();

    /// <summary>The number of hours in which the unit fills its cap.</summary>
    public float CapInHours;

    /// <summary>The cap filled per hour at a level (counted from 0); 0 outside the known levels.</summary>
    public double BasicCapRate(int levelMinusOne)
    {
        if (levelMinusOne < 0 || levelMinusOne >= MaxCaps.Count) return 0;
        return MaxCaps[levelMinusOne] / (double)CapInHours;
    }

    public sealed class Serializer : ISerializer<UnitConstData>
    {
        public const string KeyCosts = "Costs";
        public const string KeyMaxCaps = "MaxCaps";
        public const string KeyCapInHours = "CapInHours";

        public void Serialize(UnitConstData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            var costs = JsonNode.NewArray();
            var caps = JsonNode.NewArray();
            node[KeyCosts] = costs;
            node[KeyMaxCaps] = caps;
            foreach (var cost in value.Costs) costs.Add(cost);
            foreach (var cap in value.MaxCaps) caps.Add(cap);
            node[KeyCapInHours] = (double)value.CapInHours;
        }

        /// <summary>A unit without an id; "Costs" may be missing, the caps and the fill time may not.</summary>
        /// <exception cref="KeyNotFoundException">The node is no object or lacks "MaxCaps" or "CapInHours".</exception>
        public UnitConstData Deserialize(JsonNode? node) => new()
        {
            Costs = node.GetByKey(KeyCosts).TryLongList(','),
            MaxCaps = Required(node, KeyMaxCaps).TryLongList(','),
            CapInHours = Required(node, KeyCapInHours).TryFloat(),
        };

        private static JsonNode Required(JsonNode? node, string key) =>
            node != null && node.TryGetValue(key, out var child) ? child : throw new KeyNotFoundException($"Unit constants need \"{key}\".");
    }
}
