using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>The sort key of a storage address: target × 1001000 + subtarget (the type does not count).</summary>
public sealed class ObjectStorageAddressComparable
{
    public static ObjectStorageAddressComparable Default { get; } = new();

    public int GetKey(ObjectStorageAddress address) => unchecked(address.Target * 1001000 + address.Subtarget);
}

/// <summary>The sort key of a manifest row, by its storage address.</summary>
public sealed class ObjectStorageManifestComparable
{
    public static ObjectStorageManifestComparable Default { get; } = new();

    public int GetKey(ObjectStorageManifest manifest) => ObjectStorageAddressComparable.Default.GetKey(manifest.Storage);
}

/// <summary>A loaded object storage: its address and the storage asset's own list of named objects.</summary>
public sealed class KilnObjects(ObjectStorageAddress address, IReadOnlyList<NamedObject> objects)
{
    public ObjectStorageAddress Address { get; } = address;

    public IReadOnlyList<NamedObject> Objects { get; } = objects;

    /// <summary>The object of the first entry with exactly this name.</summary>
    public bool GetAsset(string name, out object value) => NamedObjects.Find(Objects, name, out value);

    /// <summary>As <see cref="GetAsset(string, out object)"/>, true only when that object is a <typeparamref name="T"/>.</summary>
    public bool GetAsset<T>(string name, out T value) => NamedObjects.Find(Objects, name, out value);
}

internal static class NamedObjects
{
    public static bool Find<T>(IReadOnlyList<NamedObject>? objects, string name, out T value)
    {
        value = default!;
        if (objects is null) return false;
        foreach (var entry in objects)
        {
            if (!string.Equals(entry.Name, name, StringComparison.Ordinal)) continue;
            if (entry.Object is not T typed) return false;
            value = typed;
            return true;
        }
        return false;
    }
}

/// <summary>
/// The bundle cache of object storages ("uos"): each bundle holds one <see cref="KilnObjectStorage"/>,
/// addressed by the storage manifest rows.
/// </summary>
public sealed class KilnObjectLoader : ManifestBundleLoader<KilnObjects, ObjectStorageAddress>
{
    public const string LoaderName = "uos";

    public KilnObjectLoader(GameConfigService gameConfigService, string contentFolder)
        : base(LoaderName, gameConfigService, contentFolder, static o => o.Address, ObjectStorageComparer.Default)
    {
        Default = this;
        ResourceTimeout = TimeSpan.FromSeconds(10);
    }

    public static KilnObjectLoader? Default { get; private set; }

    /// <summary>The address of a storage from its row and settings already read.</summary>
    public static bool GetAddress(ObjectStorageAddress key, ObjectStorageManifest manifest, PlatformAssetLoadingSetting settings, bool forceWeb,
        string contentFolder, out ResourceBundleAddress address)
    {
        address = default;
        return manifest is not null && ManifestBundleAddress.TryBuild(settings, forceWeb, manifest.Address, typeof(KilnObjectStorage), contentFolder, out address);
    }

    /// <summary>The address of a row under an explicitly given profile (its "uos" settings and its web switch).</summary>
    public bool GetAddressSpecial(ObjectStorageAddress key, AssetLoadingProfile profile, ObjectStorageManifest manifest, out ResourceBundleAddress address)
    {
        address = default;
        return manifest is not null && ManifestBundleAddress.TryBuild(profile, LoaderName, manifest.Address, typeof(KilnObjectStorage), ContentFolder, out address);
    }

    protected override bool GetAddress(ObjectStorageAddress key, out ResourceBundleAddress address)
    {
        address = default;
        return _gameConfigService.GetUosManifest(key, out var manifest) && TryBuildAddress(manifest.Address, typeof(KilnObjectStorage), out address);
    }

    protected override bool FillFromResponse(IAsyncResourceResponse response, ObjectStorageAddress key, ResourceLoadingEntry entry)
    {
        entry.Done = true;
        entry.Key = key;
        entry.Success = false;
        if (!response.Success || response.Resource is not object[] { Length: 1 } assets || assets[0] is not KilnObjectStorage storage) return false;
        entry.Value = new KilnObjects(key, storage.Objects);
        entry.Success = true;
        return true;
    }
}
