using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Records as {"entries": [...]}, each element handed to a serializer that may read several records.</summary>
public class JsonCollectionSmartDeserializer<T> : TextCollectionSerializer<T>
{
    public ISmartSerializer<T> Serializer;

    public JsonCollectionSmartDeserializer(ISmartSerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public override void Serialize(List<T> input, TextWriter writer) => JsonEntries.Write(input, writer, item =>
    {
        var node = new JsonNode();
        Serializer.Serialize(item, node);
        return node;
    });

    /// <summary>Only the "entries" array of an object is read; a bare array adds nothing.</summary>
    /// <exception cref="JsonParseException">The text is not well-formed JSON.</exception>
    public override void Deserialize(List<T> output, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(output);
        var items = JsonEntries.Read(reader, acceptBareArray: false);
        if (items is null) return;
        foreach (var element in items.Elements) Serializer.Deserialize(element, output);
    }
}
