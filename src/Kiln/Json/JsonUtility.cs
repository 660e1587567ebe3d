using System.Text.Json;
using Kiln.Json;
using Kiln.Json.Serialization;

namespace Kiln.Json;

/// <summary>
/// The field-name JSON form. A record (class or struct) is a JSON object whose keys are its field
/// names as declared, in declaration order, inherited fields first. Written are public instance
/// fields and non-public ones marked <see cref="JsonFieldAttribute"/>; not written are static,
/// constant and read-only fields, fields marked <see cref="NonSerializedAttribute"/>, fields whose
/// record type is not marked <see cref="SerializableAttribute"/>, and fields of date-time, decimal,
/// dictionary, delegate, observable-collection and other library types. Enumerations are their
/// integer value, lists and arrays JSON arrays, nested records objects.
/// <para>Writing: a missing string is "", a missing list [] and a missing nested record an object of
/// its fields' zero values. Reading: absent keys keep the constructor's value, unknown keys are
/// ignored, a value of the wrong kind leaves its field as it was, and every nested record and list
/// named in the text is created anew. Records implementing <see cref="IJsonHooks"/>
/// are told before they are written and after they are read.</para>
/// Per-type plans are built once and cached; every member is safe to call from any thread.
/// </summary>
public static class JsonUtility
{
    /// <summary>Compact field-name JSON of a record; "" for null.</summary>
    /// <exception cref="ArgumentException">The value is no record (a number, string, list or array, for instance).</exception>
    /// <exception cref="InvalidOperationException">The records nest deeper than the text allows (usually a reference cycle).</exception>
    public static string ToJson(object? value)
    {
        if (value is null) return string.Empty;
        var handler = JsonTypePlans.RootHandler(value.GetType()) ?? throw NotARecord(value.GetType());
        var pooled = JsonText.AcquireWriter();
        try
        {
            handler.WriteBoxed(pooled.Writer, value);
            return pooled.ToText();
        }
        catch (InvalidOperationException e) when (pooled.Writer.CurrentDepth >= JsonText.MaxDepth - 1)
        {
            throw new InvalidOperationException(
                $"Cannot write {value.GetType().Name}: records nest deeper than {JsonText.MaxDepth} levels (is there a reference cycle?).", e);
        }
        finally { JsonText.Release(pooled); }
    }

    /// <summary>
    /// The options of the form's own writer: a <see cref="Utf8JsonWriter"/> made with them and given to
    /// <see cref="WriteJson"/> writes the same UTF-8 bytes that <see cref="ToJson"/> returns as text.
    /// </summary>
    public static JsonWriterOptions WriterOptions => JsonText.WriterOptions;

    /// <summary>
    /// Writes the field-name JSON of a record into the caller's writer, for large records that go
    /// straight to a file without a text in between. Null writes nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The value is no record.</exception>
    /// <exception cref="InvalidOperationException">The records nest deeper than the text allows (usually a reference cycle).</exception>
    public static void WriteJson(Utf8JsonWriter writer, object? value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (value is null) return;
        var handler = JsonTypePlans.RootHandler(value.GetType()) ?? throw NotARecord(value.GetType());
        handler.WriteBoxed(writer, value);
        writer.Flush();
    }

    /// <summary>A new <typeparamref name="T"/> read from field-name JSON.</summary>
    /// <exception cref="JsonParseException">The text is malformed, or its root is no JSON object.</exception>
    /// <exception cref="ArgumentException"><typeparamref name="T"/> is no record type.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var handler = JsonTypePlans.RootHandler<T>() ?? throw NotARecord(typeof(T));
        return ReadRoot(json, handler, static (ref Utf8JsonReader reader, JsonRecordHandler<T> handler) =>
        {
            var value = handler.CreateEmpty();
            handler.ReadFields(ref reader, ref value);
            return value;
        });
    }

    /// <summary>A new record of <paramref name="type"/> read from field-name JSON.</summary>
    /// <exception cref="JsonParseException">The text is malformed, or its root is no JSON object.</exception>
    /// <exception cref="ArgumentException"><paramref name="type"/> is no record type.</exception>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        var handler = JsonTypePlans.RootHandler(type) ?? throw NotARecord(type);
        return ReadRoot(json, handler, static (ref Utf8JsonReader reader, IJsonRecordHandler handler) => handler.ReadNewBoxed(ref reader));
    }

    /// <summary>
    /// Sets the fields of <paramref name="target"/> that the text names; the others keep their values.
    /// The whole text is checked first, so a malformed text changes nothing.
    /// </summary>
    /// <exception cref="JsonParseException">The text is malformed, or its root is no JSON object; the target is unchanged.</exception>
    /// <exception cref="ArgumentException">The target is no record.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(target);
        var handler = JsonTypePlans.RootHandler(target.GetType()) ?? throw NotARecord(target.GetType());
        // First pass only checks the text, escapes included; the second, which cannot fail on the text, sets the fields.
        ReadRoot(json, 0, static (ref Utf8JsonReader reader, int _) =>
        {
            CheckToEnd(ref reader);
            return 0;
        });
        ReadRoot(json, (handler, target), static (ref Utf8JsonReader reader, (IJsonRecordHandler Handler, object Target) state) =>
        {
            state.Handler.OverwriteBoxed(ref reader, state.Target);
            return 0;
        });
    }

    private delegate TResult RootReader<in TState, out TResult>(ref Utf8JsonReader reader, TState state);

    /// <summary>Runs <paramref name="read"/> on the root object of the text and checks that nothing follows it.</summary>
    private static TResult ReadRoot<TState, TResult>(string json, TState state, RootReader<TState, TResult> read)
    {
        var buffer = JsonText.RentUtf8(json, out var length, out var skipped);
        var utf8 = buffer.AsSpan(0, length);
        try
        {
            var reader = new Utf8JsonReader(utf8, JsonText.ReaderOptions);
            try
            {
                StartRoot(ref reader, utf8, skipped);
                var result = read(ref reader, state);
                // Anything but blanks after the root object makes the reader raise here.
                reader.Read();
                return result;
            }
            catch (JsonException e)
            {
                throw JsonText.ParseError(utf8, e, skipped);
            }
            catch (InvalidOperationException e)
            {
                // A string the reader accepted but cannot decode (a lone surrogate escape, invalid UTF-8).
                throw JsonText.ParseError(utf8, reader.TokenStartIndex, e.Message, skipped, e);
            }
        }
        finally { JsonText.Return(buffer); }
    }

    /// <summary>Reads past the current object as <see cref="Utf8JsonReader.Skip"/> does, decoding every escaped string on the way.</summary>
    private static void CheckToEnd(ref Utf8JsonReader reader)
    {
        var depth = reader.CurrentDepth;
        while (reader.Read() && reader.CurrentDepth > depth)
        {
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
        }
    }

    private static void StartRoot(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, int skipped)
    {
        if (!reader.Read()) throw JsonText.ParseError(utf8, 0, "no JSON value in the text", skipped);
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonText.ParseError(utf8, reader.TokenStartIndex, $"a record must be a JSON object, found {reader.TokenType}", skipped);
        }
    }

    private static ArgumentException NotARecord(Type type) =>
        new($"The field-name JSON form reads and writes records (classes and structs with fields); {type} is not one.", nameof(type));
}
