namespace Kiln.Injection;

/// <summary>Base of plain installers: the container is at hand as <see cref="Container"/>.</summary>
public abstract class Installer : IInstaller
{
    [Inject]
    protected DiContainer Container { get; private set; } = null!;

    public abstract void InstallBindings();
}
