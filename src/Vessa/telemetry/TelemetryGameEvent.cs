using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Telemetry;

/// <summary>One analytics event: its key, a snapshot of the player's balances, when it happened and an optional payload.</summary>
[Serializable]
public class TelemetryGameEvent
{
    public string Key = string.Empty;
    public long ArenaLevel;
    public long Coins;
    public long Bullets;
    public long Experience;
    public long Stars;

    /// <summary>Server-adjusted unix seconds of recording.</summary>
    public long Time;

    /// <summary>The caller's payload (callers pass a text node). Not part of the field-name form, so the backlog file drops it.</summary>
    public JsonNode? Data;

    /// <summary>The batch form of one event: the seven members in order, then "Data" only when there is a payload.</summary>
    public sealed class Serializer : ISerializer<TelemetryGameEvent>
    {
        public const string KeyKey = "Key";
        public const string KeyArenaLevel = "ArenaLevel";
        public const string KeyCoins = "Coins";
        public const string KeyBullets = "Bullets";
        public const string KeyExperience = "Experience";
        public const string KeyStars = "Stars";
        public const string KeyTime = "Time";
        public const string KeyData = "Data";

        private static Serializer? _default;

        public static Serializer Default => _default ??= new Serializer();

        public void Serialize(TelemetryGameEvent value, JsonNode jsonData)
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentNullException.ThrowIfNull(jsonData);
            jsonData[KeyKey] = value.Key ?? string.Empty;
            jsonData[KeyArenaLevel] = value.ArenaLevel;
            jsonData[KeyCoins] = value.Coins;
            jsonData[KeyBullets] = value.Bullets;
            jsonData[KeyExperience] = value.Experience;
            jsonData[KeyStars] = value.Stars;
            jsonData[KeyTime] = value.Time;
            if (value.Data != null) jsonData[KeyData] = value.Data;
        }

        public TelemetryGameEvent Deserialize(JsonNode jsonData) => new()
        {
            Key = jsonData?[KeyKey].TryString() ?? string.Empty,
            ArenaLevel = jsonData?[KeyArenaLevel].TryLong() ?? 0,
            Coins = jsonData?[KeyCoins].TryLong() ?? 0,
            Bullets = jsonData?[KeyBullets].TryLong() ?? 0,
            Experience = jsonData?[KeyExperience].TryLong() ?? 0,
            Stars = jsonData?[KeyStars].TryLong() ?? 0,
            Time = jsonData?[KeyTime].TryLong() ?? 0,
            Data = jsonData?[KeyData],
        };
    }
}
