/*
 * Turns a LastAdEvent into JSON text and back with System.Text.Json. Write returns null for a
 * default record, and Read turns null or blank text into a default record, so the two agree on the
 * empty case. Otherwise both go through a helper that handles the event nested in each part.
 */
using System.Text.Json.Nodes;

namespace Vessa.Data;

/// <summary>
/// The advert record's own JSON form: nothing at all while both parts are default, otherwise
/// "ShownEvent" and "ClosedEvent", each the field-name object of its part.
/// </summary>
public static class LastAdEventSerializer
{
    /// <summary>The JSON text, or none when the record is default.</summary>
    public static string? Write(LastAdEvent record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.IsDefault()) return null;
        return new JsonObject
        {
            ["ShownEvent"] = new JsonObject { ["Event"] = Write(record.ShownEvent.Event) },
            ["ClosedEvent"] = new JsonObject
            {
                ["AdClicked"] = record.ClosedEvent.AdClicked, ["AdLeftApplication"] = record.ClosedEvent.AdLeftApplication, ["Event"] = Write(record.ClosedEvent.Event),
            },
        }.ToJsonString();
    }

    /// <summary>Reads what <see cref="Write"/> wrote; none or empty text gives a default record.</summary>
    public static LastAdEvent Read(string? json)
    {
        var record = new LastAdEvent();
        if (string.IsNullOrWhiteSpace(json)) return record;
        // Text that is valid JSON but not an object, such as "[]" or "null", ends in
        // FormatException; malformed text already fails inside Parse with a JsonException.
        if (JsonNode.Parse(json) is not JsonObject root) throw new FormatException("advert record: not a JSON object");
        // A missing or non-object part is skipped, so the blank event built by the constructor
        // stays.
        if (root["ShownEvent"] is JsonObject shown) record.ShownEvent.Event = ReadEvent(shown["Event"] as JsonObject);
        if (root["ClosedEvent"] is JsonObject closed)
        {
            // An absent or null flag reads as false; a value of another kind, such as "yes", makes
            // GetValue throw.
            record.ClosedEvent.AdClicked = closed["AdClicked"]?.GetValue<bool>() ?? false;
            record.ClosedEvent.AdLeftApplication = closed["AdLeftApplication"]?.GetValue<bool>() ?? false;
            record.ClosedEvent.Event = ReadEvent(closed["Event"] as JsonObject);
        }
        return record;
    }

    /// <summary>
    /// The keys are the member names through nameof, so renaming an AdEvent member also renames its
    /// stored key, and older text then reads back null for it.
    /// </summary>
    private static JsonObject Write(AdEvent e) => new()
    {
        [nameof(AdEvent.AdPoint)] = e.AdPoint, [nameof(AdEvent.AdProvider)] = e.AdProvider, [nameof(AdEvent.AdProviderVersion)] = e.AdProviderVersion,
        [nameof(AdEvent.AdSdkVersion)] = e.AdSdkVersion, [nameof(AdEvent.AdStatus)] = e.AdStatus, [nameof(AdEvent.AdType)] = e.AdType,
        [nameof(AdEvent.AdUnitName)] = e.AdUnitName, [nameof(AdEvent.AdUnitId)] = e.AdUnitId, [nameof(AdEvent.AdPlacement)] = e.AdPlacement,
    };

    private static AdEvent ReadEvent(JsonObject? o)
    {
        if (o == null) return new AdEvent();
        // A missing key gives null, which IsDefault treats like "". A value that is not a string
        // throws.
        string? Text(string key) => o[key]?.GetValue<string>();
        return new AdEvent
        {
            AdPoint = Text(nameof(AdEvent.AdPoint)), AdProvider = Text(nameof(AdEvent.AdProvider)), AdProviderVersion = Text(nameof(AdEvent.AdProviderVersion)),
            AdSdkVersion = Text(nameof(AdEvent.AdSdkVersion)), AdStatus = Text(nameof(AdEvent.AdStatus)), AdType = Text(nameof(AdEvent.AdType)),
            AdUnitName = Text(nameof(AdEvent.AdUnitName)), AdUnitId = Text(nameof(AdEvent.AdUnitId)), AdPlacement = Text(nameof(AdEvent.AdPlacement)),
        };
    }
}
