using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Adapts the engine's field-name JSON form to a node serializer.</summary>
public class KilnJsonSerializer<T> : ISerializer<T>
{
    private static KilnJsonSerializer<T>? _default;

    public static KilnJsonSerializer<T> Default => _default ??= new KilnJsonSerializer<T>();

    /// <summary>Copies the value's field-name JSON into <paramref name="jsonData"/>; a null value writes nothing.</summary>
    public virtual void Serialize(T value, JsonNode jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        var text = JsonUtility.ToJson(value);
        if (text.Length == 0) return;
        var tree = JsonNode.Parse(text);
        if (tree.IsArray)
        {
            foreach (var element in tree.Elements) jsonData.Add(element);
            return;
        }
        foreach (var (key, child) in tree.Properties) jsonData[key] = child;
    }

    /// <exception cref="JsonParseException">The node is no object of the record's form.</exception>
    public virtual T Deserialize(JsonNode jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        return JsonUtility.FromJson<T>(jsonData.ToJson());
    }
}
