using System.Collections;
using Kiln.Injection;
using qmx.core.pools;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>Sends a preload entry, by its asset type, to the bundle cache that serves it; false for a type without one.</summary>
public sealed class AnonymousResourceLoader
{
    private readonly BackgroundLoader _backgroundLoader;
    private readonly KilnObjectLoader _kilnObjectLoader;
    private readonly VillageAnimatedLoader _villageAnimatedLoader;

    public AnonymousResourceLoader(BackgroundLoader backgroundLoader, KilnObjectLoader kilnObjectLoader, VillageAnimatedLoader villageAnimatedLoader)
    {
        _backgroundLoader = backgroundLoader ?? throw new ArgumentNullException(nameof(backgroundLoader));
        _kilnObjectLoader = kilnObjectLoader ?? throw new ArgumentNullException(nameof(kilnObjectLoader));
        _villageAnimatedLoader = villageAnimatedLoader ?? throw new ArgumentNullException(nameof(villageAnimatedLoader));
    }

    public bool GetAssetBundleCache(AssetType type, out IAssetBundleCache cache)
    {
        cache = type switch
        {
            AssetType.AnimatedBackground => _villageAnimatedLoader,
            AssetType.Background => _backgroundLoader,
            AssetType.UOS => _kilnObjectLoader,
            _ => null!,
        };
        return cache is not null;
    }

    public bool CanBeLoaded(ResourceLoadingEntry entry) => Cache(entry) is { } cache && cache.CanBeLoaded(entry.Key);

    public bool IsLocalOrFetched(ResourceLoadingEntry entry) => Cache(entry) is { } cache && cache.IsLocalOrFetched(entry.Key);

    public bool BorrowReference(ResourceLoadingEntry entry) => Cache(entry) is IReferenceStore store && store.BorrowReference(entry.Key);

    public bool ReturnReference(ResourceLoadingEntry entry) => Cache(entry) is IReferenceStore store && store.ReturnReference(entry.Key);

    /// <summary>Whether the entry's load has ended (with success or not); an entry its cache cannot load counts as done.</summary>
    public bool LoadingDone(ResourceLoadingEntry entry)
    {
        if (Cache(entry) is not { } cache || !cache.CanBeLoaded(entry.Key)) return true;
        return cache.IsLoaded(entry.Key);
    }

    public bool LoadingDone(List<ResourceLoadingEntry> list)
    {
        foreach (var entry in list)
        {
            if (!LoadingDone(entry)) return false;
        }
        return true;
    }

    public bool TransformEntry(ResourceLoadingEntry entry, out BundleRequestSource source)
    {
        source = null!;
        return Cache(entry) is { } cache && cache.GetRequestSource(entry.Key, out source);
    }

    public bool TransformEntries(List<ResourceLoadingEntry> list, List<BundleRequestSource> target)
    {
        foreach (var entry in list)
        {
            if (TransformEntry(entry, out var source)) target.Add(source);
        }
        return true;
    }

    /// <summary>
    /// Starts, at High priority and in list order, the load of every entry nothing is loading yet,
    /// through its cache's own request road: a loaded key is not loaded again, a key already on its
    /// way is not asked for twice.
    /// </summary>
    public void RequestVillageAssetLoading(List<ResourceLoadingEntry> list)
    {
        foreach (var entry in list) Cache(entry)?.RequestIfIdle(entry.Key, QueuePriority.High);
    }

    private IAssetBundleCache? Cache(ResourceLoadingEntry entry) => entry.Key is not null && GetAssetBundleCache(entry.Type, out var cache) ? cache : null;
}

/// <summary>
/// Loads what the attack scene shows at once before it opens: the weapon's object storage and the
/// enemy village (animated when it is on the device, otherwise the two halves). It holds one
/// reference on each while waiting and gives each back once when every load has ended.
/// </summary>
public sealed class AssetBundlePreloadService : IInitializable
{
    private readonly AnonymousResourceLoader _anonLoader;

    public AssetBundlePreloadService(AnonymousResourceLoader anonLoader) => _anonLoader = anonLoader ?? throw new ArgumentNullException(nameof(anonLoader));

    public void Initialize() { }

    public bool GetAttackAssets(IAttackAssetsData data, List<ResourceLoadingEntry> list)
    {
        list.Add(ResourceLoadingEntry.Uos(ObjectStorageAddress.WeaponView(data.WeaponType)));
        var animated = ResourceLoadingEntry.AnimatedBackground(data.SceneLevel);
        if (_anonLoader.CanBeLoaded(animated) && _anonLoader.IsLocalOrFetched(animated))
        {
            list.Add(animated);
            return true;
        }
        list.Add(Half(data.SceneLevel, BackgroundPosition.Top));
        list.Add(Half(data.SceneLevel, BackgroundPosition.Bottom));
        return true;
    }

    public void LoadAssets(List<ResourceLoadingEntry> list) => _anonLoader.RequestVillageAssetLoading(list);

    public bool GetAssetsLoaded(List<ResourceLoadingEntry> list) => _anonLoader.LoadingDone(list);

    /// <summary>Advanced once per frame by the caller; ends when every entry has finished loading. Stopping it early gives the references back too.</summary>
    public IEnumerator LoadAttackAssets(IAttackAssetsData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = ListPool<ResourceLoadingEntry>.Allocate();
        var borrowed = 0;
        try
        {
            GetAttackAssets(data, list);
            foreach (var entry in list)
            {
                _anonLoader.BorrowReference(entry);
                borrowed++;
            }
            LoadAssets(list);
            while (!GetAssetsLoaded(list)) yield return null;
        }
        finally
        {
            for (var i = 0; i < borrowed; i++) _anonLoader.ReturnReference(list[i]);
            ListPool<ResourceLoadingEntry>.Free(list);
        }
    }

    private ResourceLoadingEntry Half(int level, BackgroundPosition position)
    {
        var id = BackgroundID.Enemy(level, position);
        var high = ResourceLoadingEntry.StaticBackground(BackgroundAsset.HQ(id));
        return _anonLoader.IsLocalOrFetched(high) ? high : ResourceLoadingEntry.StaticBackground(BackgroundAsset.LQ(id));
    }
}
