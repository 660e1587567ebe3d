namespace qmx.core.repositories;

/// <summary>Rows found by the key of their owner.</summary>
public interface IComponent<TValue, TKey>
{
    TValue GetByOwner(TKey key);

    bool GetByOwner(TKey key, out TValue value);

    bool ExistsByOwner(TKey key);
}
