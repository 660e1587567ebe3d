using Kiln.Scenes;

namespace Kiln.Injection;

/// <summary>
/// Fluent shape of a placeholder-factory binding: how the factory makes each new <typeparamref name="T"/>.
/// New objects are made with injection unless a method or custom factory makes them.
/// </summary>
public sealed class FactoryBinder<T>
{
    private readonly DiContainer _container;
    private readonly Binding _binding;
    private Func<T>? _create;
    private Type? _customFactoryType;
    private IFactory<T>? _customFactory;
    private bool _asComponent;

    internal FactoryBinder(DiContainer container, Binding binding)
    {
        _container = container;
        _binding = binding;
        binding.OnCreated = factory => ((PlaceholderFactory<T>)factory).Attach(Create);
    }

    public FactoryBinder<T> FromNew()
    {
        _create = null;
        _customFactoryType = null;
        _asComponent = false;
        return this;
    }

    public FactoryBinder<T> FromMethod(Func<DiContainer, T> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        FromNew();
        _create = () => method(_container);
        return this;
    }

    /// <summary>Each call goes to one <typeparamref name="TFactory"/>, created with injection on first use.</summary>
    public FactoryBinder<T> FromFactory<TFactory>() where TFactory : IFactory<T>
    {
        FromNew();
        _customFactoryType = typeof(TFactory);
        return this;
    }

    public FactoryBinder<T> FromNewComponentOnNewNode()
    {
        FromNew();
        _asComponent = true;
        return this;
    }

    public FactoryBinder<T> WhenInjectedInto<TConsumer>()
    {
        _binding.Condition = typeof(TConsumer);
        return this;
    }

    private T Create()
    {
        if (_create != null) return _create();
        if (_customFactoryType != null)
        {
            _customFactory ??= (IFactory<T>)_container.Instantiate(_customFactoryType);
            return _customFactory.Create();
        }
        return _asComponent ? (T)_container.InstantiateComponent(typeof(T)) : (T)_container.Instantiate(typeof(T));
    }
}
