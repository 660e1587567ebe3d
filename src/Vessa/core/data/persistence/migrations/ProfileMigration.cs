using Kiln.Json;

namespace qmx.core.persistance.migrations;

/// <summary>
/// Rewrites a stored profile document of <see cref="StartVersion"/> into the shape of <see cref="EndVersion"/>,
/// in place, before the profile is read from it. The version number itself is left to the caller.
/// </summary>
public abstract class ProfileMigration
{
    public abstract int StartVersion { get; }

    public abstract int EndVersion { get; }

    public abstract JsonNode Migrate(JsonNode oldData);
}
