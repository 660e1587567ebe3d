/*
 * Links two version numbers without touching the document, so the chain ProfileMigrator follows by
 * start version has no gap there.
 */
using Kiln.Json;

namespace qmx.core.persistance.migrations;

/// <summary>A version step whose document shape did not change.</summary>
public class ProfileMigrationBumpVersion : ProfileMigration
{
    private readonly int _startVersion;
    private readonly int _endVersion;

    /// <summary>
    /// The end must exceed the start, or ProfileMigrator logs an error and stops.
    /// </summary>
    public ProfileMigrationBumpVersion(int startVersion, int endVersion)
    {
        _startVersion = startVersion;
        _endVersion = endVersion;
    }

    public override int StartVersion => _startVersion;

    public override int EndVersion => _endVersion;

    public override JsonNode Migrate(JsonNode oldData) => oldData;
}
