/*
 * Pairs an event name with one token for each mobile platform and converts the three strings to
 * and from a JSON node. Absent text is turned into an empty string in both directions.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;

namespace Vessa.Configs;

/// <summary>An attribution event with its platform tokens.</summary>
public class AdjustConstData : IHaveID
{
    /// <summary>
    /// Deserialize leaves this at 0, so whoever loads the rows must assign it before looking one up
    /// by id.
    /// </summary>
    public int ID { get; set; }
    public string EventName = string.Empty;
    public string TokenIos = string.Empty;
    public string TokenAndroid = string.Empty;

    /// <summary>The row's keyed form; the id is not part of it.</summary>
    public sealed class Serializer : ISerializer<AdjustConstData>
    {
        public const string KeyEventName = "event_name";
        public const string KeyIos = "ios";
        public const string KeyAndroid = "android";

        public void Serialize(AdjustConstData value, JsonNode jsonData)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(jsonData);
            // A null string is written as empty, so all three keys are present in the output.
            jsonData[KeyEventName] = value.EventName ?? string.Empty;
            jsonData[KeyIos] = value.TokenIos ?? string.Empty;
            jsonData[KeyAndroid] = value.TokenAndroid ?? string.Empty;
        }

        /// <summary>
        /// A null node is accepted and gives a row with three empty strings, whereas Serialize
        /// throws on null arguments.
        /// </summary>
        public AdjustConstData Deserialize(JsonNode jsonData) => new()
        {
            EventName = jsonData?[KeyEventName].TryString() ?? string.Empty,
            TokenIos = jsonData?[KeyIos].TryString() ?? string.Empty,
            TokenAndroid = jsonData?[KeyAndroid].TryString() ?? string.Empty,
        };
    }
}
