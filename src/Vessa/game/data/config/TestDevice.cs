/*
 * Describes one test device and converts it to and from a JSON node through the nested Serializer.
 * The configuration table keys these rows by MPID2, with null taken as empty.
 */
using qmx.core;
using qmx.core.serialization.universal;
using Kiln.Json;
using Vessa.Data;

namespace Vessa.Configs;

/// <summary>A device of the team, known by its device id, whose attribution runs in sandbox mode.</summary>
public class TestDevice : IHaveID
{
    /// <summary>
    /// The Serializer neither writes nor reads this, so a deserialized device keeps 0.
    /// </summary>
    public int ID { get; set; }
    public string Description = string.Empty;
    public string MPID2 = string.Empty;

    public sealed class Serializer : ISerializer<TestDevice>
    {
        public const string KeyDescription = "description";
        public const string KeyMPID2 = "mpid2";

        /// <summary>
        /// Both arguments are checked before the node is touched, so a null leaves it unchanged.
        /// </summary>
        public void Serialize(TestDevice value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyDescription] = value.Description;
            node[KeyMPID2] = value.MPID2;
        }

        public TestDevice Deserialize(JsonNode? node) => new()
        {
            Description = node.GetByKey(KeyDescription).TryString(),
            MPID2 = node.GetByKey(KeyMPID2).TryString(),
        };
    }
}
