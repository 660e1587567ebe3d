/*
 * Keeps a count of popup showings and saves it under a single JSON key. Nothing here raises the
 * count or compares it with the limit; that is left to the callers.
 */
using Kiln.Json;
using qmx.core;
using qmx.core.serialization.universal;

namespace Vessa.Attack.Victims;

/// <summary>How often the wanted popup was shown; it shows <see cref="TimesToShow"/> times.</summary>
public class WantedPopupCache
{
    public const int TimesToShow = 3;

    /// <summary>
    /// Starts at 0 and is stored without clamping: a count of 5 is written and read back as 5,
    /// although the limit is 3.
    /// </summary>
    public int TimesShown;

    public sealed class Serializer : ISerializer<WantedPopupCache>
    {
        public const string KeyTimesShown = "TimesShown";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(WantedPopupCache value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(node);
            node[KeyTimesShown] = value.TimesShown;
        }

        public WantedPopupCache Deserialize(JsonNode? node) => new() { TimesShown = node.GetByKey(KeyTimesShown).TryInt() };
    }
}
