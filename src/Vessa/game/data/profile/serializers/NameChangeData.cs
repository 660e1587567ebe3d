using Kiln.Json;

namespace Vessa.Data;

/// <summary>How often the player changed the name, and when the prompt last showed.</summary>
public class NameChangeData
{
    public int Current;
    public double LastShown;
    public bool Changed;

    public sealed class Serializer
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
            Current = JsonReading.Int(node, KeyCurrent),
            LastShown = JsonReading.Float(node, KeyLastShown),
            Changed = JsonReading.Bool(node, KeyChanged),
        };
    }
}
