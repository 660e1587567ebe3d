/*
 * Tests the steps that bring a saved profile document from one version to the next. A migration
 * edits the JSON node it is given and returns it, and declares a start and an end version.
 * ProfileMigrator uses those numbers to choose the next step until none applies, then returns the
 * version reached. Missing or oddly shaped input is logged or tolerated in the cases shown, while
 * unreadable embedded JSON throws.
 */
using Kiln.Json;
using qmx.core.persistance.migrations;
using Kiln.Diagnostics;

namespace Vessa.Tests.core.data.persistence;

public class ProfileMigrationTests
{
    [Fact]
    public void Puzzle_map_text_becomes_an_object()
    {
        // The three elements cover the map stored as JSON text, the map already stored as an
        // object, and no map at all; the first alone needs converting.
        var doc = JsonNode.Parse("{\"Collectibles\":[{\"PuzzleMap\":\"{\\\"a\\\":1}\"},{\"PuzzleMap\":{\"b\":2}},{\"Other\":1}]}");
        var migration = new ProfileMigration20190524CollectiblesFromStringToObject();
        Assert.Same(doc, migration.Migrate(doc));
        Assert.Equal("{\"Collectibles\":[{\"PuzzleMap\":{\"a\":1}},{\"PuzzleMap\":{\"b\":2}},{\"Other\":1}]}", doc.ToJson());
        Assert.Equal((5, 6), (migration.StartVersion, migration.EndVersion));
        // The parse error of the embedded text reaches the caller, so a damaged map is not
        // silently dropped.
        Assert.Throws<JsonParseException>(() => migration.Migrate(JsonNode.Parse("{\"Collectibles\":[{\"PuzzleMap\":\"{broken\"}]}")));
    }

    [Fact]
    public void Missing_parts_are_logged_and_the_document_is_unchanged()
    {
        using var log = new LogCapture();
        // Collectibles is an object where the first migration expects an array, and EventInfo is
        // absent for the second, so both log an error and change nothing.
        var doc = JsonNode.Parse("{\"Collectibles\":{}}");
        new ProfileMigration20190524CollectiblesFromStringToObject().Migrate(doc);
        new ProfileMigration20190603EventInfoToEventInfos().Migrate(doc);
        Assert.Equal("{\"Collectibles\":{}}", doc.ToJson());
        Assert.Contains(log.Messages, m => m.Message == "Not array or null!" && m.Type == LogType.Error);
        Assert.Contains(log.Messages, m => m.Message == "Null Events!" && m.Type == LogType.Error);
    }

    [Fact]
    public void Event_info_is_wrapped_in_a_list_and_collectibles_in_a_cache()
    {
        var doc = JsonNode.Parse("{\"EventInfo\":{\"id\":1},\"Collectibles\":[1]}");
        new ProfileMigration20190603EventInfoToEventInfos().Migrate(doc);
        // The old EventInfo stays beside the new one-element list.
        Assert.Equal("{\"EventInfo\":{\"id\":1},\"Collectibles\":[1],\"EventInfos\":[{\"id\":1}]}", doc.ToJson());
        var caching = new ProfileMigration20190718CollectiblesBoughtCaching();
        caching.Migrate(doc);
        // The step does not recognise its own output: a second run wraps the cache again, giving
        // Cache inside Cache. Running it once per document is left to the version chain.
        caching.Migrate(doc);
        Assert.Equal("{\"Cache\":{\"Cache\":[1]}}", doc.GetByKeyText("Collectibles"));
        Assert.Equal("{\"Collectibles\":{\"Cache\":null}}", caching.Migrate(JsonNode.NewObject()).ToJson());
    }

    [Fact]
    public void The_migrator_chains_by_start_version()
    {
        var doc = JsonNode.Parse("{\"EventInfo\":{\"id\":1},\"Collectibles\":[]}");
        // The array is not in version order, so the migrator must pick steps by StartVersion and
        // not by position.
        ProfileMigration[] all =
        [
            new ProfileMigration20190718CollectiblesBoughtCaching(),
            new ProfileMigrationBumpVersion(6, 7),
            new ProfileMigration20190603EventInfoToEventInfos(),
            new ProfileMigration20190524CollectiblesFromStringToObject(),
        ];
        // Starting at 6 leaves out the text-to-object step, which runs from 5 to 6; the others
        // carry the document to 9.
        Assert.Equal(9, ProfileMigrator.Migrate(doc, 6, all));
        Assert.Equal("{\"EventInfo\":{\"id\":1},\"Collectibles\":{\"Cache\":[]},\"EventInfos\":[{\"id\":1}]}", doc.ToJson());
        // No step starts at 12, so the version comes back unchanged.
        Assert.Equal(12, ProfileMigrator.Migrate(doc, 12, all));
        // A step from 3 to 3 makes no progress and would be chosen again for ever if the chain
        // simply followed start versions.
        Assert.Equal(3, ProfileMigrator.Migrate(doc, 3, [new ProfileMigrationBumpVersion(3, 3)]));
    }
}

internal static class JsonNodeTestExtensions
{
    /// <summary>
    /// Gives a readable "missing" when the key has no node, so a failed assertion shows that
    /// instead of a null reference error.
    /// </summary>
    public static string GetByKeyText(this JsonNode node, string key) => node[key]?.ToJson() ?? "missing";
}
