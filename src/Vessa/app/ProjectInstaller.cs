using Kiln.App;
using Kiln.Injection;
using Vessa.Attack;
using Vessa.Commerce;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The project-wide bindings: the tuning record for every consumer, and the four settings records of
/// the window parameters, each only for its one consumer. Also records the reserve-file path.
/// </summary>
public sealed class ProjectInstaller : IInstaller
{
    public const string ReserveFileName = "/reserve";

    public ProjectInstaller(AppPaths paths, GameSettings.Settings gameSettings, UiParameters uiParameters)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ReservePath = paths.PersistentDataPath + ReserveFileName;
        GameSettings = gameSettings ?? throw new ArgumentNullException(nameof(gameSettings));
        UiParameters = uiParameters ?? throw new ArgumentNullException(nameof(uiParameters));
    }

    /// <summary>The reserve file of the start-up sequence.</summary>
    public static string ReservePath { get; private set; } = string.Empty;

    public GameSettings.Settings GameSettings { get; }

    public UiParameters UiParameters { get; }

    [Inject]
    public DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        Container.Bind<GameSettings.Settings>().FromInstance(GameSettings).AsSingle();
        Container.Bind<CannonballAnimationComponent.Settings>().FromInstance(UiParameters.CannonballSettings).AsSingle().WhenInjectedInto<CannonballAnimationComponent>();
        Container.Bind<SettingsController.Settings>().FromInstance(UiParameters.SettingsSettings).AsSingle().WhenInjectedInto<SettingsController>();
        Container.Bind<IconService.Icons>().FromInstance(UiParameters.IconSettings).AsSingle().WhenInjectedInto<IconService>();
        Container.Bind<ConsentController.Settings>().FromInstance(UiParameters.ConsentSettings).AsSingle().WhenInjectedInto<ConsentController>();
    }
}
