using System.Diagnostics;

namespace qmx.core.pools;

/// <summary>
/// Lock-free pool of reusable objects. Taking is a compare-exchange of a slot from the object to
/// empty, so one idle object reaches one caller only. Giving back writes into a slot seen empty; when
/// two threads pick the same slot at once, the displaced object is simply not kept.
/// </summary>
public class ObjectPool<T> where T : class
{
    [DebuggerDisplay("{Value,nq}")]
    private struct Element
    {
        internal T? Value;
    }

    public delegate T Factory();

    private T? _firstItem;
    private readonly Element[] _items;
    private readonly Factory _factory;

    public ObjectPool(Factory factory)
        : this(factory, Environment.ProcessorCount * 2)
    {
    }

    public ObjectPool(Factory factory, int size)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        _factory = factory;
        _items = new Element[size - 1];
    }

    private T CreateInstance() => _factory();

    public T Allocate()
    {
        var inst = Volatile.Read(ref _firstItem);
        if (inst == null || inst != Interlocked.CompareExchange(ref _firstItem, null, inst))
        {
            inst = AllocateSlow();
        }
        return inst;
    }

    private T AllocateSlow()
    {
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            var inst = Volatile.Read(ref items[i].Value);
            if (inst != null && inst == Interlocked.CompareExchange(ref items[i].Value, null, inst))
            {
                return inst;
            }
        }
        return CreateInstance();
    }

    public void Free(T obj)
    {
        Validate(obj);
        if (obj == null) return;
        if (Volatile.Read(ref _firstItem) == null)
        {
            // An object pushed out by a concurrent give-back is dropped like a declined one.
            Interlocked.Exchange(ref _firstItem, obj);
            return;
        }
        FreeSlow(obj);
    }

    public void Free(ref T? obj)
    {
        if (obj != null) Free(obj);
        obj = null;
    }

    private void FreeSlow(T obj)
    {
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            if (Volatile.Read(ref items[i].Value) == null)
            {
                Interlocked.Exchange(ref items[i].Value, obj);
                return;
            }
        }
        // Full: the pool does not keep the object.
    }

    public void ForgetTrackedObject(T old, T? replacement = null)
    {
    }

    private static void Validate(object? obj)
    {
    }
}
