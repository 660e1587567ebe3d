using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>The {"entries": [...]} envelope of the JSON collection serializers.</summary>
internal static class JsonEntries
{
    public const string Key = "entries";

    public static void Write<T>(List<T>? input, TextWriter writer, Func<T, JsonNode> write)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var entries = JsonNode.NewArray();
        if (input is not null)
        {
            foreach (var item in input) entries.Add(write(item));
        }
        var root = JsonNode.NewObject();
        root[Key] = entries;
        writer.Write(root.ToJson());
    }

    /// <summary>The item array of the text: "entries" of an object, or (when allowed) a bare array; null for empty text or no array.</summary>
    /// <exception cref="JsonParseException">The text is not well-formed JSON.</exception>
    public static JsonNode? Read(TextReader reader, bool acceptBareArray)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var text = reader.ReadToEnd();
        if (string.IsNullOrWhiteSpace(text)) return null;
        var root = JsonNode.Parse(text);
        var items = acceptBareArray && root.IsArray ? root : root.GetByKey(Key);
        return items is { IsArray: true } ? items : null;
    }
}
