using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>A flat JSON object of strings.</summary>
public class StringDictionarySerializer : ISerializer<Dictionary<string, string>>
{
    private static StringDictionarySerializer? _default;

    public static StringDictionarySerializer Default => _default ??= new StringDictionarySerializer();

    public virtual void Serialize(Dictionary<string, string> value, JsonNode jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        if (value is null) return;
        foreach (var (key, text) in value) jsonData[key] = new JsonNode(text);
    }

    /// <summary>Every key of an object; a child that is no string reads as "". Anything else gives an empty dictionary.</summary>
    public virtual Dictionary<string, string> Deserialize(JsonNode jsonData)
    {
        if (jsonData is null || !jsonData.IsObject) return new Dictionary<string, string>();
        var result = new Dictionary<string, string>(jsonData.Count, StringComparer.Ordinal);
        foreach (var (key, child) in jsonData.Properties) result[key] = child.TryString();
        return result;
    }
}
