/*
 * Resolves a primary and secondary pair through KilnObjectLoader, which does the actual loading.
 * Load registers the caller in a listener group, then answers from what is already loaded or sends
 * one request with this object as its listener. Results reach OnRetrieved, which passes them to
 * the groups whose primary or secondary matches and decides from the address's Type whether the
 * other storage is requested next. RequestAndHandle feeds a value already at hand straight back
 * into OnRetrieved, so the chain can run within one Load call.
 */
using Kiln.Diagnostics;
using Kiln.Resources;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>A storage with an optional stand-in shown while the primary is not on the device; keyed by the primary alone.</summary>
public sealed class ObjectStorageAddressBackup : IEquatable<ObjectStorageAddressBackup>
{
    public enum LoadingType
    {
        /// <summary>The secondary was asked for first.</summary>
        SecondaryPrimary = 0,
        /// <summary>Only the primary was asked for.</summary>
        Primary = 1,
    }

    public ObjectStorageAddress Primary;
    /// <summary>Type None: no secondary.</summary>
    public ObjectStorageAddress Secondary;
    /// <summary>
    /// Load writes this and OnRetrieved reads it from the group's key to pick the next step.
    /// Equality and hashing ignore it, so changing it leaves group look-ups intact. A new address
    /// starts at 0, SecondaryPrimary.
    /// </summary>
    public LoadingType Type;

    /// <summary>
    /// Addresses with the same primary but different secondaries share one listener group, and
    /// OnRetrieved uses the secondary of the address that created the group.
    /// </summary>
    public bool Equals(ObjectStorageAddressBackup? other) => other is not null && Primary.Equals(other.Primary);

    public override bool Equals(object? obj) => obj is ObjectStorageAddressBackup other && Equals(other);

    public override int GetHashCode() => unchecked(Primary.GetHashCode() * 397);

    public override string ToString() => Primary + " / " + Secondary;
}

public sealed class ObjectStorageAddressBackupEqualityComparer : IEqualityComparer<ObjectStorageAddressBackup>
{
    public static ObjectStorageAddressBackupEqualityComparer Default { get; } = new();

    public bool Equals(ObjectStorageAddressBackup? x, ObjectStorageAddressBackup? y) => ReferenceEquals(x, y) || (x is not null && x.Equals(y));

    public int GetHashCode(ObjectStorageAddressBackup obj) => obj.GetHashCode();
}

/// <summary>The objects of a storage delivered under its backup address.</summary>
public sealed class KilnObjectsBackup(ObjectStorageAddressBackup address, IReadOnlyList<NamedObject> objects)
{
    public ObjectStorageAddressBackup Address { get; } = address;

    public IReadOnlyList<NamedObject> Objects { get; } = objects;

    public bool GetAsset(string name, out object value) => NamedObjects.Find(Objects, name, out value);

    public bool GetAsset<T>(string name, out T value) => NamedObjects.Find(Objects, name, out value);
}

/// <summary>
/// Shows a secondary storage while the primary is not on the device: the secondary is asked for
/// first when only it is at hand, and the primary replaces it when it arrives. Not swept; no service creates it.
/// </summary>
public sealed class KilnObjectLoaderBackup : BaseCache<KilnObjects, ObjectStorageAddressBackup>, ISpriteListener<KilnObjects, ObjectStorageAddress>
{
    private readonly KilnObjectLoader _loader;

    public KilnObjectLoaderBackup(KilnObjectLoader loader) : base(ObjectStorageAddressBackupEqualityComparer.Default) =>
        _loader = loader ?? throw new ArgumentNullException(nameof(loader));

    public void Load(ObjectStorageAddressBackup address, QueuePriority priority, ISpriteListener<KilnObjects, ObjectStorageAddressBackup>? listener)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!GetExistingRequest(address, out var group))
        {
            group = new ListenerEntryGroup(address);
            Listeners.Add(group);
        }
        group.Counter.BorrowReference();
        // Registered before the loaded checks because the secondary path below answers through
        // OnRetrieved, which reaches only listeners already in a group.
        group.Add(listener);
        if (group.IsLoadedAndSuccess())
        {
            listener?.OnRetrieved(group.Response.Value, address, CacheResult.GetSuccess);
            return;
        }
        if (_loader.IsLoadedAndSuccess(address.Primary, out var primary))
        {
            listener?.OnRetrieved(primary, address, CacheResult.GetSuccess);
            return;
        }
        var hasSecondary = ShouldAttemptBackup(address, out var secondary);
        if (hasSecondary && _loader.IsLoadedAndSuccess(secondary, out var loaded))
        {
            // Going through OnRetrieved, rather than calling the listener directly, also requests
            // the primary while Type is SecondaryPrimary.
            OnRetrieved(loaded, secondary, CacheResult.GetSuccess);
            return;
        }
        ObjectStorageAddress request;
        // The secondary goes first only when the primary is not on the device and the secondary
        // is. With neither there, or with no secondary, the primary is requested and a secondary
        // serves only if that fails.
        if (!_loader.IsLocalOrFetched(address.Primary) && hasSecondary && _loader.IsLocalOrFetched(secondary))
        {
            address.Type = ObjectStorageAddressBackup.LoadingType.SecondaryPrimary;
            request = secondary;
        }
        else
        {
            address.Type = ObjectStorageAddressBackup.LoadingType.Primary;
            request = address.Primary;
        }
        if (_loader.GetOrRequestAsync(request, QueuePriority.Medium, this, out var value)) OnRetrieved(value, request, CacheResult.GetSuccess);
    }

    public bool ShouldAttemptBackup(ObjectStorageAddressBackup address, out ObjectStorageAddress secondary)
    {
        secondary = address.Secondary;
        return secondary.Type != ObjectStorageType.None;
    }

    public void OnRetrieved(KilnObjects value, ObjectStorageAddress key, CacheResult result)
    {
        Log.Info("ON RETRIEVED " + key);
        var count = Listeners.Count();
        // A callback may add or remove groups. The saved count bounds the loop and the live count
        // keeps the index in range: with 3 groups and one removed during the first pass, it ends
        // after index 1.
        for (var i = 0; i < count && i < Listeners.Count(); i++)
        {
            var group = Listeners[i];
            var address = group.Key;
            var isPrimary = address.Primary.Equals(key);
            var isSecondary = address.Secondary.Type != ObjectStorageType.None && address.Secondary.Equals(key);
            if (!isPrimary && !isSecondary) continue;
            if (result.Success)
            {
                // The copy lets a listener register or leave during its callback without
                // disturbing this loop.
                foreach (var entry in group.Listeners.ToArray()) entry.Listener.OnRetrieved(value, address, CacheResult.GetSuccess);
                // With Type Primary nothing follows a success, so a secondary that stood in for a
                // failed primary stays.
                if (address.Type != ObjectStorageAddressBackup.LoadingType.SecondaryPrimary) continue;
                if (isPrimary)
                {
                    Log.Info($"UNLOADED! Primary: {address.Primary} Secondary: {address.Secondary}");
                    _loader.ReturnReference(address.Secondary, this);
                }
                else RequestAndHandle(address.Primary);
                continue;
            }
            // The primary was asked for first: its failure leads to the secondary, and the
            // secondary's failure ends the chain, so two failing storages cannot keep requesting
            // each other.
            if (address.Type == ObjectStorageAddressBackup.LoadingType.Primary)
            {
                if (isSecondary) _loader.ReturnReference(address.Secondary, this);
                else if (ShouldAttemptBackup(address, out var secondary)) RequestAndHandle(secondary);
            }
            else if (isSecondary)
            {
                // The secondary was asked for first and failed, so its reference goes back before
                // the primary is tried. A primary failing under this Type triggers no further
                // request.
                _loader.ReturnReference(address.Secondary, this);
                RequestAndHandle(address.Primary);
            }
        }
    }

    private void RequestAndHandle(ObjectStorageAddress key)
    {
        if (_loader.GetOrRequestAsync(key, QueuePriority.High, this, out var value)) OnRetrieved(value, key, CacheResult.GetSuccess);
    }
}
