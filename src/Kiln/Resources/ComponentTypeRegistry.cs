namespace Kiln;

/// <summary>
/// The allow-list of component types that templates described as data (bundle templates) may use,
/// by type name. Nothing outside this list can be created from a bundle: bundles carry no code.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Func<ComponentArgs, Component>> _factories = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>The registry bundles use unless a load names another; the composition root fills it.</summary>
    public static ComponentTypeRegistry Default { get; } = new();

    /// <summary>Registers a factory that builds the component from its described fields.</summary>
    public void Register(string typeName, Func<ComponentArgs, Component> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate)
        {
            if (!_factories.TryAdd(typeName, factory)) throw new InvalidOperationException($"component type '{typeName}' is already registered");
        }
    }

    /// <summary>Registers a component without fields under its class name.</summary>
    public void Register<T>() where T : Component, new() => Register(typeof(T).Name, static _ => new T());

    public bool Contains(string typeName)
    {
        lock (_gate) return _factories.ContainsKey(typeName);
    }

    public bool TryGetFactory(string typeName, out Func<ComponentArgs, Component> factory)
    {
        lock (_gate) return _factories.TryGetValue(typeName, out factory!);
    }
}
