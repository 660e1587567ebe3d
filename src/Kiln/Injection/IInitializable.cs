namespace Kiln.Injection;

/// <summary>Called once by the lifecycle kernel after every bound service exists and is injected.</summary>
public interface IInitializable
{
    void Initialize();
}
