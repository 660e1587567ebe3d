using qmx.core.collections;
using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>The configuration tables, one entry per row type.</summary>
public class GameConfigs
{
    public readonly UnindexedComponentRepository<GameConfigEntry, int> Repositories =
        new(static entry => entry.TypeHashCode, IntEqualityComparer.Default);

    /// <summary>Registers a table; false when one for the same row type is already there.</summary>
    public bool AddRepository<TValue, TKey>(GameConfigEntry<TValue, TKey> repo)
        where TValue : class, IHaveID
        where TKey : notnull =>
        Repositories.Add(repo);

    public void Load()
    {
        for (var i = 0; i < Repositories.Count(); i++) Repositories[i].Load();
    }

    /// <summary>The row of <paramref name="key"/> in the table of <typeparamref name="TValue"/>; null when either is missing.</summary>
    public TValue Get<TValue, TKey>(TKey key)
        where TValue : class, IHaveID
        where TKey : notnull =>
        Repositories.FindByKey(RowTypeId<TValue>.Value, out var entry) && entry is GameConfigEntry<TValue, TKey> typed
            ? typed.Get(key)
            : default!;
}
