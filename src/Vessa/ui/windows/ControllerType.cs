namespace Wired;

/// <summary>Names a controller class by its type.</summary>
public interface IControllerType
{
    Type Type { get; }
}

/// <summary>The type identity of the controller class <typeparamref name="T"/>; it never changes.</summary>
public sealed class ControllerType<T> : IControllerType where T : IWiredController
{
    public ControllerType() => Type = typeof(T);

    public Type Type { get; private set; }
}
