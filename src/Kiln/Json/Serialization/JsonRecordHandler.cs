using System.Buffers;
using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>The untyped face of a record handler, for entry points that get an object or a type.</summary>
internal interface IJsonRecordHandler
{
    void WriteBoxed(Utf8JsonWriter writer, object value);

    /// <summary>Reads a new record; the reader is on the root's start-of-object token.</summary>
    object ReadNewBoxed(ref Utf8JsonReader reader);

    /// <summary>Sets the fields the text names on <paramref name="target"/> (a boxed struct is changed in its box).</summary>
    void OverwriteBoxed(ref Utf8JsonReader reader, object target);
}

/// <summary>
/// The cached plan of one record type: its written fields in order (inherited first), its factory
/// and its hooks. Built once per type (fields are filled in after construction, so that records
/// that refer to themselves can be planned); immutable and shared between threads afterwards.
/// </summary>
internal sealed class JsonRecordHandler<T> : JsonValueHandler<T>, IJsonRecordHandler
{
    private readonly Func<T> _create = JsonAccessors.Creator<T>();
    private readonly RefAction<T>? _before = JsonAccessors.BeforeSerialize<T>();
    private readonly RefAction<T>? _after = JsonAccessors.AfterDeserialize<T>();
    private JsonFieldHandler<T>[] _fields = [];
    private Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> _byName;
    private byte[]? _zeroJson;

    public IReadOnlyList<JsonFieldHandler<T>> Fields => _fields;

    public void SetFields(JsonFieldHandler<T>[] fields)
    {
        var byName = new Dictionary<string, int>(fields.Length, StringComparer.Ordinal);
        // A field hiding an inherited one of the same name: the first in key order is read.
        for (var i = 0; i < fields.Length; i++) byName.TryAdd(fields[i].Name, i);
        _byName = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        _fields = fields;
    }

    public override void Write(Utf8JsonWriter writer, T value)
    {
        if (value is null)
        {
            // A missing record is written as an object of its fields' zero values.
            writer.WriteRawValue(_zeroJson ??= BuildZeroJson(), skipInputValidation: true);
            return;
        }
        _before?.Invoke(ref value);
        writer.WriteStartObject();
        foreach (var field in _fields) field.Write(writer, ref value);
        writer.WriteEndObject();
    }

    public override bool TryRead(ref Utf8JsonReader reader, out T value)
    {
        if (reader.TokenType != JsonTokenType.StartObject) return Reject(ref reader, out value);
        value = _create();
        ReadFields(ref reader, ref value);
        return true;
    }

    public override T CreateEmpty() => _create();

    /// <summary>Reads the members of the object the reader is on; ends on its end-of-object token.</summary>
    public void ReadFields(ref Utf8JsonReader reader, ref T value)
    {
        var fields = _fields;
        var next = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            JsonFieldHandler<T>? field;
            // Text written by us has its keys in field order: try the expected one first.
            if (next < fields.Length && reader.ValueTextEquals(fields[next].Utf8Name)) field = fields[next++];
            else
            {
                var index = Lookup(ref reader);
                field = index >= 0 ? fields[index] : null;
                next = index + 1;
            }
            reader.Read();
            if (field is null) reader.Skip(); // unknown keys are ignored
            else field.Read(ref reader, ref value);
        }
        _after?.Invoke(ref value);
    }

    private int Lookup(ref Utf8JsonReader reader)
    {
        var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (length > 256) return _byName.TryGetValue(reader.GetString()!, out var found) ? found : -1;
        Span<char> name = stackalloc char[(int)length];
        var written = reader.CopyString(name);
        return _byName.TryGetValue(name[..written], out var index) ? index : -1;
    }

    public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding)
    {
        writer.WriteStartObject();
        // A record that contains itself stops at an empty object instead of expanding forever.
        if (!expanding.Contains(typeof(T)))
        {
            expanding.Add(typeof(T));
            foreach (var field in _fields)
            {
                writer.WritePropertyName(field.EncodedName);
                field.WriteZero(writer, expanding);
            }
            expanding.RemoveAt(expanding.Count - 1);
        }
        writer.WriteEndObject();
    }

    private byte[] BuildZeroJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, JsonText.WriterOptions)) WriteZero(writer, new List<Type>());
        return buffer.WrittenSpan.ToArray();
    }

    void IJsonRecordHandler.WriteBoxed(Utf8JsonWriter writer, object value) => Write(writer, (T)value);

    object IJsonRecordHandler.ReadNewBoxed(ref Utf8JsonReader reader)
    {
        var value = _create();
        ReadFields(ref reader, ref value);
        return value!;
    }

    void IJsonRecordHandler.OverwriteBoxed(ref Utf8JsonReader reader, object target)
    {
        if (typeof(T).IsValueType)
        {
            // A box holds its struct right after the type pointer, as a StrongBox<T> holds its one
            // field: this reaches the boxed value itself, so the caller's box sees the change.
            ReadFields(ref reader, ref System.Runtime.CompilerServices.Unsafe.As<System.Runtime.CompilerServices.StrongBox<T>>(target).Value!);
            return;
        }
        var value = (T)target;
        ReadFields(ref reader, ref value);
    }
}
