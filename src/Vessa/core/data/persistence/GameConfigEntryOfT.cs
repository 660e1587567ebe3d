using qmx.core.pools;
using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>A configuration table whose rows a loader reads into a keyed repository.</summary>
public class GameConfigEntry<TValue, TKey> : GameConfigEntry
    where TValue : class, IHaveID
    where TKey : notnull
{
    private ComponentRepository<TValue, TKey> _repository;
    public ILoader<TValue>? Loader;
    public object? BindingKey;

    public GameConfigEntry(Func<TValue, TKey> keyFunc, IEqualityComparer<TKey>? comparer = null)
    {
        _repository = new ComponentRepository<TValue, TKey>(keyFunc, comparer);
        TypeHashCode = RowTypeId<TValue>.Value;
    }

    public virtual ComponentRepository<TValue, TKey> Repository
    {
        get => _repository;
        set => _repository = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void Load() => WithLoadedRows(rows =>
    {
        foreach (var row in rows) Repository.Add(row);
    });

    public virtual TValue Get(TKey key) => Repository.GetByOwner(key);

    /// <summary>Runs the loader into a pooled results list, hands the rows to <paramref name="use"/>, then gives the list back.</summary>
    protected void WithLoadedRows(Action<List<TValue>> use)
    {
        if (Loader is null) return;
        var rows = ListPool<TValue>.Allocate();
        try
        {
            Loader.Results = rows;
            Loader.Load();
            use(rows);
        }
        finally
        {
            // The loader must not keep the list once it is back in the pool.
            Loader.Results = new List<TValue>();
            ListPool<TValue>.Free(rows);
        }
    }
}
