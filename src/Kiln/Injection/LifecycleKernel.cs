namespace Kiln.Injection;

/// <summary>
/// Runs the engine lifecycle of a container's services, in binding order: <see cref="Initialize"/>
/// once, <see cref="Tick"/> and <see cref="LateTick"/> every frame (the frame loop calls them),
/// <see cref="Dispose"/> when the scene ends. Only bindings made with the lifecycle interface as a
/// contract take part (bind "self and interfaces" or "interfaces"). The kernel binds itself into
/// the container, so a service can inject it to leave the tick list.
/// </summary>
public sealed class LifecycleKernel : IDisposable
{
    private static readonly Type[] LifecycleContracts = [typeof(IInitializable), typeof(ITickable), typeof(ILateTickable), typeof(IDisposable)];

    private readonly DiContainer _container;
    private readonly LifecycleList<IInitializable> _initializables = new();
    private readonly LifecycleList<ITickable> _tickables = new();
    private readonly LifecycleList<ILateTickable> _lateTickables = new();
    private readonly LifecycleList<IDisposable> _disposables = new();

    public LifecycleKernel(DiContainer container)
    {
        _container = container;
        container.Bind<LifecycleKernel>().FromInstance(this);
    }

    public bool IsInitialized { get; private set; }
    public bool IsDisposed { get; private set; }

    public LifecycleList<ITickable> Tickables => _tickables;
    public LifecycleList<ILateTickable> LateTickables => _lateTickables;

    /// <summary>
    /// Builds the lifecycle services and the non-lazy ones (all constructed, then all injected) and
    /// calls <see cref="IInitializable.Initialize"/> on each, once. A binding fault throws; a
    /// service that throws is logged and the others still run.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized) return;
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        IsInitialized = true;
        var made = _container.BuildInTwoPhases(static binding => binding.NonLazy || ServesLifecycle(binding));
        foreach (var (binding, value) in made)
        {
            if (binding.Serves(typeof(IInitializable))) _initializables.Add((IInitializable)value);
            if (binding.Serves(typeof(ITickable))) _tickables.Add((ITickable)value);
            if (binding.Serves(typeof(ILateTickable))) _lateTickables.Add((ILateTickable)value);
            if (binding.Serves(typeof(IDisposable))) _disposables.Add((IDisposable)value);
        }
        _initializables.Run(static s => s.Initialize(), "Initialize");
    }

    public void Tick() => _tickables.Run(static s => s.Tick(), "Tick");

    public void LateTick() => _lateTickables.Run(static s => s.LateTick(), "LateTick");

    /// <summary>Disposes the bound disposables in binding order, once.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _disposables.Run(static s => s.Dispose(), "Dispose");
    }

    private static bool ServesLifecycle(Binding binding)
    {
        foreach (var contract in LifecycleContracts)
            if (binding.Serves(contract)) return true;
        return false;
    }
}
