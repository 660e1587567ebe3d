using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>The constants of one village: its units, and the tickets needed to reach and to finish it.</summary>
public class VillageConstData : IHaveID
{
    public int ID { get; set; }
    public int TicketsRequiredToReach;
    public int TicketsRequiredToFinish;
    public List<UnitConstData> Units = new();

    /// <summary>A village is written and read as the array of its units; its own fields stay out of the text.</summary>
    public sealed class Serializer : ISerializer<VillageConstData>
    {
        private readonly UnitConstData.Serializer _unitSerializer;

        public Serializer() => _unitSerializer = new UnitConstData.Serializer();

        public void Serialize(VillageConstData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            foreach (var unit in value.Units)
            {
                var child = new JsonNode();
                _unitSerializer.Serialize(unit, child);
                node.Add(child);
            }
        }

        public VillageConstData Deserialize(JsonNode? node) => new() { Units = node.GetList(_unitSerializer) };
    }
}
