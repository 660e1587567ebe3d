namespace Kiln.Injection;

/// <summary>
/// A group of bindings. The container injects the installer (so it can ask for the container itself
/// with an <c>[Inject]</c> member) and then calls <see cref="InstallBindings"/>.
/// </summary>
public interface IInstaller
{
    void InstallBindings();
}
