namespace Kiln.Injection;

/// <summary>
/// Fluent shape of one binding. The binding is checked when the next binding starts or the
/// container is first asked for something, so the calls may come in any order.
/// Scope is single unless <see cref="AsTransient"/> says otherwise.
/// </summary>
public sealed class Binder<TContract>
{
    private readonly Binding _binding;

    internal Binder(Binding binding) => _binding = binding;

    /// <summary>Created as <typeparamref name="TConcrete"/>, injected as the contract.</summary>
    public Binder<TContract> To<TConcrete>() where TConcrete : TContract => To(typeof(TConcrete));

    public Binder<TContract> To(Type concrete)
    {
        _binding.Concrete = concrete;
        _binding.Source = BindingSource.New;
        return this;
    }

    public Binder<TContract> AsSingle()
    {
        _binding.Scope = BindingScope.Single;
        return this;
    }

    public Binder<TContract> AsTransient()
    {
        _binding.Scope = BindingScope.Transient;
        return this;
    }

    /// <summary>An object that already exists; the container hands it out as it is.</summary>
    public Binder<TContract> FromInstance(TContract instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        _binding.Instance = instance;
        _binding.Concrete = instance.GetType();
        _binding.Source = BindingSource.Instance;
        return this;
    }

    /// <summary>Made by <paramref name="method"/> (once when single, per injection when transient).</summary>
    public Binder<TContract> FromMethod(Func<InjectContext, TContract> method)
    {
        ArgumentNullException.ThrowIfNull(method);
        _binding.Method = context => method(context);
        _binding.Source = BindingSource.Method;
        return this;
    }

    /// <summary>Made by a factory object the container creates (with injection) the first time it is needed.</summary>
    public Binder<TContract> FromFactory<TFactory>() where TFactory : IFactory<TContract>
    {
        _binding.FactoryType = typeof(TFactory);
        _binding.FactoryCreate = static factory => ((IFactory<TContract>)factory).Create();
        _binding.Source = BindingSource.Factory;
        return this;
    }

    /// <summary>Created as a component on a new node at the scene root, through <see cref="DiContainer.NewComponentCreator"/>.</summary>
    public Binder<TContract> FromNewComponentOnNewNode()
    {
        _binding.Source = BindingSource.NewComponent;
        return this;
    }

    /// <summary>Visible only to objects of type <typeparamref name="TConsumer"/> (or derived from it).</summary>
    public Binder<TContract> WhenInjectedInto<TConsumer>() => WhenInjectedInto(typeof(TConsumer));

    public Binder<TContract> WhenInjectedInto(Type consumer)
    {
        _binding.Condition = consumer;
        return this;
    }

    /// <summary>Created when the lifecycle kernel starts even if nothing asks for it.</summary>
    public Binder<TContract> NonLazy()
    {
        _binding.NonLazy = true;
        return this;
    }
}
