/*
 * Hands out hash sets from one pool per element type; Free empties a set, then returns it to the
 * pool that built it.
 */
namespace qmx.core.pools;

/// <summary>A hash set that knows the pool it goes back to.</summary>
public class PooledHashSet<T> : HashSet<T>
{
    private static readonly ObjectPool<PooledHashSet<T>> s_poolInstance = CreatePool();

    private readonly ObjectPool<PooledHashSet<T>>? _pool;

    private PooledHashSet(ObjectPool<PooledHashSet<T>> pool)
    {
        _pool = pool;
    }

    public static PooledHashSet<T> GetInstance() => s_poolInstance.Allocate();

    public void Free()
    {
        Clear();
        _pool?.Free(this);
    }

    public static ObjectPool<PooledHashSet<T>> CreatePool()
    {
        ObjectPool<PooledHashSet<T>>? pool = null;
        // The lambda captures the variable, not its value, so a set built after this assignment
        // receives the finished pool.
        pool = new ObjectPool<PooledHashSet<T>>(() => new PooledHashSet<T>(pool!), 128);
        return pool;
    }
}
