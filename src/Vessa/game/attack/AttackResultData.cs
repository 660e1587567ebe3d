/*
 * Carries an attack's outcome as a plain mutable object and converts it to and from a JSON node.
 * The nested serializer holds no state: Serialize copies the fields into a node the caller
 * supplies, and Deserialize builds a new object from a node that may be null. Both go through the
 * same key constants, so a new field needs a key and a line in each method, or it is lost on the
 * round trip.
 */
using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Attack;

/// <summary>The outcome of an attack as the post-attack records carry it: units and loot, the target and the marker.</summary>
public class AttackResultData
{
    public int Unit;
    public long Loot;
    public bool Shielded;
    public string? Target;
    public string? FbName;
    public string? FbId;
    public string? UserId;
    public string? TargetId;
    public string? MarkerId;

    /// <summary>Writes the keys in the order peers expect ("Target" before "Shielded"); reads each one tolerantly.</summary>
    public sealed class Serializer : ISerializer<AttackResultData>
    {
        /// <summary>
        /// The keys are literals rather than nameof, so renaming a field leaves the JSON unchanged.
        /// </summary>
        public const string KeyUnit = "Unit";
        public const string KeyLoot = "Loot";
        public const string KeyTarget = "Target";
        public const string KeyShielded = "Shielded";
        public const string KeyFbName = "FbName";
        public const string KeyFbId = "FbId";
        public const string KeyUserId = "UserId";
        public const string KeyTargetId = "TargetId";
        public const string KeyMarkerId = "MarkerId";

        public void Serialize(AttackResultData value, JsonNode node)
        {
            // Both checks run before the first write, so a null value leaves the node untouched.
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyUnit] = value.Unit;
            node[KeyLoot] = value.Loot;
            node[KeyTarget] = value.Target;
            node[KeyShielded] = value.Shielded;
            node[KeyFbName] = value.FbName;
            node[KeyFbId] = value.FbId;
            node[KeyUserId] = value.UserId;
            node[KeyTargetId] = value.TargetId;
            node[KeyMarkerId] = value.MarkerId;
        }

        public AttackResultData Deserialize(JsonNode? node) => new()
        {
            Unit = node.GetByKey(KeyUnit).TryInt(),
            Loot = node.GetByKey(KeyLoot).TryLong(),
            Target = Text(node, KeyTarget),
            Shielded = node.GetByKey(KeyShielded).TryBool(),
            FbName = Text(node, KeyFbName),
            FbId = Text(node, KeyFbId),
            UserId = Text(node, KeyUserId),
            TargetId = Text(node, KeyTargetId),
            MarkerId = Text(node, KeyMarkerId),
        };

        /// <summary>
        /// Accepts only a JSON string: a number such as 12 under "FbId" gives null, not the text
        /// "12".
        /// </summary>
        private static string? Text(JsonNode? node, string key) => node.GetByKey(key) is { IsString: true } text ? text.AsString() : null;
    }
}
