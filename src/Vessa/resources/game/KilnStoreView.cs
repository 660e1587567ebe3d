/*
 * Turns a storage address into pictures on a list of links. Render takes the address from the
 * view's State and DoRender filters it and asks the loader for the storage. Objects at hand are
 * applied immediately, while later ones arrive through OnRetrieved; both ways end in SetAssets,
 * which matches each link to an object by asset name.
 */
using Kiln.Rendering;
using Kiln.Resources;
using Kiln.UI;
using Quintrel.Common;
using qmx.core.resources;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.UI;

namespace Vessa.Resources;

/// <summary>
/// Puts the named sprites and materials of one object storage onto its links. Driven by its own
/// scene settings; it keeps the storages it borrowed, which stay loaded.
/// </summary>
public sealed class KilnStoreView : UIView<KilnStoreView.ViewData>,
    ISpriteListener<KilnObjects, ObjectStorageAddress>, ISpriteListener<KilnObjects, ObjectStorageAddressBackup>
{
    /// <summary>Built-in copies of three event storages; nothing reads them.</summary>
    public static readonly Dictionary<ObjectStorageAddress, string> Hardcoded = new(ObjectStorageComparer.Default)
    {
        [ObjectStorageAddress.EventMain((int)QrEventType.SuperTraveler)] = "UOS/uos_2_26_0",
        [ObjectStorageAddress.EventMain((int)QrEventType.SuperAttack)] = "UOS/uos_2_27_0",
        [ObjectStorageAddress.EventMain((int)QrEventType.SuperRaid)] = "UOS/uos_2_28_0",
    };

    public ObjectStorageAddress DefaultAddress;
    /// <summary>
    /// Besides loading DefaultAddress on creation, this switches off the address filter in
    /// DoRender.
    /// </summary>
    public bool AutoLoadOnAwake;
    public List<ImageLinker> Links = new();
    /// <summary>
    /// While this is null, DoRender requests nothing and the links keep what they show.
    /// </summary>
    public KilnObjectLoader? _loader;

    public override void Render()
    {
        var address = State.Address;
        // NewbieFestival is shown with the MusicNights storage. The swap happens before DoRender,
        // so a direct DoRender call does not get it.
        if (address == ObjectStorageAddress.EventMain((int)QrEventType.NewbieFestival)) address = ObjectStorageAddress.EventMain((int)QrEventType.MusicNights);
        DoRender(address);
    }

    public void DoRender(ObjectStorageAddress address)
    {
        if (!AutoLoadOnAwake)
        {
            if (address.Type == ObjectStorageType.Event && address.Target != (int)QrEventType.TravelMaster) return;
            // Among special offers only Subtarget 3 is restricted, to Target 1: Target 2 with
            // Subtarget 3 stops here, while Target 2 with Subtarget 4 is loaded.
            if (address.Type == ObjectStorageType.SpecialOffer && address.Subtarget == 3 && address.Target != 1) return;
        }
        if (_loader is not null && _loader.GetOrRequestAsync(address, QueuePriority.High, this, out var objects)) SetAssets(objects);
    }

    public void SetAssets(KilnObjects objects)
    {
        foreach (var link in Links) SetImage(link, objects);
    }

    public static void SetImage(ImageLinker? link, KilnObjects? objects)
    {
        if (link is null || objects is null) return;
        // The typed look-up fails when the first object of that name is not a sprite, and the
        // material look-up below then gets its turn. If neither matches, the link is left
        // unchanged.
        if (objects.GetAsset<Sprite>(link.AssetName, out var sprite))
        {
            link.SetAsset(sprite);
            if (link.Image is Image image && !ReferenceEquals(image.Sprite, sprite)) image.TrySetSprite(sprite);
            return;
        }
        if (objects.GetAsset<UiMaterial>(link.AssetName, out var material)) link.SetAsset(material);
    }

    public void Clear()
    {
        State = default;
        foreach (var link in Links) link.Clear();
    }

    public void OnRetrieved(KilnObjects value, ObjectStorageAddress key, CacheResult result)
    {
        if (result.Success) SetAssets(value);
    }

    /// <summary>
    /// Serves a view registered with KilnObjectLoaderBackup, which may deliver the secondary and
    /// later the primary; the second delivery then overwrites the links.
    /// </summary>
    public void OnRetrieved(KilnObjects value, ObjectStorageAddressBackup key, CacheResult result)
    {
        if (result.Success) SetAssets(value);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!AutoLoadOnAwake) return;
        // State must be set before Render, which reads the address from it.
        State = new ViewData(DefaultAddress);
        Render();
    }

    public readonly struct ViewData(ObjectStorageAddress address) : IEquatable<ViewData>
    {
        public ObjectStorageAddress Address { get; } = address;

        public bool Equals(ViewData other) => Address.Equals(other.Address);

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override int GetHashCode() => Address.GetHashCode();
    }
}
