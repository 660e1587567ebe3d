using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>
/// Serves one half of a village picture in the best quality at hand: the high-quality sprite when it
/// is loaded or on the device, otherwise the low-quality one first and the high-quality one, asked
/// for at High priority, swapped in when it arrives. A group that serves a picture holds exactly one
/// reference in <see cref="BackgroundLoader"/>, on the asset it serves.
/// </summary>
public sealed class UnitedStaticBackgroundLoader : BaseCache<BackgroundResponse, BackgroundID>, ISpriteListener<BackgroundResponse, BackgroundAsset>
{
    private readonly BackgroundLoader _backgroundLoader;

    public UnitedStaticBackgroundLoader(BackgroundLoader backgroundLoader)
    {
        _backgroundLoader = backgroundLoader ?? throw new ArgumentNullException(nameof(backgroundLoader));
        Instance = this;
        ResourceTimeout = TimeSpan.FromSeconds(15);
    }

    public static UnitedStaticBackgroundLoader? Instance { get; private set; }

    public bool Load(BackgroundID id)
    {
        Load(id, QueuePriority.High, null);
        return true;
    }

    /// <summary>Borrows one reference on the half, registers the listener and starts or reuses its loading.</summary>
    public void Load(BackgroundID id, QueuePriority priority, ISpriteListener<BackgroundResponse, BackgroundID>? listener)
    {
        if (!GetExistingRequest(id, out var group))
        {
            group = new ListenerEntryGroup(id);
            Listeners.Add(group);
        }
        group.Counter.BorrowReference();
        group.Add(listener);
        if (group.IsLoadedAndSuccess())
        {
            listener?.OnRetrieved(group.Response.Value, id, CacheResult.GetSuccess);
            return;
        }
        if (IsLoadedHq(id, out var loaded) || IsLoadedLq(id, out loaded))
        {
            OnRetrieved(loaded, loaded.Asset, CacheResult.GetSuccess);
            return;
        }
        BackgroundAsset asset;
        if (IsLocalOrFetchedHq(id, out var hq)) asset = hq;
        else if (IsLocalOrFetchedLq(id, out var lq) || CanLoadLq(id)) asset = BackgroundAsset.LQ(id);
        else if (CanLoadHq(id)) asset = hq;
        else return;
        if (_backgroundLoader.GetOrRequestAsync(asset, priority, this, out var value)) OnRetrieved(value, asset, CacheResult.GetSuccess);
    }

    public bool Unload(BackgroundID id, ISpriteListener<BackgroundResponse, BackgroundID>? listener) => ReturnReference(id, listener);

    /// <summary>A picture has been delivered for the half.</summary>
    public bool IsLoaded(BackgroundID id) => GetExistingRequest(id, out var group) && group.Response.Done;

    public bool IsLoadedAndSuccess(BackgroundID id) => GetExistingRequest(id, out var group) && group.IsLoadedAndSuccess();

    public bool CanBeLoaded(BackgroundID id) => CanLoadHq(id) || CanLoadLq(id);

    /// <summary>True, with one borrowed reference in the background loader, when the high-quality asset is loaded with success.</summary>
    public bool IsLoadedHq(BackgroundID id, out BackgroundResponse response) => _backgroundLoader.IsLoadedAndSuccess(BackgroundAsset.HQ(id), out response);

    public bool IsLoadedLq(BackgroundID id, out BackgroundResponse response) => _backgroundLoader.IsLoadedAndSuccess(BackgroundAsset.LQ(id), out response);

    public bool IsLocalOrFetchedHq(BackgroundID id, out BackgroundAsset asset)
    {
        asset = BackgroundAsset.HQ(id);
        return _backgroundLoader.IsLocalOrFetched(asset);
    }

    public bool IsLocalOrFetchedLq(BackgroundID id, out BackgroundAsset asset)
    {
        asset = BackgroundAsset.LQ(id);
        return _backgroundLoader.IsLocalOrFetched(asset);
    }

    public bool CanLoadHq(BackgroundID id) => _backgroundLoader.CanBeLoaded(BackgroundAsset.HQ(id));

    public bool CanLoadLq(BackgroundID id) => _backgroundLoader.CanBeLoaded(BackgroundAsset.LQ(id));

    /// <summary>A sprite from the background loader, which borrowed one reference for this loader.</summary>
    public void OnRetrieved(BackgroundResponse value, BackgroundAsset key, CacheResult result)
    {
        while (true)
        {
            if (!result.Success) return;
            if (!GetExistingRequest(value.Asset.ID, out var group))
            {
                // The half went while its better quality was on its way: nobody holds this reference.
                _backgroundLoader.ReturnReference(value.Asset, this);
                return;
            }
            if (group.IsLoadedAndSuccess()) _backgroundLoader.ReturnReference(group.Response.Value.Asset, this);
            group.Response.Done = true;
            group.Response.Success = true;
            group.Response.Key = value.Asset.ID;
            group.Response.Value = value;
            group.ProcessDelivery();
            if (value.Asset.Quality != AssetQuality.Low)
            {
                group.Clear();
                return;
            }
            if (!_backgroundLoader.GetOrRequestAsync(BackgroundAsset.HQ(value.Asset.ID), QueuePriority.High, this, out var better)) return;
            value = better;
            key = better.Asset;
        }
    }

    /// <summary>Gives back the reference on the asset the half serves.</summary>
    protected override bool DoUnload(BackgroundID id)
    {
        if (GetExistingRequest(id, out var group) && group.IsLoadedAndSuccess()) _backgroundLoader.ReturnReference(group.Response.Value.Asset, this);
        return base.DoUnload(id);
    }
}
