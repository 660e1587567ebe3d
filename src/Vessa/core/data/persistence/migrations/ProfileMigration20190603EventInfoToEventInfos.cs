/*
 * Wraps the single event record of a version 7 profile in a one-element array under a second key,
 * so "EventInfo": X gains "EventInfos": [X]. With no record it logs an error and returns the
 * document unchanged, and ProfileMigrator still advances to version 8.
 */
using Kiln.Json;
using qmx.core.serialization.universal;
using Kiln.Diagnostics;

namespace qmx.core.persistance.migrations;

/// <summary>One event record becomes a list of them (the old key stays).</summary>
public class ProfileMigration20190603EventInfoToEventInfos : ProfileMigration
{
    public const string KeyEventInfo = "EventInfo";
    public const string KeyEventInfos = "EventInfos";

    public override int StartVersion => 7;

    public override int EndVersion => 8;

    public override JsonNode Migrate(JsonNode oldData)
    {
        var info = oldData.GetByKey(KeyEventInfo);
        if (info is null)
        {
            Log.Error("Null Events!");
            return oldData;
        }
        var infos = JsonNode.NewArray();
        infos.Add(info);
        oldData[KeyEventInfos] = infos;
        return oldData;
    }
}
