using qmx.core.repositories;

namespace qmx.core.persistance;

/// <summary>A configuration table that also fills an outside list and dictionary of its rows.</summary>
public class GameCondfigDictEntry<TValue, TKey> : GameConfigEntry<TValue, TKey>
    where TValue : class, IHaveID
    where TKey : notnull
{
    private readonly Func<TValue, TKey> _func;
    public Func<Dictionary<TKey, TValue>>? DictionaryGetter;
    public Func<List<TValue>>? ListGetter;

    public GameCondfigDictEntry(Func<TValue, TKey> func, IEqualityComparer<TKey>? comparer = null) : base(func, comparer)
    {
        _func = func;
    }

    /// <exception cref="ArgumentException">A row's key is already in the dictionary.</exception>
    public override void Load()
    {
        WithLoadedRows(rows =>
        {
            ListGetter?.Invoke()?.AddRange(rows);
            var dictionary = DictionaryGetter?.Invoke();
            foreach (var row in rows)
            {
                Repository.Add(row);
                dictionary?.Add(_func(row), row);
            }
        });
    }
}
