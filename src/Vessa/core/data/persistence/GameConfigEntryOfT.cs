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

    public override void Load()
    {
        var rows = RunLoader();
        foreach (var row in rows) Repository.Add(row);
    }

    public virtual TValue Get(TKey key) => Repository.GetByOwner(key);

    /// <summary>Runs the loader into a fresh results list and gives back what it read.</summary>
    protected List<TValue> RunLoader()
    {
        var rows = new List<TValue>();
        if (Loader is null) return rows;
        Loader.Results = rows;
        try
        {
            Loader.Load();
        }
        finally
        {
            Loader.Results = new List<TValue>();
        }
        return rows;
    }
}
