using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Records as {"entries": [...]}, each element handed to a serializer that may read several records.</summary>
public class JsonCollectionSmartDeserializer<T> : ICollectionSerializer<T>
{
    public ISmartSerializer<T> Serializer;

    public JsonCollectionSmartDeserializer(ISmartSerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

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
            foreach (var item in input)
            {
                var node = new JsonNode();
                Serializer.Serialize(item, node);
                entries.Add(node);
            }
        }
        var root = JsonNode.NewObject();
        root[JsonCollectionDeserializer<T>.EntriesKey] = entries;
        writer.Write(root.ToJson());
    }

    public virtual void Deserialize(List<T> output, Stream stream)
    {
        using var reader = StreamText.Reader(stream);
        Deserialize(output, reader);
    }

    /// <summary>Only the "entries" array of an object is read; a bare array adds nothing.</summary>
    public virtual void Deserialize(List<T> output, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(reader);
        var text = reader.ReadToEnd();
        if (string.IsNullOrWhiteSpace(text)) return;
        var items = JsonNode.Parse(text).GetByKey(JsonCollectionDeserializer<T>.EntriesKey);
        if (items is null || !items.IsArray) return;
        foreach (var element in items.Elements) Serializer.Deserialize(element, output);
    }
}
