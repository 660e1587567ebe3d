using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>A one-dimensional array as a JSON array; a missing array is written as [].</summary>
internal sealed class JsonArrayHandler<TElement> : JsonValueHandler<TElement[]>
{
    [ThreadStatic] private static List<TElement>? t_scratch;
    private readonly JsonValueHandler<TElement> _element;

    public JsonArrayHandler(JsonValueHandler<TElement> element) => _element = element;

    public override void Write(Utf8JsonWriter writer, TElement[] value)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            foreach (var item in value) _element.Write(writer, item);
        }
        writer.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader reader, out TElement[] value)
    {
        if (reader.TokenType != JsonTokenType.StartArray) return Reject(ref reader, out value);
        // Elements gather in a per-thread list (taken away while in use, as nested arrays of the
        // same type reach this method again) so that only the final array is allocated.
        var scratch = t_scratch ?? new List<TElement>();
        t_scratch = null;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                scratch.Add(_element.TryRead(ref reader, out var item) ? item : _element.CreateEmpty());
            }
            value = scratch.ToArray();
            return true;
        }
        finally
        {
            scratch.Clear();
            if (scratch.Capacity <= 1 << 16) t_scratch = scratch;
        }
    }

    public override TElement[] CreateEmpty() => [];

    public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding)
    {
        writer.WriteStartArray();
        writer.WriteEndArray();
    }
}
