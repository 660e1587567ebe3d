using System.Reflection;
using System.Text;
using Kiln.Scenes;

namespace Kiln.Injection;

/// <summary>
/// The dependency container. Bindings are kept in the order they were made: lists of one contract
/// and the lifecycle passes follow that order.
/// <para>
/// Objects are made in two phases: while a constructor runs (or while the lifecycle kernel builds
/// its services) new objects are only constructed and wait in a queue; their fields, properties
/// and inject methods are filled afterwards, dependencies first where there is no cycle. A single
/// is shared as soon as it is constructed, so mutual references through members resolve; a cycle
/// through constructors alone is reported with its chain.
/// </para>
/// Main thread only.
/// </summary>
public sealed class DiContainer
{
    private readonly List<Binding> _bindings = [];
    private readonly Dictionary<Type, List<Binding>> _byContract = [];
    private readonly Dictionary<(Type, BindingSource), InstanceSlot> _sharedSingles = [];
    private readonly Queue<Pending> _queue = new();
    private readonly List<Type> _chain = [];
    private Binding? _pending;
    private int _depth;
    private int _deferDepth;

    public DiContainer(DiContainer? parent = null) => Parent = parent;

    /// <summary>Where lookups go when this container has no binding (a scene container's project container).</summary>
    public DiContainer? Parent { get; }

    /// <summary>
    /// Set by the scene layer: creates a component of the given type on a new, not yet active node
    /// at the scene root. The container injects it and then calls <see cref="ComponentInjected"/>.
    /// </summary>
    public Func<Type, object>? NewComponentCreator { get; set; }

    /// <summary>Set by the scene layer: called once a component the container created is injected (activate its node here).</summary>
    public Action<object>? ComponentInjected { get; set; }

    // ---- binding ----

    public Binder<T> Bind<T>() => new(Begin([typeof(T)], typeof(T)));

    public Binder<object> Bind(Type contract) => new(Begin([contract], contract));

    public Binder<object> Bind(params Type[] contracts)
    {
        if (contracts.Length == 0) throw new ArgumentException("Bind needs at least one contract.", nameof(contracts));
        return new Binder<object>(Begin((Type[])contracts.Clone(), contracts[0]));
    }

    /// <summary>Bound as every interface <typeparamref name="T"/> implements, created as <typeparamref name="T"/>.</summary>
    public Binder<T> BindInterfacesTo<T>()
    {
        var interfaces = typeof(T).GetInterfaces();
        if (interfaces.Length == 0) throw new InjectionException($"BindInterfacesTo<{typeof(T).Name}>: it implements no interface.");
        return new Binder<T>(Begin(interfaces, typeof(T)));
    }

    /// <summary>Bound as <typeparamref name="T"/> and every interface it implements: one object for all of them.</summary>
    public Binder<T> BindInterfacesAndSelfTo<T>() => new(Begin([typeof(T), .. typeof(T).GetInterfaces()], typeof(T)));

    /// <summary>Binds <typeparamref name="TFactory"/> as a single factory that makes a new <typeparamref name="T"/> per call.</summary>
    public FactoryBinder<T> BindFactory<T, TFactory>() where TFactory : PlaceholderFactory<T>
    {
        var binding = Begin([typeof(TFactory)], typeof(TFactory));
        binding.Source = BindingSource.PlaceholderFactory;
        return new FactoryBinder<T>(this, binding);
    }

    public void Install<TInstaller>() where TInstaller : IInstaller => Install((IInstaller)Instantiate(typeof(TInstaller)));

    public void Install(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        InjectInto(installer);
        installer.InstallBindings();
        FinishPending();
    }

    /// <summary>True when this container or a parent has a binding for <paramref name="contract"/> (for any consumer).</summary>
    public bool HasBinding(Type contract)
    {
        FinishPending();
        return _byContract.ContainsKey(contract) || (Parent?.HasBinding(contract) ?? false);
    }

    public bool HasBinding<T>() => HasBinding(typeof(T));

    private Binding Begin(Type[] contracts, Type concrete)
    {
        FinishPending();
        var binding = new Binding(_bindings.Count, contracts, concrete);
        _pending = binding;
        return binding;
    }

    private void FinishPending()
    {
        if (_pending is not { } binding) return;
        _pending = null;
        Validate(binding);
        _bindings.Add(binding);
        foreach (var contract in binding.Contracts)
        {
            if (!_byContract.TryGetValue(contract, out var list)) _byContract[contract] = list = [];
            list.Add(binding);
        }
        if (binding.Scope == BindingScope.Single && binding.Source != BindingSource.Instance)
        {
            // One object per concrete type for the container-made singles, whichever statement binds it.
            if (binding.Source is BindingSource.New or BindingSource.NewComponent)
            {
                var key = (binding.Concrete, binding.Source);
                if (!_sharedSingles.TryGetValue(key, out var slot)) _sharedSingles[key] = slot = new InstanceSlot();
                binding.Slot = slot;
            }
            else binding.Slot = new InstanceSlot();
        }
    }

    private void Validate(Binding binding)
    {
        var concrete = binding.Concrete;
        if (binding.Source is BindingSource.New or BindingSource.NewComponent or BindingSource.PlaceholderFactory)
        {
            if (concrete.IsAbstract || concrete.IsInterface)
                throw new InjectionException($"Binding of {Names(binding.Contracts)}: {concrete.Name} is abstract; give a concrete type with To<T>() or a source such as FromInstance.");
            if (concrete.ContainsGenericParameters)
                throw new InjectionException($"Binding of {Names(binding.Contracts)}: {concrete.Name} is an open generic type.");
        }
        foreach (var contract in binding.Contracts)
        {
            if (binding.Source is BindingSource.New or BindingSource.NewComponent or BindingSource.Instance or BindingSource.PlaceholderFactory
                && !contract.IsAssignableFrom(concrete))
                throw new InjectionException($"Binding of {contract.Name}: {concrete.Name} does not derive from or implement it.");
            if (!_byContract.TryGetValue(contract, out var existing)) continue;
            foreach (var other in existing)
            {
                if (other.Condition != binding.Condition || !SameObjectSource(other, binding)) continue;
                var what = binding.Source == BindingSource.Instance ? $"the same instance of {concrete.Name}" : concrete.Name;
                throw new InjectionException($"Duplicate binding: {contract.Name} is already bound to {what} (binding {other.Describe()}).");
            }
        }
    }

    private static bool SameObjectSource(Binding a, Binding b)
    {
        if (a.Source != b.Source) return false;
        return a.Source switch
        {
            BindingSource.Instance => ReferenceEquals(a.Instance, b.Instance),
            BindingSource.New or BindingSource.NewComponent or BindingSource.PlaceholderFactory => a.Concrete == b.Concrete,
            BindingSource.Factory => a.FactoryType == b.FactoryType,
            _ => false, // two methods can't be told apart
        };
    }

    // ---- resolving ----

    public T Resolve<T>() => (T)Resolve(typeof(T));

    /// <summary>The one object bound to <paramref name="contract"/>; throws when nothing or more than one binding serves it.</summary>
    public object Resolve(Type contract) => Operation(contract, static (c, contract) =>
        c.TryResolveSingle(contract, null, out var value)
            ? value!
            : throw new InjectionException($"Cannot resolve {contract.Name}: nothing is bound to it."));

    /// <summary>False when nothing is bound; a faulty binding (ambiguous, cyclic) still throws.</summary>
    public bool TryResolve<T>(out T value)
    {
        var (found, result) = Operation(typeof(T), static (c, contract) => (c.TryResolveSingle(contract, null, out var v), v));
        value = found ? (T)result! : default!;
        return found;
    }

    /// <summary>Every object bound to <typeparamref name="T"/> (parent's first), in binding order; empty when none.</summary>
    public List<T> ResolveAll<T>()
    {
        var items = ResolveAll(typeof(T));
        var typed = new List<T>(items.Count);
        foreach (var item in items) typed.Add((T)item);
        return typed;
    }

    public List<object> ResolveAll(Type contract) => Operation(contract, static (c, contract) =>
    {
        var items = new List<object>();
        c.Collect(contract, null, items);
        return items;
    });

    /// <summary>Fills the <c>[Inject]</c> members of an object made elsewhere (components of an instantiated template).</summary>
    public void InjectInto(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Operation(target, static (c, target) =>
        {
            c._chain.Add(target.GetType());
            try { c.InjectMembers(target); }
            finally { c._chain.RemoveAt(c._chain.Count - 1); }
            return true;
        });
    }

    public T Instantiate<T>() => (T)Instantiate(typeof(T));

    /// <summary>Creates a new object of a type that need not be bound, with constructor and member injection.</summary>
    public object Instantiate(Type type) => InstantiateAs(type, BindingSource.New);

    /// <summary>Creates a component on a new node through the scene hook, injects it, then hands it back to the scene.</summary>
    public object InstantiateComponent(Type type) => InstantiateAs(type, BindingSource.NewComponent);

    private object InstantiateAs(Type type, BindingSource source)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Operation((type, source), static (c, a) => c.CreateTransient(a.type, a.source));
    }

    // ---- what the lifecycle kernel uses ----

    /// <summary>
    /// Makes the objects of this container's own bindings that <paramref name="wanted"/> picks, in binding
    /// order: all are constructed first, then all are injected.
    /// </summary>
    internal List<(Binding Binding, object Value)> BuildInTwoPhases(Func<Binding, bool> wanted) => Operation(wanted, static (c, wanted) =>
    {
        c.FinishPending();
        var made = new List<(Binding, object)>();
        c._deferDepth++;
        try
        {
            foreach (var binding in c._bindings)
            {
                if (binding.Condition is null && wanted(binding))
                    made.Add((binding, c.Produce(binding, binding.Contracts[0], null)));
            }
        }
        finally { c._deferDepth--; }
        return made;
    });

    // ---- internals ----

    private readonly record struct Pending(object Value, InstanceSlot? Slot, BindingSource Source);

    /// <summary>
    /// One container operation: pending work is finished first, the injections it queued run once the
    /// outermost operation is done, and an operation that fails leaves no half-made work behind.
    /// </summary>
    private TResult Operation<TState, TResult>(TState state, Func<DiContainer, TState, TResult> work)
    {
        Enter();
        var ok = false;
        try
        {
            var result = work(this, state);
            DrainIfOuter();
            ok = true;
            return result;
        }
        finally { Leave(ok); }
    }

    private void Enter()
    {
        if (_pending != null) FinishPending();
        _depth++;
    }

    private void DrainIfOuter()
    {
        if (_depth != 1) return;
        while (_queue.Count > 0)
        {
            var pending = _queue.Dequeue();
            if (pending.Slot != null) InjectSlot(pending.Slot, pending.Source);
            else InjectNew(pending.Value, pending.Source);
        }
    }

    private void Leave(bool ok)
    {
        _depth--;
        if (_depth == 0 && !ok)
        {
            // A failed resolve must not leave half-made work for the next one; slots left at
            // Constructed are injected when next asked for.
            _queue.Clear();
            _chain.Clear();
            _deferDepth = 0;
        }
    }

    private bool TryResolveSingle(Type contract, Type? consumer, out object? value)
    {
        if (_pending != null) FinishPending();
        if (_byContract.TryGetValue(contract, out var bindings))
        {
            var chosen = Choose(bindings, contract, consumer);
            if (chosen != null)
            {
                value = Produce(chosen, contract, consumer);
                return true;
            }
        }
        if (contract == typeof(DiContainer))
        {
            value = this;
            return true;
        }
        if (Parent != null) return Parent.TryResolveForChild(contract, consumer, out value);
        value = null;
        return false;
    }

    private bool TryResolveForChild(Type contract, Type? consumer, out object? value)
    {
        var (found, result) = Operation((contract, consumer), static (c, a) => (c.TryResolveSingle(a.contract, a.consumer, out var v), v));
        value = result;
        return found;
    }

    private void CollectForChild(Type contract, Type? consumer, List<object> into) =>
        Operation((contract, consumer, into), static (c, a) =>
        {
            c.Collect(a.contract, a.consumer, a.into);
            return true;
        });

    /// <summary>A binding only for this consumer wins over a general one; two of the same kind are ambiguous.</summary>
    private static Binding? Choose(List<Binding> bindings, Type contract, Type? consumer)
    {
        Binding? conditional = null, general = null;
        int conditionalCount = 0, generalCount = 0;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (binding.Condition is null) { general ??= binding; generalCount++; }
            else if (binding.Matches(consumer)) { conditional ??= binding; conditionalCount++; }
        }
        if (conditionalCount == 1) return conditional;
        if (conditionalCount > 1) throw Ambiguous(bindings, contract, consumer, true);
        if (generalCount == 1) return general;
        if (generalCount > 1) throw Ambiguous(bindings, contract, consumer, false);
        return null;
    }

    private static InjectionException Ambiguous(List<Binding> bindings, Type contract, Type? consumer, bool conditional)
    {
        var names = string.Join(", ", bindings.Where(b => conditional ? b.Condition != null && b.Matches(consumer) : b.Condition is null).Select(b => b.Describe()));
        var into = consumer is null ? "" : $" for {consumer.Name}";
        return new InjectionException($"Cannot resolve {contract.Name}{into}: several bindings serve it ({names}); inject a list or narrow them with WhenInjectedInto.");
    }

    private void Collect(Type contract, Type? consumer, List<object> into)
    {
        if (_pending != null) FinishPending();
        Parent?.CollectForChild(contract, consumer, into);
        if (!_byContract.TryGetValue(contract, out var bindings)) return;
        foreach (var binding in bindings)
        {
            if (binding.Matches(consumer)) into.Add(Produce(binding, contract, consumer));
        }
    }

    private object Produce(Binding binding, Type contract, Type? consumer)
    {
        if (binding.Source == BindingSource.Instance) return binding.Instance!;
        if (binding.Slot is { } slot) return GetSingle(slot, binding, contract, consumer);

        object value;
        _chain.Add(binding.Concrete);
        try { value = Create(binding, contract, consumer); }
        finally { _chain.RemoveAt(_chain.Count - 1); }
        if (binding.InjectsResult) ScheduleOrInjectNew(value, binding.Source);
        return value;
    }

    private object GetSingle(InstanceSlot slot, Binding binding, Type contract, Type? consumer)
    {
        switch (slot.State)
        {
            case SlotState.Injected:
            case SlotState.Injecting:
                return slot.Value!;
            case SlotState.Constructed:
                // Outside a constructor, hand out a finished object whenever that is possible.
                if (_deferDepth == 0) InjectSlot(slot, binding.Source);
                return slot.Value!;
            case SlotState.Constructing:
                throw new InjectionException($"Constructor cycle: {ChainFrom(binding.Concrete)}. Break it with a field, property or [Inject] method.");
        }

        slot.State = SlotState.Constructing;
        _chain.Add(binding.Concrete);
        object value;
        try { value = Create(binding, contract, consumer); }
        catch
        {
            slot.State = SlotState.Empty;
            throw;
        }
        finally { _chain.RemoveAt(_chain.Count - 1); }

        slot.Value = value;
        if (!binding.InjectsResult)
        {
            slot.State = SlotState.Injected;
            return value;
        }
        slot.State = SlotState.Constructed;
        if (_deferDepth > 0) _queue.Enqueue(new Pending(value, slot, binding.Source));
        else InjectSlot(slot, binding.Source);
        return value;
    }

    private object CreateTransient(Type type, BindingSource source)
    {
        object value;
        _chain.Add(type);
        try { value = source == BindingSource.NewComponent ? CreateComponent(type) : Construct(type); }
        finally { _chain.RemoveAt(_chain.Count - 1); }
        ScheduleOrInjectNew(value, source);
        return value;
    }

    private void ScheduleOrInjectNew(object value, BindingSource source)
    {
        if (_deferDepth > 0) _queue.Enqueue(new Pending(value, null, source));
        else InjectNew(value, source);
    }

    private object Create(Binding binding, Type contract, Type? consumer)
    {
        switch (binding.Source)
        {
            case BindingSource.New:
                return Construct(binding.Concrete);
            case BindingSource.NewComponent:
                return CreateComponent(binding.Concrete);
            case BindingSource.PlaceholderFactory:
                var factory = Construct(binding.Concrete);
                binding.OnCreated!(factory);
                return factory;
            case BindingSource.Method:
                return binding.Method!(new InjectContext(this, contract, consumer))
                    ?? throw new InjectionException($"The method bound to {contract.Name} returned null.");
            case BindingSource.Factory:
                binding.FactoryObject ??= Instantiate(binding.FactoryType!);
                return binding.FactoryCreate!(binding.FactoryObject)
                    ?? throw new InjectionException($"Factory {binding.FactoryType!.Name} bound to {contract.Name} returned null.");
            default:
                return binding.Instance!;
        }
    }

    private object CreateComponent(Type type)
    {
        var creator = NewComponentCreator
            ?? throw new InjectionException($"Cannot create component {type.Name}: no scene has set the container's NewComponentCreator.");
        var component = creator(type)
            ?? throw new InjectionException($"The scene returned no component for {type.Name}.");
        if (!type.IsInstanceOfType(component))
            throw new InjectionException($"The scene returned a {component.GetType().Name} when asked for component {type.Name}.");
        return component;
    }

    private object Construct(Type type)
    {
        if (ChainCount(type) > 1)
            throw new InjectionException($"Constructor cycle: {ChainFrom(type)}. Break it with a field, property or [Inject] method.");
        var plan = InjectionPlan.For(type);
        if (plan.ConstructorError != null) throw new InjectionException($"Cannot create {type.Name}: {plan.ConstructorError}.");
        if (plan.Constructor is null) return Activator.CreateInstance(type)!;

        _deferDepth++;
        try
        {
            var parameters = plan.ConstructorParameters;
            var args = parameters.Length == 0 ? [] : new object?[parameters.Length];
            for (var i = 0; i < parameters.Length; i++) args[i] = ResolveSite(parameters[i], type);
            return plan.Constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        finally { _deferDepth--; }
    }

    private void InjectSlot(InstanceSlot slot, BindingSource source)
    {
        if (slot.State != SlotState.Constructed) return;
        slot.State = SlotState.Injecting;
        var value = slot.Value!;
        _chain.Add(value.GetType());
        try { InjectMembers(value); }
        catch
        {
            slot.State = SlotState.Constructed;
            throw;
        }
        finally { _chain.RemoveAt(_chain.Count - 1); }
        slot.State = SlotState.Injected;
        if (source == BindingSource.NewComponent) ComponentInjected?.Invoke(value);
    }

    private void InjectNew(object value, BindingSource source)
    {
        var type = value.GetType();
        // A transient that needs another of its own kind would never end.
        if (ChainCount(type) > 0)
            throw new InjectionException($"Injection cycle through transient {type.Name}: {ChainFrom(type)}.");
        _chain.Add(type);
        try { InjectMembers(value); }
        finally { _chain.RemoveAt(_chain.Count - 1); }
        if (source == BindingSource.NewComponent) ComponentInjected?.Invoke(value);
    }

    private void InjectMembers(object target)
    {
        var type = target.GetType();
        var plan = InjectionPlan.For(type);
        if (!plan.HasMemberInjection) return;
        foreach (var member in plan.Members)
        {
            var value = ResolveSite(member.Site, type);
            if (value != null || !member.Site.Optional) member.Set(target, value);
        }
        foreach (var method in plan.Methods)
        {
            var args = new object?[method.Parameters.Length];
            for (var i = 0; i < args.Length; i++) args[i] = ResolveSite(method.Parameters[i], type);
            method.Method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        }
    }

    private object? ResolveSite(InjectSite site, Type consumer)
    {
        if (site.Shape == SiteShape.Single || HasBindingFor(site.RequestedType))
        {
            if (TryResolveSingle(site.RequestedType, consumer, out var value)) return value;
            if (site.Optional) return site.HasDefault ? site.DefaultValue : null;
            throw new InjectionException($"Cannot resolve {site.RequestedType.Name} for {site.Description} of {consumer.Name}: nothing is bound to it{(_chain.Count > 1 ? $" (while making {ChainText()})" : "")}.");
        }
        var items = new List<object>();
        Collect(site.ElementType, consumer, items);
        return site.MakeCollection(items);
    }

    private bool HasBindingFor(Type contract) => _byContract.ContainsKey(contract) || (Parent?.HasBindingFor(contract) ?? false);

    private int ChainCount(Type type)
    {
        var count = 0;
        foreach (var t in _chain) if (t == type) count++;
        return count;
    }

    private string ChainFrom(Type type)
    {
        var start = _chain.IndexOf(type);
        var text = new StringBuilder();
        for (var i = Math.Max(start, 0); i < _chain.Count; i++) text.Append(_chain[i].Name).Append(" -> ");
        return text.Append(type.Name).ToString();
    }

    private string ChainText() => string.Join(" -> ", _chain.Select(t => t.Name));

    private static string Names(Type[] types) => string.Join(", ", types.Select(t => t.Name));
}
