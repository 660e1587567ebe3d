using Kiln.Injection;
using Kiln.Signals;
using qmx.core.resources;
using Vessa.Attack;
using Vessa.Configs;
using Vessa.Data;
using Wired;

namespace Vessa.Resources;

/// <summary>Keeps the object storage of the player's selected weapon loaded: one reference, moved on every selection.</summary>
public sealed class KilnObjectStorageReferenceHolder : IInitializable, IGameInitializable, ISpriteListener<KilnObjects, ObjectStorageAddress>, IDisposable
{
    private readonly PlayerDataService? _playerDataService;
    private readonly KilnObjectLoader _loader;
    private readonly SignalBus _signalBus;
    private IDisposable? _subscription;
    private bool _holding;

    public KilnObjectStorageReferenceHolder(KilnObjectLoader loader, SignalBus signalBus, PlayerDataService? playerDataService = null)
    {
        _loader = loader ?? throw new ArgumentNullException(nameof(loader));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _playerDataService = playerDataService;
    }

    /// <summary>Storages that must be loaded; nothing adds to it yet.</summary>
    public HashSet<ObjectStorageAddress> PreviousUos { get; } = new(ObjectStorageComparer.Default);

    /// <summary>The weapon storage held; type None before the first weapon.</summary>
    public ObjectStorageAddress SelectedWeapon { get; private set; }

    public void Initialize()
    {
        if (_subscription is not null) return;
        _signalBus.DeclareSignal<WeaponSelectedSignal>();
        _subscription = _signalBus.Subscribe<WeaponSelectedSignal>(OnWeaponSelected);
    }

    public void GameInitialized(PlayerData playerData)
    {
        if (GetWeapon(playerData, out var address)) ChangeWeapon(address);
    }

    public void OnWeaponSelected(WeaponSelectedSignal signal) => ChangeWeapon(ObjectStorageAddress.WeaponView(signal.WeaponType));

    public void ChangeWeapon(ObjectStorageAddress address)
    {
        if (SelectedWeapon.Type == ObjectStorageType.WeaponPrefab)
        {
            // A storage still on its way has given this holder nothing yet: only the registration ends,
            // so a reference somebody else holds is not taken away.
            if (_holding) _loader.ReturnReference(SelectedWeapon, this);
            else if (_loader.Listeners.FindByKey(SelectedWeapon, out var pending)) while (pending.TryRemove(this)) { }
        }
        SelectedWeapon = address;
        // A value given at once carries the reference this holder keeps.
        _holding = _loader.GetOrRequestAsync(address, QueuePriority.High, this, out _);
    }

    public bool GetWeapon(PlayerData? profile, out ObjectStorageAddress address)
    {
        address = default;
        if (profile?.GameCache is not { } cache) return false;
        address = ObjectStorageAddress.WeaponView(cache.SelectedWeaponType);
        return true;
    }

    public bool IsLoaded()
    {
        foreach (var address in PreviousUos)
        {
            if (!_loader.IsLoaded(address, out _)) return false;
        }
        return true;
    }

    public bool GetNotLoaded(List<string> list)
    {
        var added = false;
        foreach (var address in PreviousUos)
        {
            if (_loader.IsLoaded(address, out _)) continue;
            list.Add(address.ToString());
            added = true;
        }
        return added;
    }

    public void Setup() { }

    public void GetUos() { }

    public void Tick() { }

    /// <summary>A delivery of the selected storage carries the reference this holder keeps.</summary>
    public void OnRetrieved(KilnObjects value, ObjectStorageAddress key, CacheResult result)
    {
        if (result.Success && key.Equals(SelectedWeapon)) _holding = true;
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}
