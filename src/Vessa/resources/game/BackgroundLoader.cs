using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>A loaded background half: its key and its sprite, which the cache entry owns and lends.</summary>
public readonly record struct BackgroundResponse(BackgroundAsset Asset, Sprite Sprite);

/// <summary>Templates placed on a background; serialisable, read by no loader.</summary>
[Serializable]
public class BackgroundAnimationData
{
    public List<BackgroundAnimationItem> Items = new();
}

[Serializable]
public class BackgroundAnimationItem
{
    public string PrefabName = string.Empty;
    public Vessa.UI.ObjectPosition Position;
}

/// <summary>
/// The bundle cache of village background halves: one sprite per bundle, keyed by level, home or
/// enemy, top or bottom and quality, addressed by the background manifest rows ("backgrounds").
/// </summary>
public sealed class BackgroundLoader : ManifestBundleLoader<BackgroundResponse, BackgroundAsset>
{
    public const string LoaderName = "backgrounds";

    public BackgroundLoader(GameConfigService gameConfigService, string contentFolder)
        : base(LoaderName, gameConfigService, contentFolder, static r => r.Asset)
    {
        Instance = this;
        ResourceTimeout = TimeSpan.FromSeconds(15);
    }

    public static BackgroundLoader? Instance { get; private set; }

    protected override bool GetAddress(BackgroundAsset key, out ResourceBundleAddress address)
    {
        address = default;
        return _gameConfigService.GetBackgroundManifest(key, out var manifest) && TryBuildAddress(manifest.Address, typeof(Sprite), out address);
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, BackgroundAsset key, ResourceLoadingEntry entry)
    {
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        if (!response.Success || response.Resource is not object[] { Length: 1 } assets || assets[0] is not Sprite sprite || !sprite.IsAlive()) return false;
        entry.Value = new BackgroundResponse(key, sprite);
        entry.Success = true;
        return true;
    }
}
