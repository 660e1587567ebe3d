namespace qmx.core.repositories;

/// <summary>A collection of rows that can also be found and removed by their key.</summary>
public interface IKeyRepository<TValue, TKey> : ICollection<TValue>
{
    bool GetByKey(TKey key, out TValue value);

    bool Remove(TKey key);
}
