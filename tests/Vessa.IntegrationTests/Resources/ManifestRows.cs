/*
 * Flattens three manifest tables of a configuration file into one list, which the bundle tests
 * compare with the files on disk. Read walks the tables in a fixed order and fails on a missing
 * property or an unreadable hash, so a malformed row can't pass as an absent one.
 */
using System.Text.Json;
using Kiln.Resources;

namespace Vessa.IntegrationTests.Resources;

/// <summary>The bundle manifest rows of a game configuration file.</summary>
internal sealed record ManifestRow(string Table, string Key, string Uri, uint Crc, ContentHash Hash, bool IsLocal)
{
    public static List<ManifestRow> Read(string configPath)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(configPath));
        var rows = new List<ManifestRow>();
        foreach (var table in new[] { "BackgroundManifests", "AnimatedVillageAssetManifests", "UosManifests" })
        {
            foreach (var row in document.RootElement.GetProperty(table).EnumerateArray())
            {
                var address = row.GetProperty("Address");
                Assert.True(ContentHash.TryParse(address.GetProperty("_hashString").GetString(), out var hash));
                // Each table identifies its rows by another property. GetRawText keeps the JSON as
                // written, so a string key would keep its quotes, while a Level of 2 becomes the
                // plain text "2".
                var key = table switch
                {
                    "BackgroundManifests" => row.GetProperty("Asset").GetRawText(),
                    "AnimatedVillageAssetManifests" => row.GetProperty("Level").GetInt32().ToString(),
                    _ => row.GetProperty("Storage").GetRawText(),
                };
                rows.Add(new ManifestRow(table, key, address.GetProperty("Uri").GetString()!, address.GetProperty("Crc").GetUInt32(), hash,
                    address.GetProperty("IsLocal").GetBoolean()));
            }
        }
        return rows;
    }
}
