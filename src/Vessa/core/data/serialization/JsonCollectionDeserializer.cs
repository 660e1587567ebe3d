using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Records as {"entries": [...]}; reading also accepts a bare array.</summary>
public class JsonCollectionDeserializer<T> : ICollectionSerializer<T>
{
    public const string EntriesKey = "entries";

    public JsonCollectionDeserializer(ISerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public ISerializer<T> Serializer { get; set; }

    public virtual void Serialize(List<T> input, Stream stream)
    {
        using var writer = StreamText.Writer(stream);
        Serialize(input, writer);
    }

    public virtual void Serialize(List<T> input, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var entries = JsonNode.NewArray();
        if (input is not null)
        {
            foreach (var item in input) entries.Add(Serializer.Serialize(item));
        }
        var root = JsonNode.NewObject();
        root[EntriesKey] = entries;
        writer.Write(root.ToJson());
    }

    public virtual void Deserialize(List<T> output, Stream stream)
    {
        using var reader = StreamText.Reader(stream);
        Deserialize(output, reader);
    }

    /// <exception cref="JsonParseException">The text is not well-formed JSON.</exception>
    public virtual void Deserialize(List<T> output, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(reader);
        var text = reader.ReadToEnd();
        if (string.IsNullOrWhiteSpace(text)) return;
        var root = JsonNode.Parse(text);
        var items = root.IsArray ? root : root.GetByKey(EntriesKey);
        if (items is null || !items.IsArray) return;
        foreach (var element in items.Elements) output.Add(Serializer.Deserialize(element));
    }
}
