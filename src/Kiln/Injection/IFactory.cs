namespace Kiln.Injection;

/// <summary>Creates a new object per call.</summary>
public interface IFactory<out T>
{
    T Create();
}
