using Kiln.Injection;
using Vessa.App;
using Vessa.Resources;
using Vessa.UI;

namespace qmx.core.resources;

/// <summary>
/// The clock of the timed unloading: every 5 seconds of the frame clock it asks each lifetime
/// manager, in a fixed order, how many entries may go and lets those with any unload them. The
/// bundle loader comes first, so a bundle whose last cache reference went in a sweep leaves at the next.
/// </summary>
public sealed class ResourceRefcountService : IInitializable, ITickable
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    private readonly IAssetLifetimeManager[] _managers;

    public ResourceRefcountService(AssetBundleLoader assetBundleLoader, UiOrchestrator uiOrchestrator, KilnObjectLoader kilnObjectLoader,
        UnitedSceneBackgroundLoader unitedSceneBackgroundLoader, VillageAnimatedLoader villageAnimatedLoader,
        UnitedStaticBackgroundLoader unitedStaticBackgroundLoader, BackgroundLoader backgroundLoader)
        : this([assetBundleLoader, uiOrchestrator, kilnObjectLoader, unitedSceneBackgroundLoader, villageAnimatedLoader, unitedStaticBackgroundLoader, backgroundLoader])
    {
    }

    private ResourceRefcountService(IAssetLifetimeManager[] managers)
    {
        ArgumentNullException.ThrowIfNull(managers);
        foreach (var manager in managers) ArgumentNullException.ThrowIfNull(manager);
        _managers = managers;
    }

    /// <summary>A sweep over <paramref name="managers"/>, in the order given.</summary>
    public static ResourceRefcountService ForManagers(params IAssetLifetimeManager[] managers) => new(managers);

    /// <summary>The frame clock; <see cref="CoroutineRunner.TimeNow"/> in the game.</summary>
    public Func<DateTime> FrameClock { get; set; } = static () => CoroutineRunner.TimeNow;

    /// <summary>The frame-clock time after which the next sweep runs.</summary>
    public DateTime NextCheck { get; private set; } = DateTime.MinValue;

    public List<IAssetLifetimeManager> LifetimeManagers { get; private set; } = new();

    public void Initialize() => LifetimeManagers = new List<IAssetLifetimeManager>(_managers);

    public void Tick()
    {
        var now = FrameClock();
        if (now <= NextCheck) return;
        NextCheck = now + Period;
        Unload();
    }

    public void Unload()
    {
        var timeNow = FrameClock();
        var managers = LifetimeManagers;
        for (var i = 0; i < managers.Count; i++)
        {
            if (managers[i].GetUnloadableCount(timeNow) >= 1) managers[i].ProcessUnloading(timeNow);
        }
    }
}
