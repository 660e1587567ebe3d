/*
 * Records what a container knows about each binding and its shared object. A Binder writes its
 * choices into a Binding; the container then validates and indexes it, and assigns a slot where
 * one is needed. Later Source decides how the object is made, while the slot's state tells whether
 * to create, inject or just return it. Choices must be set before that validation step.
 */
namespace Kiln.Injection;

internal enum BindingSource
{
    New,
    Instance,
    Method,
    Factory,
    NewComponent,
    PlaceholderFactory,
}

internal enum BindingScope
{
    Single,
    Transient,
}

internal enum SlotState
{
    Empty,
    /// <summary>
    /// Asking for the slot again in this state means a constructor cycle, and the container throws.
    /// </summary>
    Constructing,
    Constructed,
    /// <summary>
    /// The value is already handed out here, so objects can refer to each other through members.
    /// </summary>
    Injecting,
    Injected,
}

/// <summary>The one shared object of a single binding and how far its creation has come.</summary>
internal sealed class InstanceSlot
{
    public object? Value;
    public SlotState State;
}

/// <summary>One binding statement: contracts it serves, how and when the object is made, and for whom.</summary>
internal sealed class Binding
{
    public Binding(int index, Type[] contracts, Type concrete)
    {
        Index = index;
        Contracts = contracts;
        Concrete = concrete;
    }

    public int Index { get; }
    public Type[] Contracts { get; set; }
    public Type Concrete { get; set; }
    public BindingSource Source { get; set; } = BindingSource.New;
    public BindingScope Scope { get; set; } = BindingScope.Single;
    public Type? Condition { get; set; }
    public bool NonLazy { get; set; }
    public object? Instance { get; set; }
    public Func<InjectContext, object?>? Method { get; set; }
    public Type? FactoryType { get; set; }
    public Func<object, object?>? FactoryCreate { get; set; }
    public Action<object>? OnCreated { get; set; }
    public object? FactoryObject { get; set; }
    /// <summary>
    /// Null for transients and instances; New singles of one concrete type share a slot, even
    /// across statements.
    /// </summary>
    public InstanceSlot? Slot { get; set; }

    /// <summary>Objects the container constructs itself get their members injected; user-made ones don't.</summary>
    public bool InjectsResult => Source is BindingSource.New or BindingSource.NewComponent or BindingSource.PlaceholderFactory;

    public bool Serves(Type contract) => Array.IndexOf(Contracts, contract) >= 0;

    /// <summary>
    /// With a condition set, a null consumer, as in a direct Resolve, never matches.
    /// </summary>
    public bool Matches(Type? consumer) => Condition is null || (consumer != null && Condition.IsAssignableFrom(consumer));

    public string Describe()
    {
        var what = Source switch
        {
            BindingSource.Instance => $"instance of {Concrete.Name}",
            BindingSource.Method => "method",
            BindingSource.Factory => $"factory {FactoryType?.Name}",
            BindingSource.NewComponent => $"new component {Concrete.Name}",
            _ => Concrete.Name,
        };
        var when = Condition is null ? "" : $" when injected into {Condition.Name}";
        return $"#{Index} {what}{when}";
    }
}
