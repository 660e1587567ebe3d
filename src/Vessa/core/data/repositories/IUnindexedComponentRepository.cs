namespace qmx.core.repositories;

/// <summary>Rows with distinct keys, found by key and read by position.</summary>
public interface IUnindexedComponentRepository<TValue, TKey>
{
    TValue FindByKey(TKey key);

    bool FindByKey(TKey key, out TValue val);

    bool Exists(TKey key);

    int Count();

    TValue this[int index] { get; }

    IEnumerable<TValue> Items();

    bool Add(TValue value);

    bool Remove(TValue value);

    bool Remove(TKey key);

    void Clear();
}
