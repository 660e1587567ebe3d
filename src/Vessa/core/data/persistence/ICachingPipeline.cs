using Kiln.Json;

namespace qmx.core.persistance;

/// <summary>A pipeline whose content can also be kept inside another JSON document under <see cref="BackupKey"/>.</summary>
public interface ICachingPipeline
{
    string BackupKey { get; }

    bool Write { get; }

    void LoadFromJsonData(JsonNode? value);

    JsonNode GetJson();
}
