using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>A record serializer that may read any number of records from one node.</summary>
public interface ISmartSerializer<T>
{
    void Serialize(T value, JsonNode jsonData);

    /// <summary>Adds what it reads to <paramref name="buffer"/>; true on success.</summary>
    bool Deserialize(JsonNode jsonData, List<T> buffer);
}
