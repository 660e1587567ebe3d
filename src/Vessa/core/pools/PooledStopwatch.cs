using System.Diagnostics;

namespace qmx.core.pools;

/// <summary>A pooled stopwatch; handed out reset and not running.</summary>
public class PooledStopwatch : Stopwatch
{
    private static readonly ObjectPool<PooledStopwatch> s_poolInstance = CreatePool();

    private readonly ObjectPool<PooledStopwatch>? _pool;

    private PooledStopwatch(ObjectPool<PooledStopwatch> pool)
    {
        _pool = pool;
        UpdateValueFactory = (_, accumulated) => accumulated + Elapsed;
    }

    /// <summary>Adds this stopwatch's elapsed time to an accumulated span (for dictionary updates).</summary>
    public Func<object, TimeSpan, TimeSpan> UpdateValueFactory { get; }

    public static PooledStopwatch StartInstance()
    {
        var instance = s_poolInstance.Allocate();
        instance.Reset();
        return instance;
    }

    public void Free()
    {
        Reset();
        _pool?.Free(this);
    }

    public static ObjectPool<PooledStopwatch> CreatePool()
    {
        ObjectPool<PooledStopwatch>? pool = null;
        pool = new ObjectPool<PooledStopwatch>(() => new PooledStopwatch(pool!), 128);
        return pool;
    }
}
