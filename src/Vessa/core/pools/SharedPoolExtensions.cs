/*
 * Supplies the emptying rules that PooledObject scopes and direct callers share. GetPooledObject
 * wraps a pool in a scope whose allocator and releaser come back here, to AllocateAndClear and
 * ClearAndFree. Each ClearAndFree ignores null, empties the object, limits what it may keep by
 * Threshold where the kind has storage to limit, and then frees it to the pool. Direct callers
 * must pair the two calls themselves and stop using the object after the second.
 */
using System.Diagnostics;
using System.Text;

namespace qmx.core.pools;

/// <summary>Take-and-empty and empty-and-give-back for the pooled collection kinds.</summary>
public static class SharedPoolExtensions
{
    /// <summary>Above this capacity or count an idle object is cut back or dropped, to bound idle memory.</summary>
    public const int Threshold = 512;

    /// <summary>
    /// These typed overloads win over the plain generic one when the pool's static type matches
    /// exactly. An ObjectPool of PooledHashSet does not match the HashSet overload, so it gets the
    /// plain version, which empties nothing.
    /// </summary>
    public static PooledObject<StringBuilder> GetPooledObject(this ObjectPool<StringBuilder> pool) => PooledObject<StringBuilder>.Create(pool);
    public static PooledObject<Stopwatch> GetPooledObject(this ObjectPool<Stopwatch> pool) => PooledObject<Stopwatch>.Create(pool);
    public static PooledObject<Stack<TItem>> GetPooledObject<TItem>(this ObjectPool<Stack<TItem>> pool) => PooledObject<Stack<TItem>>.Create(pool);
    public static PooledObject<Queue<TItem>> GetPooledObject<TItem>(this ObjectPool<Queue<TItem>> pool) => PooledObject<Queue<TItem>>.Create(pool);
    public static PooledObject<HashSet<TItem>> GetPooledObject<TItem>(this ObjectPool<HashSet<TItem>> pool) => PooledObject<HashSet<TItem>>.Create(pool);
    public static PooledObject<Dictionary<TKey, TValue>> GetPooledObject<TKey, TValue>(this ObjectPool<Dictionary<TKey, TValue>> pool) where TKey : notnull => PooledObject<Dictionary<TKey, TValue>>.Create(pool);
    public static PooledObject<List<TItem>> GetPooledObject<TItem>(this ObjectPool<List<TItem>> pool) => PooledObject<List<TItem>>.Create(pool);

    /// <summary>Plain take and give-back, nothing emptied.</summary>
    public static PooledObject<T> GetPooledObject<T>(this ObjectPool<T> pool) where T : class =>
        new(pool, static p => p.Allocate(), static (p, o) => p.Free(o));

    public static StringBuilder AllocateAndClear(this ObjectPool<StringBuilder> pool)
    {
        var sb = pool.Allocate();
        // Emptied on taking as well, because an object may have been returned through the pool's
        // plain Free with its contents still in it.
        sb.Length = 0;
        return sb;
    }

    public static Stopwatch AllocateAndClear(this ObjectPool<Stopwatch> pool)
    {
        var watch = pool.Allocate();
        // Reset also stops the watch, so the caller has to start it.
        watch.Reset();
        return watch;
    }

    public static Stack<T> AllocateAndClear<T>(this ObjectPool<Stack<T>> pool)
    {
        var stack = pool.Allocate();
        stack.Clear();
        return stack;
    }

    public static Queue<T> AllocateAndClear<T>(this ObjectPool<Queue<T>> pool)
    {
        var queue = pool.Allocate();
        queue.Clear();
        return queue;
    }

    public static HashSet<T> AllocateAndClear<T>(this ObjectPool<HashSet<T>> pool)
    {
        var set = pool.Allocate();
        set.Clear();
        return set;
    }

    public static Dictionary<TKey, TValue> AllocateAndClear<TKey, TValue>(this ObjectPool<Dictionary<TKey, TValue>> pool) where TKey : notnull
    {
        var map = pool.Allocate();
        map.Clear();
        return map;
    }

    public static List<T> AllocateAndClear<T>(this ObjectPool<List<T>> pool)
    {
        var list = pool.Allocate();
        list.Clear();
        return list;
    }

    public static void ClearAndFree(this ObjectPool<StringBuilder> pool, StringBuilder? sb)
    {
        if (sb == null) return;
        sb.Length = 0;
        // The length must already be 0 here, since a builder's capacity cannot be set below its
        // length. A capacity of 2000 is cut to 512, while 512 or less is left alone.
        if (sb.Capacity > Threshold) sb.Capacity = Threshold;
        pool.Free(sb);
    }

    public static void ClearAndFree(this ObjectPool<Stopwatch> pool, Stopwatch? watch)
    {
        if (watch == null) return;
        watch.Reset();
        pool.Free(watch);
    }

    public static void ClearAndFree<T>(this ObjectPool<HashSet<T>> pool, HashSet<T>? set)
    {
        if (set == null) return;
        // Read before Clear, which would make it 0. A set returned with 600 entries is trimmed,
        // one with 512 keeps its storage for the next user.
        var count = set.Count;
        set.Clear();
        if (count > Threshold) set.TrimExcess();
        pool.Free(set);
    }

    public static void ClearAndFree<T>(this ObjectPool<Stack<T>> pool, Stack<T>? stack)
    {
        if (stack == null) return;
        var count = stack.Count;
        stack.Clear();
        // Trimming after Clear lets the storage shrink as far as it can; before it, the items
        // would still hold the space.
        if (count > Threshold) stack.TrimExcess();
        pool.Free(stack);
    }

    public static void ClearAndFree<T>(this ObjectPool<Queue<T>> pool, Queue<T>? queue)
    {
        if (queue == null) return;
        // Taken while the items are still there, as the trim below depends on how many were
        // queued.
        var count = queue.Count;
        queue.Clear();
        if (count > Threshold) queue.TrimExcess();
        pool.Free(queue);
    }

    public static void ClearAndFree<TKey, TValue>(this ObjectPool<Dictionary<TKey, TValue>> pool, Dictionary<TKey, TValue>? map) where TKey : notnull
    {
        if (map == null) return;
        // A big dictionary keeps its bucket array after Clear; dropping it is cheaper than holding it.
        if (map.Count > Threshold) return;
        // Reached with at most 512 entries. A map with 513 has already been left to the garbage
        // collector, neither cleared nor returned.
        map.Clear();
        pool.Free(map);
    }

    public static void ClearAndFree<T>(this ObjectPool<List<T>> pool, List<T>? list)
    {
        if (list == null) return;
        list.Clear();
        // Capacity is tested here, not the item count: a list that grew to 1024 but held 3 items
        // is still cut to 512. Clear comes first because capacity cannot go below the count.
        if (list.Capacity > Threshold) list.Capacity = Threshold;
        pool.Free(list);
    }
}
