namespace Kiln.Injection;

/// <summary>
/// A factory consumers inject to make a new <typeparamref name="T"/> per call; how it is made is
/// chosen where it is bound (<see cref="DiContainer.BindFactory{T,TFactory}"/>). Derive a nested
/// <c>Factory</c> class from it to give the factory its own contract.
/// </summary>
public class PlaceholderFactory<T> : IFactory<T>
{
    private Func<T>? _create;

    internal void Attach(Func<T> create) => _create = create;

    public virtual T Create()
    {
        if (_create is null)
            throw new InvalidOperationException($"{GetType().Name} was not created by a container binding, so it cannot create {typeof(T).Name}.");
        return _create();
    }
}
