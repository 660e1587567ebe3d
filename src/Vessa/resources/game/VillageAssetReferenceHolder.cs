using Kiln.Injection;
using Kiln.Signals;
using qmx.core.resources;
using Vessa.Configs;

namespace Vessa.Resources;

/// <summary>Keeps the two halves of the player's own village loaded for the current level.</summary>
public sealed class VillageAssetReferenceHolder : IInitializable, ISpriteListener<BackgroundResponse, BackgroundID>
{
    private readonly SignalBus? _signalBus;
    private readonly UnitedStaticBackgroundLoader _backgroundLoader;
    private readonly HashSet<BackgroundID> _change = new();

    public VillageAssetReferenceHolder(UnitedStaticBackgroundLoader backgroundLoader, SignalBus? signalBus = null)
    {
        _backgroundLoader = backgroundLoader ?? throw new ArgumentNullException(nameof(backgroundLoader));
        _signalBus = signalBus;
    }

    /// <summary>The halves it holds one reference on each.</summary>
    public HashSet<BackgroundID> PreviousBackgrounds { get; private set; } = new();

    public void Initialize() => PreviousBackgrounds = new HashSet<BackgroundID>();

    public void Setup(int level) => RecalculateBackgrounds(level);

    /// <summary>Every held half has a picture; true while none is held.</summary>
    public bool IsLoaded()
    {
        foreach (var id in PreviousBackgrounds)
        {
            if (!_backgroundLoader.IsLoaded(id)) return false;
        }
        return true;
    }

    public bool GetBackgroundIds(int level, HashSet<BackgroundID> set)
    {
        set.Add(BackgroundID.Home(level, BackgroundPosition.Top));
        set.Add(BackgroundID.Home(level, BackgroundPosition.Bottom));
        return true;
    }

    public bool GetNotLoaded(List<string> list) => false;

    public void OnRetrieved(BackgroundResponse value, BackgroundID key, CacheResult result) { }

    /// <summary>Returns the halves no longer needed and loads the new ones: the symmetric difference.</summary>
    private void RecalculateBackgrounds(int level)
    {
        _change.Clear();
        GetBackgroundIds(level, _change);
        _change.SymmetricExceptWith(PreviousBackgrounds);
        foreach (var id in _change)
        {
            if (PreviousBackgrounds.Remove(id)) _backgroundLoader.ReturnReference(id, this);
            else
            {
                PreviousBackgrounds.Add(id);
                _backgroundLoader.Load(id, QueuePriority.High, this);
            }
        }
        _change.Clear();
    }
}
