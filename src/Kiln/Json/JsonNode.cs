using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Kiln.Json;

/// <summary>
/// A mutable JSON document tree node: none (fresh), object, array, string, 32-bit integer, 64-bit
/// integer, double or boolean. Parsed numbers keep the kind of their literal: an integer literal
/// that fits 32 bits is <see cref="JsonNodeKind.Int"/>, a larger one <see cref="JsonNodeKind.Long"/>,
/// one with a fraction or exponent <see cref="JsonNodeKind.Double"/>. Object keys keep text order.
/// Readers never throw on a missing key or a node of another kind: they answer false or the default.
/// Not thread-safe: a tree belongs to one thread at a time.
/// </summary>
public sealed class JsonNode
{
    private JsonNodeKind _kind;
    private long _bits;     // Int, Long and Boolean values; the bits of a Double
    private object? _ref;   // string, List<JsonNode> (array) or ObjectData (object)

    /// <summary>A fresh node of kind <see cref="JsonNodeKind.None"/>; adding to it makes it an array, setting a key an object.</summary>
    public JsonNode() { }

    public JsonNode(int value) { _kind = JsonNodeKind.Int; _bits = value; }

    public JsonNode(long value) { _kind = JsonNodeKind.Long; _bits = value; }

    public JsonNode(double value) { _kind = JsonNodeKind.Double; _bits = BitConverter.DoubleToInt64Bits(value); }

    public JsonNode(bool value) { _kind = JsonNodeKind.Boolean; _bits = value ? 1 : 0; }

    /// <summary>A string node; a missing string becomes "" (the wire never carries a null text).</summary>
    public JsonNode(string? value) { _kind = JsonNodeKind.String; _ref = value ?? string.Empty; }

    /// <summary>A new empty object node.</summary>
    public static JsonNode NewObject() => new() { _kind = JsonNodeKind.Object, _ref = new ObjectData() };

    /// <summary>A new object node holding the given members in order.</summary>
    public static JsonNode NewObject(params (string Key, JsonNode Value)[] members)
    {
        var node = NewObject();
        foreach (var (key, value) in members) node.Set(key, value);
        return node;
    }

    /// <summary>A new empty array node (written as [], unlike a fresh node).</summary>
    public static JsonNode NewArray() => new() { _kind = JsonNodeKind.Array, _ref = new List<JsonNode>() };

    public static implicit operator JsonNode(int value) => new(value);
    public static implicit operator JsonNode(long value) => new(value);
    public static implicit operator JsonNode(double value) => new(value);
    public static implicit operator JsonNode(bool value) => new(value);
    public static implicit operator JsonNode(string? value) => new(value);

    public JsonNodeKind Kind => _kind;
    public bool IsNone => _kind == JsonNodeKind.None;
    public bool IsObject => _kind == JsonNodeKind.Object;
    public bool IsArray => _kind == JsonNodeKind.Array;
    public bool IsString => _kind == JsonNodeKind.String;
    public bool IsInt => _kind == JsonNodeKind.Int;
    public bool IsLong => _kind == JsonNodeKind.Long;
    public bool IsDouble => _kind == JsonNodeKind.Double;
    public bool IsBoolean => _kind == JsonNodeKind.Boolean;
    /// <summary>Int, Long or Double.</summary>
    public bool IsNumber => _kind is JsonNodeKind.Int or JsonNodeKind.Long or JsonNodeKind.Double;

    /// <summary>Elements of an array, keys of an object; 0 for any other node.</summary>
    public int Count => _ref switch
    {
        List<JsonNode> list => list.Count,
        ObjectData data => data.Keys.Count,
        _ => 0,
    };

    // ---- arrays ----

    /// <summary>The elements of an array node in order; empty for any other node.</summary>
    public IReadOnlyList<JsonNode> Elements => _ref as List<JsonNode> ?? (IReadOnlyList<JsonNode>)Array.Empty<JsonNode>();

    /// <summary>The element at <paramref name="index"/> of an array node.</summary>
    /// <exception cref="InvalidOperationException">The node is not an array.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside 0 to Count − 1.</exception>
    public JsonNode this[int index]
    {
        get => RequireArray()[CheckIndex(index)];
        set => RequireArray()[CheckIndex(index)] = value ?? new JsonNode();
    }

    /// <summary>The element at <paramref name="index"/>; false with null when this is no array or the index is outside it.</summary>
    public bool TryGetElement(int index, [NotNullWhen(true)] out JsonNode? element)
    {
        if (_ref is List<JsonNode> list && (uint)index < (uint)list.Count)
        {
            element = list[index];
            return true;
        }
        element = null;
        return false;
    }

    /// <summary>Appends to an array; a fresh node becomes an array first. A null value appends a fresh node.</summary>
    /// <exception cref="InvalidOperationException">The node is of another kind.</exception>
    public void Add(JsonNode? value)
    {
        if (_kind == JsonNodeKind.None)
        {
            _kind = JsonNodeKind.Array;
            _ref = new List<JsonNode>();
        }
        RequireArray().Add(value ?? new JsonNode());
    }

    /// <summary>Removes the element at <paramref name="index"/> of an array node.</summary>
    public void RemoveAt(int index) => RequireArray().RemoveAt(CheckIndex(index));

    // ---- objects ----

    /// <summary>The keys of an object node in text (or insertion) order; empty for any other node.</summary>
    public IReadOnlyList<string> Keys => (_ref as ObjectData)?.Keys ?? (IReadOnlyList<string>)Array.Empty<string>();

    /// <summary>The key and child pairs of an object node in order; empty for any other node.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Properties
    {
        get
        {
            if (_ref is not ObjectData data) yield break;
            for (var i = 0; i < data.Keys.Count; i++) yield return new(data.Keys[i], data.Values[i]);
        }
    }

    /// <summary>
    /// The child at <paramref name="key"/>: null when the key is missing or this is no object.
    /// Setting a key makes a fresh node an object; a new key goes last, an existing one keeps its place.
    /// </summary>
    /// <exception cref="InvalidOperationException">Setting a key on a node that is neither fresh nor an object.</exception>
    public JsonNode? this[string key]
    {
        get => TryGetValue(key, out var child) ? child : null;
        set => Set(key, value);
    }

    /// <summary>The child at <paramref name="key"/>; false with null when it is missing or this is no object.</summary>
    public bool TryGetValue(string key, [NotNullWhen(true)] out JsonNode? value)
    {
        if (_ref is ObjectData data && key is not null)
        {
            var index = data.IndexOf(key);
            if (index >= 0)
            {
                value = data.Values[index];
                return true;
            }
        }
        value = null;
        return false;
    }

    public bool ContainsKey(string key) => _ref is ObjectData data && key is not null && data.IndexOf(key) >= 0;

    /// <summary>Sets the child at <paramref name="key"/> (see the string indexer); a null value stores a fresh node.</summary>
    public void Set(string key, JsonNode? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_kind == JsonNodeKind.None)
        {
            _kind = JsonNodeKind.Object;
            _ref = new ObjectData();
        }
        if (_ref is not ObjectData data) throw new InvalidOperationException($"Cannot set key '{key}' on a JSON {_kind} node.");
        data.Set(key, value ?? new JsonNode());
    }

    /// <summary>Removes a key of an object node; false when it is not there.</summary>
    public bool Remove(string key) => _ref is ObjectData data && key is not null && data.Remove(key);

    /// <summary>Empties an array or object (its kind stays); any other node becomes fresh.</summary>
    public void Clear()
    {
        switch (_ref)
        {
            case List<JsonNode> list: list.Clear(); break;
            case ObjectData data: data.Clear(); break;
            default:
                _kind = JsonNodeKind.None;
                _bits = 0;
                _ref = null;
                break;
        }
    }

    // ---- values ----

    /// <summary>The value of an Int node.</summary>
    public bool TryGetInt(out int value)
    {
        value = _kind == JsonNodeKind.Int ? (int)_bits : 0;
        return _kind == JsonNodeKind.Int;
    }

    /// <summary>The value of a Long or Int node.</summary>
    public bool TryGetLong(out long value)
    {
        var ok = _kind is JsonNodeKind.Long or JsonNodeKind.Int;
        value = ok ? _bits : 0;
        return ok;
    }

    /// <summary>The value of a Double node, or of an Int or Long node as a double.</summary>
    public bool TryGetDouble(out double value)
    {
        switch (_kind)
        {
            case JsonNodeKind.Double: value = BitConverter.Int64BitsToDouble(_bits); return true;
            case JsonNodeKind.Int or JsonNodeKind.Long: value = _bits; return true;
            default: value = 0; return false;
        }
    }

    /// <summary>The value of a Boolean node.</summary>
    public bool TryGetBoolean(out bool value)
    {
        value = _kind == JsonNodeKind.Boolean && _bits != 0;
        return _kind == JsonNodeKind.Boolean;
    }

    /// <summary>The text of a String node; false with "" for any other node.</summary>
    public bool TryGetString(out string value)
    {
        value = _ref as string ?? string.Empty;
        return _kind == JsonNodeKind.String;
    }

    /// <summary>An Int node's value, else <paramref name="defaultValue"/> (also for 4.0, a Double).</summary>
    public int AsInt(int defaultValue = 0) => TryGetInt(out var v) ? v : defaultValue;

    /// <summary>A Long or Int node's value, else <paramref name="defaultValue"/>.</summary>
    public long AsLong(long defaultValue = 0) => TryGetLong(out var v) ? v : defaultValue;

    /// <summary>A number node's value as a double, else <paramref name="defaultValue"/>.</summary>
    public double AsDouble(double defaultValue = 0) => TryGetDouble(out var v) ? v : defaultValue;

    /// <summary>A number node's value narrowed to single precision, else <paramref name="defaultValue"/>.</summary>
    public float AsFloat(float defaultValue = 0) => TryGetDouble(out var v) ? (float)v : defaultValue;

    /// <summary>A Boolean node's value, else <paramref name="defaultValue"/>.</summary>
    public bool AsBoolean(bool defaultValue = false) => TryGetBoolean(out var v) ? v : defaultValue;

    /// <summary>A String node's text, else <paramref name="defaultValue"/>.</summary>
    public string AsString(string defaultValue = "") => _kind == JsonNodeKind.String ? (string)_ref! : defaultValue;

    /// <summary>
    /// The value as text: a string's own text, a number's invariant decimal text (a double in its
    /// round-trip form), "true" or "false"; "" for fresh, object and array nodes.
    /// </summary>
    public string GetText() => _kind switch
    {
        JsonNodeKind.String => (string)_ref!,
        JsonNodeKind.Int or JsonNodeKind.Long => _bits.ToString(CultureInfo.InvariantCulture),
        JsonNodeKind.Double => BitConverter.Int64BitsToDouble(_bits).ToString("R", CultureInfo.InvariantCulture),
        JsonNodeKind.Boolean => _bits != 0 ? "true" : "false",
        _ => string.Empty,
    };

    // ---- text ----

    /// <summary>Parses JSON text into a tree.</summary>
    /// <exception cref="JsonParseException">The text is not one well-formed JSON value; no partial tree is returned.</exception>
    public static JsonNode Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var buffer = JsonText.RentUtf8(text, out var length, out var skipped);
        try { return Parse(buffer.AsSpan(0, length), skipped); }
        finally { JsonText.Return(buffer); }
    }

    /// <summary>Parses UTF-8 JSON text into a tree.</summary>
    /// <exception cref="JsonParseException">The text is not one well-formed JSON value (invalid UTF-8 included).</exception>
    public static JsonNode Parse(ReadOnlySpan<byte> utf8) => Parse(utf8, 0);

    /// <summary>Parses JSON text; false with null and the fault in <paramref name="error"/> when it is malformed.</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out JsonNode? node, out JsonParseException? error)
    {
        node = null;
        error = null;
        if (text is null)
        {
            error = new JsonParseException("no text", 0, 1, 1);
            return false;
        }
        try
        {
            node = Parse(text);
            return true;
        }
        catch (JsonParseException e)
        {
            error = e;
            return false;
        }
    }

    private static JsonNode Parse(ReadOnlySpan<byte> utf8, int skippedChars)
    {
        var reader = new Utf8JsonReader(utf8, JsonText.ReaderOptions);
        try
        {
            if (!reader.Read()) throw JsonText.ParseError(utf8, 0, "no JSON value in the text", skippedChars);
            var root = ReadValue(ref reader);
            // Anything but blanks after the value is an error the reader raises here.
            reader.Read();
            return root;
        }
        catch (JsonException e)
        {
            throw JsonText.ParseError(utf8, e, skippedChars);
        }
        catch (InvalidOperationException e)
        {
            // Invalid UTF-8 inside a string surfaces when the string is decoded.
            throw JsonText.ParseError(utf8, reader.TokenStartIndex, e.Message, skippedChars, e);
        }
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var data = new ObjectData();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    data.Set(key, ReadValue(ref reader));
                }
                return new JsonNode { _kind = JsonNodeKind.Object, _ref = data };
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref reader));
                return new JsonNode { _kind = JsonNodeKind.Array, _ref = list };
            }
            case JsonTokenType.String: return new JsonNode(reader.GetString());
            case JsonTokenType.Number: return ReadNumber(ref reader);
            case JsonTokenType.True: return new JsonNode(true);
            case JsonTokenType.False: return new JsonNode(false);
            default: return new JsonNode(); // null
        }
    }

    private static JsonNode ReadNumber(ref Utf8JsonReader reader)
    {
        var literal = reader.ValueSpan; // always one span: we parse from contiguous text
        if (literal.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0)
        {
            if (reader.TryGetInt32(out var i)) return new JsonNode(i);
            if (reader.TryGetInt64(out var l)) return new JsonNode(l);
        }
        // Beyond 64 bits an integer is kept approximately rather than refused; beyond double range it is infinite.
        return new JsonNode(double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture));
    }

    /// <summary>Compact JSON text of this node (a fresh node writes <c>null</c>).</summary>
    public string ToJson()
    {
        var pooled = JsonText.AcquireWriter();
        try
        {
            WriteTo(pooled.Writer);
            return pooled.ToText();
        }
        finally { JsonText.Release(pooled); }
    }

    /// <summary>Writes this node to <paramref name="writer"/>. Doubles read back to the same value (and as doubles).</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (_kind)
        {
            case JsonNodeKind.Object:
            {
                var data = (ObjectData)_ref!;
                writer.WriteStartObject();
                for (var i = 0; i < data.Keys.Count; i++)
                {
                    writer.WritePropertyName(data.Keys[i]);
                    data.Values[i].WriteTo(writer);
                }
                writer.WriteEndObject();
                break;
            }
            case JsonNodeKind.Array:
                writer.WriteStartArray();
                foreach (var element in (List<JsonNode>)_ref!) element.WriteTo(writer);
                writer.WriteEndArray();
                break;
            case JsonNodeKind.String: writer.WriteStringValue((string)_ref!); break;
            case JsonNodeKind.Int or JsonNodeKind.Long: writer.WriteNumberValue(_bits); break;
            case JsonNodeKind.Double: JsonText.WriteDouble(writer, BitConverter.Int64BitsToDouble(_bits)); break;
            case JsonNodeKind.Boolean: writer.WriteBooleanValue(_bits != 0); break;
            default: writer.WriteNullValue(); break;
        }
    }

    /// <summary>A deep copy of this node.</summary>
    public JsonNode Clone()
    {
        var copy = new JsonNode { _kind = _kind, _bits = _bits, _ref = _ref };
        switch (_ref)
        {
            case List<JsonNode> list:
                var elements = new List<JsonNode>(list.Count);
                foreach (var element in list) elements.Add(element.Clone());
                copy._ref = elements;
                break;
            case ObjectData data:
                var cloned = new ObjectData();
                for (var i = 0; i < data.Keys.Count; i++) cloned.Set(data.Keys[i], data.Values[i].Clone());
                copy._ref = cloned;
                break;
        }
        return copy;
    }

    /// <summary>The compact JSON text, as <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();

    private List<JsonNode> RequireArray() =>
        _ref as List<JsonNode> ?? throw new InvalidOperationException($"A JSON {_kind} node is not an array.");

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)((List<JsonNode>)_ref!).Count) throw new ArgumentOutOfRangeException(nameof(index), index, "Index outside the array.");
        return index;
    }

    /// <summary>Keys in order with their children; a hash index is built once an object grows past a few keys.</summary>
    private sealed class ObjectData
    {
        private const int IndexThreshold = 8;
        public readonly List<string> Keys = new();
        public readonly List<JsonNode> Values = new();
        private Dictionary<string, int>? _index;

        public int IndexOf(string key)
        {
            if (_index is not null) return _index.TryGetValue(key, out var found) ? found : -1;
            for (var i = 0; i < Keys.Count; i++)
            {
                if (string.Equals(Keys[i], key, StringComparison.Ordinal)) return i;
            }
            return -1;
        }

        public void Set(string key, JsonNode value)
        {
            var index = IndexOf(key);
            if (index >= 0)
            {
                // A repeated key replaces the value in the place the key first took.
                Values[index] = value;
                return;
            }
            Keys.Add(key);
            Values.Add(value);
            if (_index is not null) _index[key] = Keys.Count - 1;
            else if (Keys.Count > IndexThreshold) BuildIndex();
        }

        public bool Remove(string key)
        {
            var index = IndexOf(key);
            if (index < 0) return false;
            Keys.RemoveAt(index);
            Values.RemoveAt(index);
            if (_index is not null) BuildIndex();
            return true;
        }

        public void Clear()
        {
            Keys.Clear();
            Values.Clear();
            _index = null;
        }

        private void BuildIndex()
        {
            _index = new Dictionary<string, int>(Keys.Count * 2, StringComparer.Ordinal);
            for (var i = 0; i < Keys.Count; i++) _index[Keys[i]] = i;
        }
    }
}
