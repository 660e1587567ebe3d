using Kiln.Json;
using Kiln.Diagnostics;

namespace qmx.core.persistance.migrations;

/// <summary>Applies migrations in a chain from a document's stored version.</summary>
public static class ProfileMigrator
{
    /// <summary>
    /// Runs, from <paramref name="version"/>, the migration starting at the current version, then the one
    /// starting where it ended, and so on; returns the version reached. A migration that does not move the
    /// version forward ends the chain (it would loop).
    /// </summary>
    public static int Migrate(JsonNode document, int version, IEnumerable<ProfileMigration> migrations)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(migrations);
        var byStart = new Dictionary<int, ProfileMigration>();
        foreach (var migration in migrations.OrderBy(m => m.StartVersion))
        {
            if (!byStart.TryAdd(migration.StartVersion, migration)) Log.Warning($"Two profile migrations start at version {migration.StartVersion}; the first is used.");
        }
        while (byStart.TryGetValue(version, out var next))
        {
            if (next.EndVersion <= version)
            {
                Log.Error($"Profile migration {next.GetType().Name} does not advance version {version}.");
                break;
            }
            next.Migrate(document);
            version = next.EndVersion;
        }
        return version;
    }
}
