using Kiln.Json;

namespace Vessa.Net;

/// <summary>The configuration collections, looked up by name.</summary>
[Serializable]
public class ConfigManifest
{
    [JsonField]
    protected List<ConfigCollection> Manifests = new();

    /// <summary>The first collection of that name (ordinal); false when there is none.</summary>
    public bool GetByName(string name, out ConfigCollection collection)
    {
        collection = null!;
        if (Manifests == null) return false;
        foreach (var entry in Manifests)
        {
            if (entry != null && string.Equals(entry.Name, name, StringComparison.Ordinal))
            {
                collection = entry;
                return true;
            }
        }
        return false;
    }
}
