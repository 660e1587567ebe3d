/*
 * Lends out string builders wrapped in a holder that remembers its pool. A caller takes one with
 * GetInstance, writes to Builder, and ends with Free or ToStringAndFree, after which the holder
 * must not be touched.
 */
using System.Text;

namespace qmx.core.pools;

/// <summary>A pooled holder of one string builder; text formatting builds in these.</summary>
public sealed class PooledStringBuilder
{
    /// <summary>Builders that grew beyond this are dropped rather than kept idle.</summary>
    private const int MaxKeptCapacity = 1024;

    private static readonly ObjectPool<PooledStringBuilder> s_poolInstance = CreatePool(32);

    public readonly StringBuilder Builder = new();
    private readonly ObjectPool<PooledStringBuilder> _pool;

    private PooledStringBuilder(ObjectPool<PooledStringBuilder> pool)
    {
        _pool = pool;
    }

    public int Length => Builder.Length;

    public static PooledStringBuilder GetInstance() => s_poolInstance.Allocate();

    public void Free()
    {
        var builder = Builder;
        // Capacity decides, not length: at 1024 the holder is emptied and returned, at 1025 it is
        // left to the garbage collector with its text intact.
        if (builder.Capacity <= MaxKeptCapacity)
        {
            builder.Length = 0;
            _pool.Free(this);
        }
    }

    public override string ToString() => Builder.ToString();

    public string ToStringAndFree()
    {
        // The text is copied out first because Free empties the builder.
        var result = Builder.ToString();
        Free();
        return result;
    }

    public string ToStringAndFree(int startIndex, int length)
    {
        var result = Builder.ToString(startIndex, length);
        Free();
        return result;
    }

    public static ObjectPool<PooledStringBuilder> CreatePool(int size)
    {
        ObjectPool<PooledStringBuilder>? pool = null;
        pool = new ObjectPool<PooledStringBuilder>(() => new PooledStringBuilder(pool!), size);
        return pool;
    }

    /// <summary>
    /// Gives the live builder, not a copy, so the reference must not outlive Free.
    /// </summary>
    public static implicit operator StringBuilder(PooledStringBuilder obj) => obj.Builder;
}
