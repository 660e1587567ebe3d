/*
 * Carries the push registration state and converts it to and from a two-key JSON node. Callers can
 * share the serializer through Serializer.Default, as it keeps no data between calls. Unlike
 * LocalCache's serializer, this one throws on a null value instead of logging it.
 */
using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Data;

/// <summary>The push registration the profile carries to the server: whether the device registered, with which token.</summary>
[Serializable]
public class NotificationRegistrationData
{
    public bool Registered;
    public string Token = null!;

    public sealed class Serializer : ISerializer<NotificationRegistrationData>
    {
        public const string KeyRegistered = "Registered";
        public const string KeyToken = "Token";

        private static Serializer? _default;

        /// <summary>
        /// Created on first use and then reused.
        /// </summary>
        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(NotificationRegistrationData value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyRegistered] = value.Registered;
            node[KeyToken] = value.Token;
        }

        /// <summary>False and no token for missing keys.</summary>
        public NotificationRegistrationData Deserialize(JsonNode? node) => new()
        {
            Registered = node.GetByKey(KeyRegistered).TryBool(),
            Token = node.GetByKey(KeyToken) is { IsString: true } token ? token.GetText() : null!,
        };
    }
}
