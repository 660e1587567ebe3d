using Kiln.Injection;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// A second scene installer over a subset of the main scene's services. No scene carries it: the
/// main scene's installer binds all of these already, and installing both is refused at start
/// (the container does not take a second binding of one contract to the same type).
/// </summary>
public sealed class MainInstaller : IInstaller
{
    [Inject]
    public DiContainer Container { get; set; } = null!;

    public void InstallBindings()
    {
        Container.Bind([typeof(FirstFrameTicker), .. typeof(FirstFrameTicker).GetInterfaces()]).AsSingle();
        Container.Bind([typeof(ExceptionHandler), .. typeof(ExceptionHandler).GetInterfaces()]).AsSingle();
        Container.Bind<SectionsState>().AsSingle();
        Container.Bind<VibrationController>().AsSingle();
        Container.Bind<EarlyInitializabler>().AsSingle();
        Container.Bind<CurrentScreenType>().AsSingle();
        Container.Bind<Vessa.Wallet.GameActionService>().AsSingle();
        Container.Bind<Vessa.Rewards.RewardService>().AsSingle();
    }
}
