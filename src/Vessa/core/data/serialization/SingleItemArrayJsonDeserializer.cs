using Kiln.Json;
using Kiln.Diagnostics;

namespace qmx.core.serialization.universal;

/// <summary>One record kept as a one-element JSON array.</summary>
public class SingleItemArrayJsonDeserializer<T> : ISerializer<T>
{
    public SingleItemArrayJsonDeserializer(ISerializer<T> serializer)
    {
        Serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public ISerializer<T> Serializer { get; set; }

    public virtual void Serialize(T value, JsonNode jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        jsonData.Add(Serializer.Serialize(value));
    }

    /// <summary>Element 0 of an array; otherwise a warning and what the record serializer makes of an empty node.</summary>
    public virtual T Deserialize(JsonNode jsonData)
    {
        if (jsonData is not null && jsonData.TryGetElement(0, out var first)) return Serializer.Deserialize(first);
        Log.Warning("Not an array or no elements!");
        return Serializer.Deserialize(new JsonNode());
    }
}
