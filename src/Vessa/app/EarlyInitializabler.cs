using Kiln.Injection;

namespace Vessa.App;

/// <summary>
/// Runs <see cref="IEarlyInitializable.EarlyInitialize"/> of every bound implementer once, after the
/// bindings and before the container's initialise pass, in ascending configured order; types the
/// order list does not name count as 0 and keep their binding order.
/// </summary>
public sealed class EarlyInitializabler
{
    private readonly List<IEarlyInitializable> _initializables;
    private readonly List<TypeOrder> _order;
    private bool _done;

    public EarlyInitializabler(List<IEarlyInitializable> initializables, List<TypeOrder> order)
    {
        _initializables = initializables ?? [];
        _order = order ?? [];
    }

    /// <summary>The implementers in the order they run (or ran).</summary>
    public List<IEarlyInitializable> Ordered() => LifecycleList<IEarlyInitializable>.Ordered(_initializables, _order).Items;

    public void EarlyInitialize()
    {
        if (_done) return;
        _done = true;
        NativeInfo.Load();
        LifecycleList<IEarlyInitializable>.Ordered(_initializables, _order).Run(static s => s.EarlyInitialize(), "EarlyInitialize");
    }
}
