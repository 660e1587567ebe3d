/*
 * Recycles dictionaries: GetInstance takes one from a static pool per type pair, and Free empties
 * it and hands it back, after which the caller must drop it.
 */
namespace qmx.core.pools;

/// <summary>A dictionary that knows the pool it goes back to.</summary>
public class PooledDictionary<K, V> : Dictionary<K, V> where K : notnull
{
    private static readonly ObjectPool<PooledDictionary<K, V>> s_poolInstance = CreatePool();

    private readonly ObjectPool<PooledDictionary<K, V>>? _pool;

    private PooledDictionary(ObjectPool<PooledDictionary<K, V>> pool)
    {
        _pool = pool;
    }

    public static PooledDictionary<K, V> GetInstance() => s_poolInstance.Allocate();

    public void Free()
    {
        Clear();
        _pool?.Free(this);
    }

    public static ObjectPool<PooledDictionary<K, V>> CreatePool()
    {
        ObjectPool<PooledDictionary<K, V>>? pool = null;
        // The lambda captures the variable, so pool is already assigned when Allocate first runs
        // the factory.
        pool = new ObjectPool<PooledDictionary<K, V>>(() => new PooledDictionary<K, V>(pool!), 128);
        return pool;
    }
}
