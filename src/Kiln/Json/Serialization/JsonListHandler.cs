/*
 * Writes a list through its element handler and reads it back element by element; any token other
 * than an array start is rejected.
 */
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kiln.Json.Serialization;

/// <summary>A <see cref="List{T}"/> as a JSON array; a missing list is written as [].</summary>
internal sealed class JsonListHandler<TElement> : JsonValueHandler<List<TElement>>
{
    private readonly JsonValueHandler<TElement> _element;

    public JsonListHandler(JsonValueHandler<TElement> element) => _element = element;

    public override void Write(Utf8JsonWriter writer, List<TElement> value)
    {
        writer.WriteStartArray();
        if (value is not null)
        {
            // The span bypasses the list's change check, so no code reached from an element's
            // Write may resize this list.
            foreach (var item in CollectionsMarshal.AsSpan(value)) _element.Write(writer, item);
        }
        writer.WriteEndArray();
    }

    public override bool TryRead(ref Utf8JsonReader reader, out List<TElement> value)
    {
        if (reader.TokenType != JsonTokenType.StartArray) return Reject(ref reader, out value);
        value = new List<TElement>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The element handler stops on its value's last token, so the loop's next Read reaches
            // the following element. Reading [1,"x",3] as integers gives 1, 0, 3.
            value.Add(_element.TryRead(ref reader, out var item) ? item : _element.CreateEmpty());
        }
        return true;
    }

    public override List<TElement> CreateEmpty() => new();

    public override void WriteZero(Utf8JsonWriter writer, List<Type> expanding)
    {
        writer.WriteStartArray();
        writer.WriteEndArray();
    }
}
