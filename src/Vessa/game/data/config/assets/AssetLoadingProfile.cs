using qmx.core.persistance;

namespace Vessa.Configs;

/// <summary>Where the bundle loaders fetch from: per loader and platform a local and a web address.</summary>
[Serializable]
public class AssetLoadingProfile
{
    public const string EDITOR_PREF_ASSET_KEY = "ASSET_PROFILE";
    public const string PRODUCTION = "production";

    public List<AssetLoader> Loaders = new();
    public bool ForceWeb;
    /// <summary>
    /// Held in memory only: a path is built through <see cref="KilnPath"/>'s checking factories, never
    /// taken from configuration text, so the field-name form neither writes nor reads it.
    /// </summary>
    public KilnPath AssetManifestBasePath;
    /// <summary>Memory only, as <see cref="AssetManifestBasePath"/>.</summary>
    public KilnPath VisualPositionPath;

    /// <summary>
    /// The first platform entry, over the loaders named <paramref name="loaderName"/> in order, for
    /// <paramref name="platform"/> (both compared exactly); none and false when there is none.
    /// </summary>
    public bool GetLoadingSettings(string loaderName, string platform, out PlatformAssetLoadingSetting setting)
    {
        setting = null!;
        if (Loaders is null) return false;
        foreach (var loader in Loaders)
        {
            if (loader?.Urls is null || !string.Equals(loader.AssetName, loaderName, StringComparison.Ordinal)) continue;
            foreach (var entry in loader.Urls)
            {
                if (entry?.Url is null || !string.Equals(entry.Platform, platform, StringComparison.Ordinal)) continue;
                setting = entry;
                return true;
            }
        }
        return false;
    }
}
