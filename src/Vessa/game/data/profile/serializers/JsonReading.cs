/*
 * Reads single child values from a JSON node and falls back to a default when the value is missing
 * or does not fit. The number readers try numeric forms first and then parse string nodes with the
 * invariant culture, so the device's language does not affect the result. DateFromUnix builds on
 * Long.
 */
using System.Globalization;
using Kiln.Json;

namespace Vessa.Data;

/// <summary>
/// Tolerant child readers for the hand-built forms: a missing node, a missing key or a node of
/// another kind gives the default, never an error.
/// </summary>
internal static class JsonReading
{
    public static int Int(JsonNode? node, string key, int defaultValue = 0)
    {
        var child = node?[key];
        if (child is null) return defaultValue;
        if (child.TryGetInt(out var i)) return i;
        // A number too large for int gives the default instead of wrapping: 3000000000 does not
        // become negative.
        if (child.TryGetLong(out var l)) return l is >= int.MinValue and <= int.MaxValue ? (int)l : defaultValue;
        // Whole doubles are accepted and fractions refused, not rounded: 3.0 gives 3, while 3.5
        // gives the default. NaN fails the comparisons and also gives the default.
        if (child.TryGetDouble(out var d)) return d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : defaultValue;
        return child.IsString && int.TryParse(child.AsString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : defaultValue;
    }

    public static long Long(JsonNode? node, string key, long defaultValue = 0)
    {
        var child = node?[key];
        if (child is null) return defaultValue;
        if (child.TryGetLong(out var l)) return l;
        // The upper bound is 2^63 and must be strict: long.MaxValue has no exact double and would
        // round up to that bound, which a long cannot hold.
        if (child.TryGetDouble(out var d)) return d >= long.MinValue && d < 9.2233720368547758E18 && d == Math.Floor(d) ? (long)d : defaultValue;
        return child.IsString && long.TryParse(child.AsString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out l) ? l : defaultValue;
    }

    public static float Float(JsonNode? node, string key, float defaultValue = 0)
    {
        var child = node?[key];
        if (child is null) return defaultValue;
        // Narrowing to float drops digits beyond about seven, so this reader does not suit values
        // that need double precision.
        if (child.TryGetDouble(out var d)) return (float)d;
        return child.IsString && float.TryParse(child.AsString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;
    }

    public static bool Bool(JsonNode? node, string key, bool defaultValue = false) =>
        node?[key] is { } child && child.TryGetBoolean(out var b) ? b : defaultValue;

    /// <summary>
    /// Numbers and booleans are not turned into text; they give the default.
    /// </summary>
    public static string String(JsonNode? node, string key, string defaultValue = "") =>
        node?[key] is { IsString: true } child ? child.AsString() : defaultValue;

    /// <summary>Unix seconds as a UTC date; the minimum date when absent or not a number.</summary>
    public static DateTime DateFromUnix(JsonNode? node, string key)
    {
        var child = node?[key];
        if (child is null) return DateTime.MinValue;
        // long.MinValue marks an unreadable value, which keeps a stored 0 distinct: 0 is converted
        // as the Unix epoch, not the minimum date.
        var seconds = Long(node, key, long.MinValue);
        return seconds == long.MinValue ? DateTime.MinValue : ProfileClock.FromUnixSeconds(seconds);
    }
}
