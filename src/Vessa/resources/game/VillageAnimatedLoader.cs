/*
 * Caches one animated village template per level, on top of the loading done by
 * ManifestBundleLoader. GetAddress turns a level into a bundle address through its manifest row,
 * and FillFromResponse turns the answered bundle into an AnimatedVillageResponse. The level is
 * key, manifest lookup and asset name suffix at once, so the three must agree for a village to
 * load.
 */
using System.Globalization;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.collections;
using qmx.core.extensions;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>A loaded animated village: its level and the template to instantiate.</summary>
public sealed class AnimatedVillageResponse(int level, Template prefab)
{
    public int Level { get; } = level;

    public Template Prefab { get; } = prefab;
}

/// <summary>
/// The bundle cache of animated village templates, keyed by level and addressed by the animated
/// village manifest rows ("animated_scenes"); a bundle holds the template "LevelPrefab_{level}".
/// </summary>
public sealed class VillageAnimatedLoader : ManifestBundleLoader<AnimatedVillageResponse, int>
{
    public const string LoaderName = "animated_scenes";
    public const string PrefabNameFormat = "LevelPrefab_{0}";

    public VillageAnimatedLoader(GameConfigService gameConfigService, string contentFolder)
        : base(LoaderName, gameConfigService, contentFolder, static r => r.Level, IntEqualityComparer.Default)
    {
        Instance = this;
        ResourceTimeout = TimeSpan.FromSeconds(20);
    }

    public static VillageAnimatedLoader? Instance { get; private set; }

    protected override bool GetAddress(int key, out ResourceBundleAddress address)
    {
        address = default;
        // False when the level has no manifest row or its address can't be built; address is then
        // not to be used.
        return _gameConfigService.GetVillageAnimationManifest(key, out var manifest) && TryBuildAddress(manifest.Address, null, out address);
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, int key, ResourceLoadingEntry entry)
    {
        // Done is set before any check, so a failed load still counts as finished; Success turns
        // true only once the template is stored.
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        if (!response.Success || response.Resource is not IAssetBundleSource bundle || !bundle.IsAlive()) return false;
        // Level 12 asks for "LevelPrefab_12"; an asset of another type fails like a missing one.
        if (bundle.LoadAsset(string.Format(CultureInfo.InvariantCulture, PrefabNameFormat, key)) is not Template template) return false;
        entry.Value = new AnimatedVillageResponse(key, template);
        entry.Success = true;
        return true;
    }
}
