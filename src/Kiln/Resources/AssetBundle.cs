using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Resources;

/// <summary>
/// A loaded asset bundle (see <see cref="AssetBundleFormat"/>). Loading reads and checks the whole
/// file at once, so a bundle that loads has no broken asset; asset lookups afterwards are cheap and
/// return the same objects each time. Unloading with its assets destroys them (they report not alive);
/// without, they stay usable and only the bundle goes.
/// </summary>
public sealed class AssetBundle : KilnObject
{
    private readonly List<LoadedAsset> _assets;
    private readonly Dictionary<string, LoadedAsset> _byName;

    internal AssetBundle(string name, List<LoadedAsset> assets)
    {
        Name = name;
        _assets = assets;
        _byName = assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    public static bool TryLoadFromFile(string path, uint crc, out AssetBundle bundle, out string error) =>
        TryLoadFromFile(path, crc, AssetBundleSettings.Default, out bundle, out error);

    /// <summary>Loads and checks a bundle file; <paramref name="crc"/> 0 skips the CRC check.</summary>
    public static bool TryLoadFromFile(string path, uint crc, AssetBundleSettings settings, out AssetBundle bundle, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(settings);
        return AssetBundleReader.TryReadFile(path, crc, settings, out bundle, out error);
    }

    public static bool TryLoadFromMemory(byte[] data, uint crc, AssetBundleSettings settings, out AssetBundle bundle, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settings);
        return AssetBundleReader.TryRead(data, crc, settings, "in memory", out bundle, out error);
    }

    /// <summary>The bundle, or null with a logged warning when the file is missing, corrupt or fails its CRC.</summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, AssetBundleSettings? settings = null)
    {
        if (TryLoadFromFile(path, crc, settings ?? AssetBundleSettings.Default, out var bundle, out var error)) return bundle;
        Log.Warning(error);
        return null;
    }

    /// <summary>Loads in the background; poll the request from the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, AssetBundleSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var request = new AssetBundleCreateRequest(path);
        request.Start(path, crc, settings ?? AssetBundleSettings.Default);
        return request;
    }

    /// <summary>True for a live asset: an engine object not destroyed, a template not unloaded.</summary>
    public static bool IsAssetAlive(object? asset) => asset switch
    {
        null => false,
        KilnObject obj => obj.IsAlive(),
        JsonTemplate template => template.IsAlive,
        _ => true,
    };

    public bool Contains(string name) => this.IsAlive() && _byName.ContainsKey(name);

    public string[] GetAllAssetNames() => this.IsAlive() ? [.. _assets.Select(a => a.Name)] : [];

    /// <summary>The asset of that name (its main object, or the first object cut from it that is of
    /// <paramref name="type"/>); null when absent or the bundle is unloaded.</summary>
    public object? LoadAsset(string name, Type? type = null)
    {
        if (!this.IsAlive() || name is null || !_byName.TryGetValue(name, out var asset)) return null;
        return asset.First(type);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public bool TryLoadAsset<T>(string name, out T asset) where T : class
    {
        asset = LoadAsset<T>(name)!;
        return asset is not null;
    }

    /// <summary>Every object of <paramref name="type"/> (all when null), objects cut from assets included, in manifest order.</summary>
    public object[] LoadAllAssets(Type? type = null)
    {
        if (!this.IsAlive()) return [];
        var results = new List<object>();
        foreach (var asset in _assets) asset.AddMatching(type, results);
        return [.. results];
    }

    public T[] LoadAllAssets<T>() where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    /// <summary>The named asset and the objects cut from it (a sheet's sprites), filtered by type;
    /// empty when absent.</summary>
    public object[] LoadAssetWithSubAssets(string name, Type? type = null)
    {
        if (!this.IsAlive() || name is null || !_byName.TryGetValue(name, out var asset)) return [];
        var results = new List<object>();
        asset.AddMatching(type, results);
        return [.. results];
    }

    public T[] LoadAssetWithSubAssets<T>(string name) where T : class => [.. LoadAssetWithSubAssets(name, typeof(T)).Cast<T>()];

    /// <summary>As <see cref="LoadAllAssets(Type?)"/>; the work was done when the bundle loaded, so it is done at once.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => AssetBundleRequest.Completed(LoadAllAssets(type));

    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var asset = LoadAsset(name, type);
        return AssetBundleRequest.Completed(asset is null ? [] : [asset]);
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> its assets are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!this.IsAlive()) return;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _assets) asset.Destroy();
        }
        Destroy(this);
    }

    internal override void OnDestroyRequested() { }
}
