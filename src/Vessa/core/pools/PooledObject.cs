/*
 * Ties a pooled object to a using scope through two delegates: the constructor runs the allocator
 * at once, and Dispose runs the releaser. The Create overloads choose the pair by the kind of
 * pool, and those pairs lead to AllocateAndClear and ClearAndFree, so the object is emptied both
 * on the way out and on the way back. The struct is mutable and records its own disposal, so keep
 * a single copy of it.
 */
using System.Diagnostics;
using System.Text;

namespace qmx.core.pools;

/// <summary>Owns one pooled object for a using scope; disposing gives it back once.</summary>
public struct PooledObject<T> : IDisposable where T : class
{
    private readonly Action<ObjectPool<T>, T> _releaser;
    private readonly ObjectPool<T> _pool;
    /// <summary>
    /// Null after disposal and in a default struct. Dispose tests it, which makes a second call on
    /// the same variable do nothing; a copied struct carries its own field and would release again.
    /// </summary>
    private T? _pooledObject;

    public PooledObject(ObjectPool<T> pool, Func<ObjectPool<T>, T> allocator, Action<ObjectPool<T>, T> releaser)
    {
        _pool = pool;
        _pooledObject = allocator(pool);
        _releaser = releaser;
    }

    /// <summary>
    /// Usable only until Dispose; after that it gives null despite the non-null type, and the
    /// object may already be serving another caller.
    /// </summary>
    public readonly T Object => _pooledObject!;

    public void Dispose()
    {
        if (_pooledObject != null)
        {
            _releaser(_pool, _pooledObject);
            _pooledObject = null;
        }
    }

    /// <summary>
    /// The result depends on the pool argument alone, not on the T of the struct the call is
    /// written on, so callers name the matching T.
    /// </summary>
    public static PooledObject<StringBuilder> Create(ObjectPool<StringBuilder> pool) =>
        new(pool, StringBuilderKind.Allocator, StringBuilderKind.Releaser);

    public static PooledObject<Stopwatch> Create(ObjectPool<Stopwatch> pool) =>
        new(pool, StopwatchKind.Allocator, StopwatchKind.Releaser);

    public static PooledObject<Stack<TItem>> Create<TItem>(ObjectPool<Stack<TItem>> pool) =>
        new(pool, StackKind<TItem>.Allocator, StackKind<TItem>.Releaser);

    public static PooledObject<Queue<TItem>> Create<TItem>(ObjectPool<Queue<TItem>> pool) =>
        new(pool, QueueKind<TItem>.Allocator, QueueKind<TItem>.Releaser);

    public static PooledObject<HashSet<TItem>> Create<TItem>(ObjectPool<HashSet<TItem>> pool) =>
        new(pool, HashSetKind<TItem>.Allocator, HashSetKind<TItem>.Releaser);

    /// <summary>
    /// Disposing does not always refill the pool: the releaser drops a dictionary holding more than
    /// 512 entries.
    /// </summary>
    public static PooledObject<Dictionary<TKey, TValue>> Create<TKey, TValue>(ObjectPool<Dictionary<TKey, TValue>> pool) where TKey : notnull =>
        new(pool, DictionaryKind<TKey, TValue>.Allocator, DictionaryKind<TKey, TValue>.Releaser);

    public static PooledObject<List<TItem>> Create<TItem>(ObjectPool<List<TItem>> pool) =>
        new(pool, ListKind<TItem>.Allocator, ListKind<TItem>.Releaser);

    // One allocator/releaser pair per kind, made once and reused.
    private static class StringBuilderKind
    {
        /// <summary>
        /// The lambda captures nothing and sits in a static field, so wrapping a builder creates no
        /// new delegate.
        /// </summary>
        public static readonly Func<ObjectPool<StringBuilder>, StringBuilder> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<StringBuilder>, StringBuilder> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    private static class StopwatchKind
    {
        public static readonly Func<ObjectPool<Stopwatch>, Stopwatch> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<Stopwatch>, Stopwatch> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    /// <summary>
    /// A generic holder gives each item type its own pair, created when that type is first used.
    /// Since it is nested in a generic struct, the enclosing T also separates the pairs.
    /// </summary>
    private static class StackKind<TItem>
    {
        public static readonly Func<ObjectPool<Stack<TItem>>, Stack<TItem>> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<Stack<TItem>>, Stack<TItem>> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    private static class QueueKind<TItem>
    {
        public static readonly Func<ObjectPool<Queue<TItem>>, Queue<TItem>> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<Queue<TItem>>, Queue<TItem>> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    private static class HashSetKind<TItem>
    {
        public static readonly Func<ObjectPool<HashSet<TItem>>, HashSet<TItem>> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<HashSet<TItem>>, HashSet<TItem>> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    private static class DictionaryKind<TKey, TValue> where TKey : notnull
    {
        public static readonly Func<ObjectPool<Dictionary<TKey, TValue>>, Dictionary<TKey, TValue>> Allocator = static p => p.AllocateAndClear();
        public static readonly Action<ObjectPool<Dictionary<TKey, TValue>>, Dictionary<TKey, TValue>> Releaser = static (p, o) => p.ClearAndFree(o);
    }

    private static class ListKind<TItem>
    {
        public static readonly Func<ObjectPool<List<TItem>>, List<TItem>> Allocator = static p => p.AllocateAndClear();
        /// <summary>
        /// Releasing clears the list, so nothing may keep reading it after the scope ends; copy the
        /// items out first.
        /// </summary>
        public static readonly Action<ObjectPool<List<TItem>>, List<TItem>> Releaser = static (p, o) => p.ClearAndFree(o);
    }
}
