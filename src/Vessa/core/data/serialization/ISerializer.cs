using Kiln.Json;

namespace qmx.core.serialization.universal;

/// <summary>Reads and writes one record field by field through a JSON node.</summary>
public interface ISerializer<T>
{
    /// <summary>Writes the value's fields into <paramref name="jsonData"/>, which the caller creates.</summary>
    void Serialize(T value, JsonNode jsonData);

    /// <summary>A new value read from <paramref name="jsonData"/>.</summary>
    T Deserialize(JsonNode jsonData);
}
