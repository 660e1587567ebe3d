/*
 * Holds device settings, last-shown times and two histories, and supports two separate JSON forms.
 * In the field-name form, the hooks copy each date into its Unix twin before writing and back
 * after reading. The nested Serializer builds its own keys and converts the dates directly,
 * without using the twins. A new date therefore needs a twin, a line in both hooks, and a key with
 * a line in Serialize and Deserialize.
 */
using qmx.core.serialization.universal;
using Kiln.Json;
using Kiln.Diagnostics;

namespace Vessa.Data;

/// <summary>
/// Device-side settings and histories. The date-times are kept beside their field-name form as
/// whole unix seconds (the "…Unix" fields); a text without them leaves the dates at their
/// constructed values.
/// </summary>
[Serializable]
public class LocalCache : IJsonHooks
{
    public bool Music;
    public bool Sfx;
    public bool Vibration;
    public DateTime ForcedNewsTime;
    /// <summary>
    /// Starts at the NotInText marker, so a read that finds no such key leaves the marker in place
    /// and AfterJsonRead can tell that no date was stored.
    /// </summary>
    public long ForcedNewsTimeUnix = GameStats.NotInText;
    public DateTime LastShownShields;
    public long LastShownShieldsUnix = GameStats.NotInText;
    public DateTime LastShownTol;
    public long LastShownTolUnix = GameStats.NotInText;
    public DateTime LastVersionSent;
    public long LastVersionSentUnix = GameStats.NotInText;
    public AppsFlyerTelemetryHistory AppsFlyerTelemetryHistory = null!;
    public StoreProductHistory StoreProductHistory = null!;

    /// <summary>
    /// Must run before the fields are written, since the twins are not updated when a date changes;
    /// without it the text would carry old seconds or the marker.
    /// </summary>
    public void BeforeJsonWrite()
    {
        ForcedNewsTimeUnix = ProfileClock.ToUnixSeconds(ForcedNewsTime);
        LastShownShieldsUnix = ProfileClock.ToUnixSeconds(LastShownShields);
        LastShownTolUnix = ProfileClock.ToUnixSeconds(LastShownTol);
        LastVersionSentUnix = ProfileClock.ToUnixSeconds(LastVersionSent);
    }

    /// <summary>
    /// Each date is tested on its own, so text holding only some of the twins restores those and
    /// leaves the others. A twin of 90 gives 00:01:30 after the Unix epoch.
    /// </summary>
    public void AfterJsonRead()
    {
        if (ForcedNewsTimeUnix != GameStats.NotInText) ForcedNewsTime = ProfileClock.FromUnixSeconds(ForcedNewsTimeUnix);
        if (LastShownShieldsUnix != GameStats.NotInText) LastShownShields = ProfileClock.FromUnixSeconds(LastShownShieldsUnix);
        if (LastShownTolUnix != GameStats.NotInText) LastShownTol = ProfileClock.FromUnixSeconds(LastShownTolUnix);
        if (LastVersionSentUnix != GameStats.NotInText) LastVersionSent = ProfileClock.FromUnixSeconds(LastVersionSentUnix);
    }

    /// <summary>The hand-built form with its own keys; dates as unix seconds.</summary>
    public sealed class Serializer : ISerializer<LocalCache>
    {
        /// <summary>
        /// These strings are the stored keys; changing one makes values saved under the old key
        /// unreadable.
        /// </summary>
        public const string KeyMusic = "Music";
        public const string KeySfx = "Sfx";
        public const string KeyVibration = "Vibration";
        /// <summary>
        /// Differs from the field name ForcedNewsTime, so the two forms are not interchangeable for
        /// this date.
        /// </summary>
        public const string KeyNewsTime = "NewsTime";
        public const string KeyLastShownShields = "LastShownShields";
        public const string KeyLastShownTol = "LastShownTol";
        public const string KeyLastVersionSent = "LastVersionSent";
        public const string KeyAppsFlyerTelemetryHistory = "AppsFlyerTelemetryHistory";
        public const string KeyStoreProductHistory = "StoreProductHistory";

        private readonly AppsFlyerTelemetryHistory.Serializer _historySerializer = new();

        public void Serialize(LocalCache value, JsonNode node)
        {
            ArgumentNullException.ThrowIfNull(node);
            // A null cache is logged and the node left as it was, while a null node throws.
            if (value is null)
            {
                Log.Exception(new NullReferenceException("LocalCache was null"), "LocalCache.Serializer.Serialize");
                return;
            }
            node[KeyMusic] = value.Music;
            node[KeySfx] = value.Sfx;
            node[KeyVibration] = value.Vibration;
            node[KeyNewsTime] = ProfileClock.ToUnixSeconds(value.ForcedNewsTime);
            node[KeyLastShownShields] = ProfileClock.ToUnixSeconds(value.LastShownShields);
            node[KeyLastShownTol] = ProfileClock.ToUnixSeconds(value.LastShownTol);
            node[KeyLastVersionSent] = ProfileClock.ToUnixSeconds(value.LastVersionSent);
            // The telemetry history is nested as a child node, filled by its own serializer before
            // being attached.
            var history = new JsonNode();
            _historySerializer.Serialize(value.AppsFlyerTelemetryHistory, history);
            node[KeyAppsFlyerTelemetryHistory] = history;
            // The product history is stored as a string containing JSON, not as a child node, so
            // reading needs a second parse. A null history is written as an empty one.
            node[KeyStoreProductHistory] = JsonUtility.ToJson(value.StoreProductHistory ?? new StoreProductHistory());
        }

        public LocalCache Deserialize(JsonNode? node)
        {
            var cache = new LocalCache
            {
                Music = node.GetByKey(KeyMusic).TryBool(),
                Sfx = node.GetByKey(KeySfx).TryBool(),
                Vibration = node.GetByKey(KeyVibration).TryBool(),
                ForcedNewsTime = node.GetByKey(KeyNewsTime).TryDateTimeFromUnixTimestamp(),
                LastShownShields = node.GetByKey(KeyLastShownShields).TryDateTimeFromUnixTimestamp(),
                LastShownTol = node.GetByKey(KeyLastShownTol).TryDateTimeFromUnixTimestamp(),
                LastVersionSent = node.GetByKey(KeyLastVersionSent).TryDateTimeFromUnixTimestamp(),
            };
            // Without this key the telemetry history stays null, unlike the product history, which
            // gets an object either way.
            if (node?[KeyAppsFlyerTelemetryHistory] is { } history) cache.AppsFlyerTelemetryHistory = _historySerializer.Deserialize(history);
            // The object must exist before the text is read, because FromJsonOverwrite fills an
            // existing instance.
            cache.StoreProductHistory = new StoreProductHistory();
            var text = node.GetByKey(KeyStoreProductHistory).TryString();
            if (text.Length > 0)
            {
                // A parse failure costs only the product history: it is logged, and the settings
                // and dates already read are still returned. Other exception types pass through.
                try { JsonUtility.FromJsonOverwrite(text, cache.StoreProductHistory); }
                catch (JsonParseException e) { Log.Warning($"LocalCache.Serializer :: store product history unreadable, starting empty: {e.Message}"); }
            }
            return cache;
        }
    }
}
