using Kiln.Json;
using qmx.core.serialization.universal;

namespace qmx.core.persistance;

/// <summary>A single-value pipeline whose value can also be kept inside another JSON document.</summary>
public class CachingItemPipeline<T> : SingleSaveLoadPipeline<T>, ICachingPipeline
{
    public CachingItemPipeline(ISerializer<T> serializer, IBox<T> value) : base(serializer, value) { }

    public string BackupKey { get; set; } = string.Empty;

    public bool Write => !ReadOnly;

    public void LoadFromJsonData(JsonNode? value) =>
        Value.Value = value is null ? InitialValueFactory() : Serializer.Deserialize(value);

    public JsonNode GetJson() => Serializer.Serialize(Value.Value);
}
