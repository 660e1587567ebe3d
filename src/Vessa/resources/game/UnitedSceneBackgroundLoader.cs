using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>Which form a scene background has.</summary>
public enum BackgroundAssetType
{
    None = 0,
    Static = 1,
    Dynamic = 2,
}

/// <summary>The attack scene's background: two static halves or an animated village template.</summary>
public struct UnitedSceneBackgroundAsset
{
    public BackgroundAssetType Type;
    /// <summary>Left at 0: listeners are given the level as the key.</summary>
    public int Level;
    public Sprite? Top;
    public Sprite? Bottom;
    public Template? Animated;
}

/// <summary>
/// Serves an enemy village level for the attack scene: the animated village when it is loaded or on
/// the device, otherwise the two static halves, replaced by the animated village once a
/// high-quality half is shown. Each group keeps the set of references it took (the two halves, the
/// animated village) and gives back exactly those; once animated it leaves the halves for good.
/// </summary>
public sealed class UnitedSceneBackgroundLoader : BaseCache<UnitedSceneBackgroundAsset, int>,
    ISpriteListener<BackgroundResponse, BackgroundID>, ISpriteListener<AnimatedVillageResponse, int>
{
    private readonly UnitedStaticBackgroundLoader _staticLoader;
    private readonly VillageAnimatedLoader _animLoader;
    private readonly Dictionary<int, Holding> _holdings = new();

    public UnitedSceneBackgroundLoader(UnitedStaticBackgroundLoader staticLoader, VillageAnimatedLoader animLoader)
    {
        _staticLoader = staticLoader ?? throw new ArgumentNullException(nameof(staticLoader));
        _animLoader = animLoader ?? throw new ArgumentNullException(nameof(animLoader));
        Instance = this;
        ResourceTimeout = TimeSpan.FromSeconds(15);
    }

    public static UnitedSceneBackgroundLoader? Instance { get; private set; }

    public void Load(int level, QueuePriority priority, ISpriteListener<UnitedSceneBackgroundAsset, int>? listener)
    {
        if (!GetExistingRequest(level, out var group))
        {
            group = new ListenerEntryGroup(level);
            Listeners.Add(group);
        }
        group.Counter.BorrowReference();
        group.Add(listener);
        if (group.IsLoadedAndSuccess())
        {
            listener?.OnRetrieved(group.Response.Value, level, CacheResult.GetSuccess);
            return;
        }
        var holding = HoldingOf(level);
        if (holding.Animated || holding.AnimationRequested) return;
        if (IsLoadedAnim(level, out var animated))
        {
            OnRetrieved(animated, level, CacheResult.GetSuccess);
            return;
        }
        if (IsLocalOrFetchedAnim(level))
        {
            holding.AnimationRequested = true;
            _animLoader.RequestAsync(level, priority, this);
            return;
        }
        LoadHalf(level, BackgroundPosition.Top, priority, holding);
        LoadHalf(level, BackgroundPosition.Bottom, priority, holding);
    }

    public bool IsLocalOrFetchedAnim(int level) => _animLoader.CanBeLoaded(level) && _animLoader.IsLocalOrFetched(level);

    /// <summary>True, with one borrowed reference, when the animated village is loaded with success.</summary>
    public bool IsLoadedAnim(int level, out AnimatedVillageResponse response) => _animLoader.IsLoadedAndSuccess(level, out response);

    /// <summary>The animated village, with one reference borrowed for this loader.</summary>
    public void OnRetrieved(AnimatedVillageResponse value, int level, CacheResult result)
    {
        if (!result.Success) return;
        if (!GetExistingRequest(level, out var group) || value?.Prefab is null)
        {
            _animLoader.ReturnReference(level, this);
            return;
        }
        var holding = HoldingOf(level);
        // One reference on the animated village per group; a second delivery gives its own back.
        if (holding.Animated)
        {
            _animLoader.ReturnReference(level, null);
            return;
        }
        holding.Animated = true;
        group.Response.Done = true;
        group.Response.Success = true;
        group.Response.Key = level;
        group.Response.Value = new UnitedSceneBackgroundAsset { Type = BackgroundAssetType.Dynamic, Animated = value.Prefab };
        ReleaseHalves(level, holding);
        group.ProcessDelivery();
    }

    /// <summary>A static half; it carries no reference (the group borrowed when it asked).</summary>
    public void OnRetrieved(BackgroundResponse value, BackgroundID key, CacheResult result)
    {
        if (!GetExistingRequest(key.Level, out var group)) return;
        var holding = HoldingOf(key.Level);
        if (holding.Animated) return;
        var asset = group.Response.Value;
        asset.Type = BackgroundAssetType.Static;
        if (key.Position == BackgroundPosition.Bottom) asset.Bottom = value.Sprite;
        else if (key.Position == BackgroundPosition.Top) asset.Top = value.Sprite;
        group.Response.Done = true;
        group.Response.Success = value.Sprite.IsAlive();
        group.Response.Key = key.Level;
        group.Response.Value = asset;
        group.ProcessDelivery();
        if (value.Asset.Quality != AssetQuality.High || holding.AnimationRequested || holding.Animated) return;
        holding.AnimationRequested = true;
        _animLoader.RequestAsync(key.Level, QueuePriority.High, this);
    }

    /// <summary>Gives back what the group holds: the animated village or its halves.</summary>
    protected override bool DoUnload(int level)
    {
        if (_holdings.Remove(level, out var holding))
        {
            if (holding.Animated) _animLoader.ReturnReference(level, this);
            ReleaseHalves(level, holding);
        }
        return base.DoUnload(level);
    }

    private Holding HoldingOf(int level)
    {
        if (!_holdings.TryGetValue(level, out var holding)) _holdings[level] = holding = new Holding();
        return holding;
    }

    private void LoadHalf(int level, BackgroundPosition position, QueuePriority priority, Holding holding)
    {
        if (holding.Holds(position)) return;
        holding.Set(position, true);
        _staticLoader.Load(BackgroundID.Enemy(level, position), priority, this);
    }

    private void ReleaseHalves(int level, Holding holding)
    {
        foreach (var position in Halves)
        {
            if (!holding.Holds(position)) continue;
            holding.Set(position, false);
            _staticLoader.ReturnReference(BackgroundID.Enemy(level, position), this);
        }
    }

    private static readonly BackgroundPosition[] Halves = [BackgroundPosition.Top, BackgroundPosition.Bottom];

    /// <summary>The references one group took.</summary>
    private sealed class Holding
    {
        public bool Top, Bottom, Animated, AnimationRequested;

        public bool Holds(BackgroundPosition position) => position == BackgroundPosition.Top ? Top : Bottom;

        public void Set(BackgroundPosition position, bool held)
        {
            if (position == BackgroundPosition.Top) Top = held;
            else Bottom = held;
        }
    }
}
