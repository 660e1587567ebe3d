namespace Kiln.Injection;

/// <summary>Called every frame by the lifecycle kernel, after the behaviours' update step.</summary>
public interface ITickable
{
    void Tick();
}
