/*
 * Turns JSON nodes into numbers, text, vectors, dates, lists and records. The number and boolean
 * readers ask the node for its typed value first, then parse a string node's text through
 * DataTextParser. The array and list readers go through ReadArray and ReadList, which convert a
 * JSON array element by element with the scalar readers, or else split the node's text at a
 * delimiter. The Try readers accept a null node, so they can be chained straight onto GetByKey.
 * The remaining methods pass nodes to and from record serializers and JsonUtility.
 */
using System.Numerics;
using Kiln.Json;
using qmx.core.extensions;

namespace qmx.core.serialization.universal;

/// <summary>
/// Tolerant readers of a JSON node: a missing node, a node of another kind or text that does not parse
/// gives the stated default, never an error. Only the enum-by-name readers raise, for a non-empty name
/// that is no member. Data text is parsed with the invariant culture.
/// </summary>
public static partial class JsonDataExtensions
{
    /// <summary>
    /// Stands for "no date" in the date readers, so a caller cannot tell a missing date from a
    /// stored 0001-01-01.
    /// </summary>
    private static readonly DateTime MinimumDate = DateTime.MinValue;

    // ---- scalars ----

    public static int TryInt(this JsonNode? node, int defaultValue = 0)
    {
        if (node is null) return defaultValue;
        if (node.TryGetInt(out var value)) return value;
        // Text must be a whole number in int range, blanks around it allowed: " 12 " gives 12,
        // while "1.5" and "3000000000" give the default. A failed parse sets value to 0, hence the
        // explicit defaultValue.
        return node.IsString && DataTextParser.TryParseInt(node.GetText(), out value) ? value : defaultValue;
    }

    /// <summary>
    /// The result tells a stored 0 from a missing or unreadable number.
    /// </summary>
    public static bool TryInt(this JsonNode? node, out int value)
    {
        value = 0;
        if (node is null) return false;
        if (node.TryGetInt(out value)) return true;
        if (node.IsString) return DataTextParser.TryParseInt(node.GetText(), out value);
        // Clears whatever the failed typed read left, so that false goes with 0.
        value = 0;
        return false;
    }

    public static bool TryBool(this JsonNode? node, bool defaultValue = false)
    {
        if (node is null) return defaultValue;
        if (node.TryGetBoolean(out var value)) return value;
        // "TRUE" reads as true, but "1" and "yes" are not boolean text and give the default.
        return node.IsString && DataTextParser.TryParseBool(node.GetText(), out value) ? value : defaultValue;
    }

    public static long TryLong(this JsonNode? node, long defaultValue = 0)
    {
        if (node is null) return defaultValue;
        if (node.TryGetLong(out var value)) return value;
        return node.IsString && DataTextParser.TryParseLong(node.GetText(), out value) ? value : defaultValue;
    }

    public static float TryFloat(this JsonNode? node, float defaultValue = 0)
    {
        if (node is null) return defaultValue;
        if (node.IsDouble) return node.AsFloat(defaultValue);
        // An int node is read through its text, like a string node. Thousands separators and
        // exponents are accepted, so "1,234.5" gives 1234.5 and "2e3" gives 2000. Text too large
        // for a float becomes infinity, not the default.
        return (node.IsString || node.IsInt) && DataTextParser.TryParseFloat(node.GetText(), out var value) ? value : defaultValue;
    }

    public static double TryDouble(this JsonNode? node, double defaultValue = 0)
    {
        if (node is null) return defaultValue;
        if (node.IsDouble) return node.AsDouble(defaultValue);
        return (node.IsString || node.IsInt) && DataTextParser.TryParseDouble(node.GetText(), out var value) ? value : defaultValue;
    }

    /// <summary>A string node's text; "" for any other node or none.</summary>
    public static string TryString(this JsonNode? node) => node is not null && node.IsString ? node.GetText() : string.Empty;

    /// <summary>A string node's text (untrimmed) unless it is empty or blank; else <paramref name="defaultValue"/>.</summary>
    public static string TryString(this JsonNode? node, string defaultValue)
    {
        var text = node.TryString();
        return string.IsNullOrWhiteSpace(text) ? defaultValue : text;
    }

    public static bool ToFloat(this JsonNode? node, out float value)
    {
        value = 0;
        if (node is null) return false;
        if (node.IsDouble)
        {
            value = node.AsFloat();
            return true;
        }
        if (node.IsString && DataTextParser.TryParseFloat(node.GetText(), out value)) return true;
        value = 0;
        return false;
    }

    /// <summary>The child of an object node at <paramref name="key"/>; null otherwise.</summary>
    public static JsonNode? GetByKey(this JsonNode? input, string key)
    {
        // The kind is checked before the look-up, so node.GetByKey("a").GetByKey("b") ends in null
        // when a level is missing or is not an object.
        if (input is null || !input.IsObject || key is null) return null;
        return input.TryGetValue(key, out var child) ? child : null;
    }

    // ---- vectors ----

    public static Vector2 Vector2FromString(char delimiter, Vector2 defaultValue, string s) =>
        Vector2FromString(s, delimiter, out var value) ? value : defaultValue;

    /// <summary>Exactly two parts that both parse as numbers; (0, 0) and false otherwise.</summary>
    public static bool Vector2FromString(string s, char delimiter, out Vector2 value)
    {
        value = Vector2.Zero;
        if (s is null) return false;
        var span = s.AsSpan();
        var split = span.IndexOf(delimiter);
        if (split < 0) return false;
        var first = span[..split];
        var second = span[(split + 1)..];
        // The split is at the first delimiter, so another one in the rest means three or more
        // parts: with ';', "3;4" gives (3, 4) and "3;4;5" is refused.
        if (second.IndexOf(delimiter) >= 0) return false;
        // An empty part does not parse, so ";4" fails. The out value is still (0, 0) here because
        // it is set only once both numbers are known.
        if (!DataTextParser.TryParseFloat(first, out var x) || !DataTextParser.TryParseFloat(second, out var y)) return false;
        value = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Only text is read: a JSON array such as [3, 4] gives the default.
    /// </summary>
    public static Vector2 TryVector2(this JsonNode? node, char delimiter, Vector2 defaultValue) =>
        node is not null && node.IsString ? Vector2FromString(delimiter, defaultValue, node.GetText()) : defaultValue;

    public static Vector2 TryVector2(this JsonNode? node) => node.TryVector2(';', Vector2.Zero);

    /// <summary>True unless the vector read is exactly (0, 0).</summary>
    public static bool ToVector2(this JsonNode? node, out Vector2 vector2)
    {
        // Unreadable text comes back as (0, 0) too, so a stored "0;0" and a missing node both give
        // false.
        vector2 = node.TryVector2();
        return vector2 != Vector2.Zero;
    }

    // ---- dates ----

    public static DateTime TryDateTime(this JsonNode? node) =>
        node is not null && node.IsString && DataTextParser.TryParseDate(node.GetText(), out var date) ? date : MinimumDate;

    /// <summary>
    /// Ticks are steps of 100 ns counted from 0001-01-01. Text that does not parse counts as 0 and
    /// therefore also gives the minimum. The date's Kind is Unspecified.
    /// </summary>
    public static DateTime TryDateTimeFromTicks(this JsonNode? node)
    {
        if (node is null) return MinimumDate;
        long ticks;
        if (node.IsLong) ticks = node.AsLong();
        else if (node.IsString) ticks = node.TryLong(0);
        else return MinimumDate;
        // Counts outside the representable dates read as the minimum instead of failing.
        return ticks is >= 0 and <= 3155378975999999999L ? new DateTime(ticks) : MinimumDate;
    }

    /// <summary>
    /// The fallback answers only for a missing node. A node that is neither a whole number nor text
    /// gives the minimum, and text that does not parse counts as 0 seconds, which is 1970-01-01.
    /// </summary>
    public static DateTime TryDateTimeFromUnixTimestamp(this JsonNode? node, DateTime fallback = default)
    {
        if (node is null) return fallback;
        long seconds;
        if (node.IsInt || node.IsLong) seconds = node.AsLong();
        else if (node.IsString) seconds = node.TryLong(0);
        else return MinimumDate;
        return FromUnixSeconds(seconds);
    }

    /// <summary>Unix seconds as a UTC date; negative counts and counts past the year 9999 give the minimum.</summary>
    internal static DateTime FromUnixSeconds(long seconds)
    {
        const long MaxSeconds = 253402300799L; // 9999-12-31 23:59:59
        // Checked before converting, since one second more than the maximum no longer fits a
        // DateTime. Zero passes and gives 1970-01-01.
        if (seconds < 0 || seconds > MaxSeconds) return MinimumDate;
        return seconds.FromUnixTimestamp();
    }

    // ---- arrays and lists ----

    public static long[] TryLongArray(this JsonNode? node, char delimiter = ',') =>
        ReadArray(node, delimiter, static e => e.TryLong(0), static (ReadOnlySpan<char> part, out long v) => DataTextParser.TryParseLong(part, out v));

    /// <summary>
    /// The split comes before parsing, so with the default delimiter "1,234" is two numbers, 1 and
    /// 234; with ';' the text "1,234;5" gives 1234 and 5.
    /// </summary>
    public static float[] TryFloatArray(this JsonNode? node, char delimiter = ',') =>
        ReadArray(node, delimiter, static e => e.TryFloat(0), static (ReadOnlySpan<char> part, out float v) => DataTextParser.TryParseFloat(part, out v));

    /// <summary>As <see cref="TryLongArray"/>, each value narrowed to its low 32 bits.</summary>
    public static int[] TryIntArray(this JsonNode? node, char delimiter = ',')
    {
        var longs = node.TryLongArray(delimiter);
        var result = new int[longs.Length];
        // Too large a value wraps instead of failing: 4294967297 becomes 1 and 3000000000 becomes
        // -1294967296. TryIntList differs, as it drops such a text part.
        for (var i = 0; i < longs.Length; i++) result[i] = unchecked((int)longs[i]);
        return result;
    }

    /// <summary>
    /// In an array, an element that is no boolean counts as false; in split text such a part is
    /// left out.
    /// </summary>
    public static List<bool> TryBoolList(this JsonNode? node, char delimiter = ',') =>
        ReadList(node, delimiter, static e => e.TryBool(false), static (ReadOnlySpan<char> part, out bool v) => DataTextParser.TryParseBool(part, out v));

    /// <summary>
    /// Text "1,x,3" gives 1 and 3 here but 1, 0 and 3 from TryIntArray, so use the array form where
    /// positions matter.
    /// </summary>
    public static List<int> TryIntList(this JsonNode? node, char delimiter = ',') =>
        ReadList(node, delimiter, static e => e.TryInt(0), static (ReadOnlySpan<char> part, out int v) => DataTextParser.TryParseInt(part, out v));

    public static List<long> TryLongList(this JsonNode? node, char delimiter = ',') =>
        ReadList(node, delimiter, static e => e.TryLong(0), static (ReadOnlySpan<char> part, out long v) => DataTextParser.TryParseLong(part, out v));

    /// <summary>Array elements are unix seconds; split text parts are date text.</summary>
    public static List<DateTime> TryDateTimeFromUnixTimestampList(this JsonNode? node, char delimiter = ',') =>
        ReadList(node, delimiter, static e => e.TryDateTimeFromUnixTimestamp(MinimumDate),
            static (ReadOnlySpan<char> part, out DateTime v) => DataTextParser.TryParseDate(part, out v));

    /// <summary>
    /// Every text part is kept as it stands, empty and untrimmed ones included: "a,, b" gives "a",
    /// "" and " b". An array element that is not a string becomes "".
    /// </summary>
    public static List<string> TryStringList(this JsonNode? node, char delimiter = ',') =>
        ReadList(node, delimiter, static e => e.TryString(), static (ReadOnlySpan<char> part, out string v) =>
        {
            v = part.ToString();
            return true;
        });

    /// <summary>
    /// Func has no out parameter, so this delegate lets a parser take a slice of the text without a
    /// string being made for each part.
    /// </summary>
    private delegate bool PartParser<TValue>(ReadOnlySpan<char> part, out TValue value);

    /// <summary>One entry per array element or per split part; a part that does not parse leaves 0.</summary>
    private static TValue[] ReadArray<TValue>(JsonNode? node, char delimiter, Func<JsonNode, TValue> element, PartParser<TValue> part)
    {
        if (node is null) return [];
        if (node.IsArray)
        {
            var values = new TValue[node.Count];
            for (var i = 0; i < values.Length; i++) values[i] = element(node[i]);
            return values;
        }
        var text = node.GetText().AsSpan();
        // The size must equal the number of ranges the split below yields, or index would run past
        // the end. "1,,3" holds two delimiters, so it gets three slots; empty text gets one slot,
        // holding the type's default.
        var result = new TValue[DataTextParser.PartCount(text, delimiter)];
        var index = 0;
        foreach (var range in text.Split(delimiter))
        {
            // The result is ignored on purpose of position: a failed parse sets value to the
            // type's default, which fills the slot, so "1,,3" becomes 1, 0, 3. A parser passed in
            // must therefore set value on failure too.
            part(text[range], out var value);
            result[index++] = value;
        }
        return result;
    }

    /// <summary>
    /// Unlike ReadArray, leaves out text parts that do not parse, so later entries move up and the
    /// list may be shorter than the number of parts.
    /// </summary>
    private static List<TValue> ReadList<TValue>(JsonNode? node, char delimiter, Func<JsonNode, TValue> element, PartParser<TValue> part)
    {
        if (node is null) return new List<TValue>();
        if (node.IsArray)
        {
            var fromArray = new List<TValue>(node.Count);
            // Array elements are not filtered: an unreadable one is added as the default its
            // reader gives.
            foreach (var child in node.Elements) fromArray.Add(element(child));
            return fromArray;
        }
        var text = node.GetText().AsSpan();
        // The part count is only the starting capacity here, not the final length.
        var result = new List<TValue>(DataTextParser.PartCount(text, delimiter));
        foreach (var range in text.Split(delimiter))
        {
            if (part(text[range], out var value)) result.Add(value);
        }
        return result;
    }

    // ---- record serializers ----

    public static T Deserialize<T>(this JsonNode data, ISerializer<T> deserializer)
    {
        ArgumentNullException.ThrowIfNull(deserializer);
        return deserializer.Deserialize(data);
    }

    /// <summary>A new node filled by the serializer.</summary>
    public static JsonNode Serialize<T>(this ISerializer<T> serializer, T value)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        // Supplies the node that the interface method expects from its caller. This one-argument
        // shape also lets Serializer.Serialize be passed as a function from record to node.
        var node = new JsonNode();
        serializer.Serialize(value, node);
        return node;
    }

    /// <summary>Appends each element's record (nulls left out); false for a missing or non-array node.</summary>
    public static bool GetList<T>(this JsonNode? node, ISerializer<T> serializer, List<T> buffer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        ArgumentNullException.ThrowIfNull(buffer);
        if (node is null || !node.IsArray) return false;
        foreach (var element in node.Elements)
        {
            // An exception from the serializer passes through and leaves the records already added
            // in the buffer.
            var item = serializer.Deserialize(element);
            if (item is not null) buffer.Add(item);
        }
        return true;
    }

    public static List<T> GetList<T>(this JsonNode? node, ISerializer<T> serializer)
    {
        var list = new List<T>();
        // The false result is dropped, so a missing node and an empty array both give an empty
        // list.
        node.GetList(serializer, list);
        return list;
    }

    /// <summary>An array node of the items (numbers, strings, booleans or nodes); an empty sequence gives [].</summary>
    /// <exception cref="ArgumentException">An item is of another kind.</exception>
    public static JsonNode ToJsonArray<T>(this IEnumerable<T> sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var array = JsonNode.NewArray();
        foreach (var item in sequence) array.Add(ToNode(item));
        return array;
    }

    /// <summary>
    /// Items keep their own kind: a list of int gives JSON numbers, not strings.
    /// </summary>
    public static JsonNode ToStringArray<T>(this List<T> list) => list.ToJsonArray();

    /// <summary>
    /// Small integers widen to int, uint to long because its upper half exceeds int, and float to
    /// double, so 0.1f is stored as 0.10000000149011612. Null matches no type pattern and is
    /// refused, as are ulong, decimal and enum items.
    /// </summary>
    private static JsonNode ToNode<T>(T item) => item switch
    {
        JsonNode node => node,
        string text => new JsonNode(text),
        bool flag => new JsonNode(flag),
        int number => new JsonNode(number),
        long number => new JsonNode(number),
        double number => new JsonNode(number),
        float number => new JsonNode((double)number),
        short or byte or sbyte or ushort => new JsonNode(Convert.ToInt32(item, System.Globalization.CultureInfo.InvariantCulture)),
        uint number => new JsonNode((long)number),
        _ => throw new ArgumentException($"A JSON array holds numbers, strings, booleans or nodes, not {item?.GetType().Name ?? "null"}.", nameof(item)),
    };

    // ---- field-name JSON ----

    /// <summary>The string node's text read as field-name JSON; <paramref name="def"/> when absent, empty or unreadable.</summary>
    public static T? TryJsonUtility<T>(this JsonNode? node, T? def = default)
    {
        if (node is null) return def;
        // A node that is not a string gives "" here and so ends in def; an object node is not read
        // directly.
        var text = node.TryString();
        if (text.Length == 0) return def;
        try
        {
            return JsonUtility.FromJson<T>(text);
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException)
        {
            // Only these three exception types count as unreadable; others reach the caller.
            return def;
        }
    }

    /// <summary>The node (an array) read as records of the field-name form; <paramref name="def"/> when absent, empty or unreadable.</summary>
    public static T[]? TryJsonUtilityArray<T>(this JsonNode? node, T[]? def = null)
    {
        if (node is null) return def;
        var text = node.ToJson();
        if (text.Length == 0) return def;
        try
        {
            // The array is placed in an object so that it can be read as a field of a typed
            // wrapper: [1,2] becomes { "array": [1,2]}.
            var wrapper = JsonUtility.FromJson<JsonUtilityWrapper<T>>("{ \"array\": " + text + "}");
            // An empty array also gives def, so with the default argument the caller gets null for
            // [] and must check for it.
            return wrapper?.array is { Length: > 0 } array ? array : def;
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException)
        {
            return def;
        }
    }

    [Serializable]
    private sealed class JsonUtilityWrapper<T>
    {
        /// <summary>
        /// The field name must match the "array" key built in TryJsonUtilityArray, because values
        /// are matched by field name.
        /// </summary>
        public T[]? array = null;
    }
}
