using Kiln.Json;
using qmx.core.repositories;
using qmx.core.serialization.universal;

namespace qmx.core.persistance;

/// <summary>A repository pipeline whose rows can also be kept inside another JSON document.</summary>
public class CachingListPipeline<T> : SaveLoadPipeline<T>, ICachingPipeline
{
    public CachingListPipeline(ICrudRepository<T> repository, ICollectionSerializer<T> collectionSerializer)
        : base(repository, collectionSerializer) { }

    public string BackupKey { get; set; } = string.Empty;

    public bool Write => !IsDataFile;

    /// <summary>Replaces the rows with those the collection serializer reads from the node's JSON text.</summary>
    public void LoadFromJsonData(JsonNode? value)
    {
        if (value is null) return;
        try
        {
            Backup.Clear();
            using (var stream = KilnPathStorage.AsStream(value.ToJson())) CollectionSerializer.Deserialize(Backup, stream);
            Repository.Clear();
            foreach (var row in Backup) Repository.Add(row);
        }
        finally
        {
            Backup.Clear();
        }
    }

    /// <summary>One element per row, in index order; empty (not an array) without rows or an item serializer.</summary>
    public JsonNode GetJson()
    {
        var node = new JsonNode();
        var itemSerializer = CollectionSerializer switch
        {
            JsonCollectionDeserializer<T> json => json.Serializer,
            CsvCollectionSerializer<T> csv => csv.Serializer,
            _ => null,
        };
        if (itemSerializer is null) return node;
        for (var i = 0; i < Repository.Count(); i++) node.Add(itemSerializer.Serialize(Repository[i]));
        return node;
    }
}
