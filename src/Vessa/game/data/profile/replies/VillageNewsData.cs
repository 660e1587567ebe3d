/*
 * Describes one village event and converts it to and from a flat JSON node. The user's keys sit
 * beside the event's own keys instead of in a child object, so neither set may reuse a name from
 * the other. CommonUserDataSerializer handles the user part in both directions.
 */
using qmx.core;
using qmx.core.serialization.universal;
using Kiln.Json;

namespace Vessa.Data;

/// <summary>Something that happened to the player's village. <see cref="User"/> and <see cref="ID"/> travel only in the hand-built form.</summary>
[Serializable]
public class VillageNewsData : IHaveID
{
    public int ID { get; set; }
    public EventType Type;
    public UserData User = null!;
    public long Loot;
    /// <summary>UTC.</summary>
    public DateTime Time;

    /// <summary>
    /// The numbers are what Serialize stores, so reordering or renumbering members changes the
    /// meaning of saved news.
    /// </summary>
    public enum EventType
    {
        Attacked = 0,
        Shielded = 1,
        Raided = 2,
        Joined = 3,
        Wanted = 4,
        Revenged = 5,
    }

    public sealed class Serializer : ISerializer<VillageNewsData>
    {
        public const string KeyType = "Type";
        public const string KeyWhen = "Time";
        public const string KeyLoot = "Loot";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(VillageNewsData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            // A null user is written as UserData.Empty. Only the common keys go out, so
            // relationship and invite kind read back as 0 from this form.
            CommonUserDataSerializer.SerializeCommon(value.User ?? UserData.Empty, node);
            node[KeyType] = (int)value.Type;
            node[KeyWhen] = ProfileClock.ToUnixSeconds(value.Time);
            node[KeyLoot] = value.Loot;
        }

        /// <summary>
        /// The user id goes in through the UserData constructor, since DeserializeInto fills only
        /// the other user fields. ID is not set here and stays 0.
        /// </summary>
        public VillageNewsData Deserialize(JsonNode? node) => new()
        {
            Type = (EventType)node.GetByKey(KeyType).TryInt(),
            User = CommonUserDataSerializer.DeserializeInto(new UserData(CommonUserDataSerializer.UserId(node)), node),
            Time = node.GetByKey(KeyWhen).TryDateTimeFromUnixTimestamp(),
            Loot = node.GetByKey(KeyLoot).TryLong(),
        };
    }
}
