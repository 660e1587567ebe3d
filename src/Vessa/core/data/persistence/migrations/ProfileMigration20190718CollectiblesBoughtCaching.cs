/*
 * Nests the profile's collectibles one level deeper, so "Collectibles": X becomes "Collectibles":
 * {"Cache": X}, changing the given document itself.
 */
using Kiln.Json;
using qmx.core.serialization.universal;

namespace qmx.core.persistance.migrations;

/// <summary>The collectibles move under a "Cache" key of a new object.</summary>
public class ProfileMigration20190718CollectiblesBoughtCaching : ProfileMigration
{
    public const string KeyCollectibles = "Collectibles";
    public const string KeyCache = "Cache";

    public override int StartVersion => 8;

    public override int EndVersion => 9;

    public override JsonNode Migrate(JsonNode oldData)
    {
        var wrapper = JsonNode.NewObject();
        // Read before the same key is overwritten below; a missing value becomes a new JsonNode,
        // so the cache key is set either way.
        wrapper[KeyCache] = oldData.GetByKey(KeyCollectibles) ?? new JsonNode();
        oldData[KeyCollectibles] = wrapper;
        return oldData;
    }
}
