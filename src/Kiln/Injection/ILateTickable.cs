namespace Kiln.Injection;

/// <summary>Called every frame by the lifecycle kernel, after the behaviours' late update step.</summary>
public interface ILateTickable
{
    void LateTick();
}
