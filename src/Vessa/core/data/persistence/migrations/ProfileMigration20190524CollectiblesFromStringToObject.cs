using Kiln.Json;
using qmx.core.serialization.universal;
using Kiln.Diagnostics;

namespace qmx.core.persistance.migrations;

/// <summary>Collectibles kept their puzzle map as JSON text; it becomes a nested object.</summary>
public class ProfileMigration20190524CollectiblesFromStringToObject : ProfileMigration
{
    public const string KeyCollectibles = "Collectibles";
    public const string KeyPuzzleMap = "PuzzleMap";

    public override int StartVersion => 5;

    public override int EndVersion => 6;

    /// <exception cref="JsonParseException">A puzzle map text is not valid JSON.</exception>
    public override JsonNode Migrate(JsonNode oldData)
    {
        var collectibles = oldData.GetByKey(KeyCollectibles);
        if (collectibles is null || !collectibles.IsArray)
        {
            Log.Error("Not array or null!");
            return oldData;
        }
        foreach (var element in collectibles.Elements)
        {
            var map = element.GetByKey(KeyPuzzleMap);
            if (map is not null && map.IsString) element[KeyPuzzleMap] = JsonNode.Parse(map.GetText());
        }
        return oldData;
    }
}
