using qmx.core.serialization.universal;
using Kiln.Json;

namespace Vessa.Data;

/// <summary>How often the player changed the name, and when the prompt last showed.</summary>
public class NameChangeData
{
    public int Current;
    public double LastShown;
    public bool Changed;

    public sealed class Serializer : ISerializer<NameChangeData>
    {
        /// <summary>The stored key has one r.</summary>
        public const string KeyCurrent = "Curent";
        public const string KeyLastShown = "LastShown";
        public const string KeyChanged = "Changed";

        public void Serialize(NameChangeData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyCurrent] = value.Current;
            node[KeyLastShown] = Math.Round(value.LastShown, 4);
            node[KeyChanged] = value.Changed;
        }

        public NameChangeData Deserialize(JsonNode? node) => new()
        {
            Current = node.GetByKey(KeyCurrent).TryInt(),
            // A double field: read in single precision it would lose digits on every load.
            LastShown = node.GetByKey(KeyLastShown).TryDouble(),
            Changed = node.GetByKey(KeyChanged).TryBool(),
        };
    }
}
