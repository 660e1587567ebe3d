/*
 * Stores a list as JSON by letting JsonEntries handle the surrounding text while the record
 * serializer converts each single element.
 */
using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Records as {"entries": [...]}; reading also accepts a bare array.</summary>
public class JsonCollectionDeserializer<T> : TextCollectionSerializer<T>
{
    public const string EntriesKey = JsonEntries.Key;

    public JsonCollectionDeserializer(ISerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public ISerializer<T> Serializer { get; set; }

    /// <summary>
    /// The method group binds to the extension Serialize(value), which returns a filled node, not
    /// to the interface's two-argument method.
    /// </summary>
    public override void Serialize(List<T> input, TextWriter writer) => JsonEntries.Write(input, writer, Serializer.Serialize);

    /// <exception cref="JsonParseException">The text is not well-formed JSON.</exception>
    public override void Deserialize(List<T> output, TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(output);
        var items = JsonEntries.Read(reader, acceptBareArray: true);
        if (items is null) return;
        // If a record fails, those before it stay in output.
        foreach (var element in items.Elements) output.Add(Serializer.Deserialize(element));
    }
}
