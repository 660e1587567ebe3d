/*
 * Describes a wanted target and reads it from a JSON node. Deserialize builds the user and the
 * target's own values from the same node, so the user's fields sit beside the tickets and loot
 * rather than in a nested object.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;
using Vessa.Data;

namespace Vessa.Attack.Victims;

/// <summary>A wanted target with its tickets, attacks left and loot. Read from the server only: its serializer writes nothing.</summary>
public class WantedData
{
    /// <summary>
    /// Not read from the node, so a deserialized target keeps 0 until a caller assigns it;
    /// NeedAnimating likewise stays false.
    /// </summary>
    public int ID { get; set; }
    public UserData User = UserData.Empty;
    /// <summary>
    /// This default, like the 5 of AttacksLeft, lasts only for objects built in code, since
    /// Deserialize assigns both from the node.
    /// </summary>
    public int Tickets = 1;
    public string MarkerId = string.Empty;
    public int AttacksLeft = 5;
    public long Loot;
    public bool NeedAnimating;
    /// <summary>UTC.</summary>
    public DateTime Expires;

    public sealed class Serializer : ISerializer<WantedData>
    {
        public const string KeyTickets = "Tickets";
        public const string KeyMarkerId = "MarkerId";
        public const string KeyAttacksLeft = "AttacksLeft";
        public const string KeyLoot = "Loot";
        public const string KeyExpires = "Expires";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(WantedData value, JsonNode node)
        {
        }

        /// <summary>
        /// The user is created with the id found in the node and then filled from that node;
        /// Expires is converted from a Unix timestamp.
        /// </summary>
        public WantedData Deserialize(JsonNode? node) => new()
        {
            User = CommonUserDataSerializer.DeserializeInto(new UserData(CommonUserDataSerializer.UserId(node)), node),
            Tickets = node.GetByKey(KeyTickets).TryInt(),
            MarkerId = node.GetByKey(KeyMarkerId).TryString().Trim(),
            AttacksLeft = node.GetByKey(KeyAttacksLeft).TryInt(),
            Loot = node.GetByKey(KeyLoot).TryLong(),
            Expires = node.GetByKey(KeyExpires).TryDateTimeFromUnixTimestamp(),
        };
    }
}
