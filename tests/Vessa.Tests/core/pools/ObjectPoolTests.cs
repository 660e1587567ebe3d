/*
 * Pins how ObjectPool keeps, declines and resets objects, first with a bare Item and then with
 * collections, builders and stopwatches. Objects travel from Free or ClearAndFree into the pool
 * and out again through Allocate or AllocateAndClear, and reference identity shows whether an
 * object was reused or newly made. The ClearAndFree tests circle around a threshold of 512, beyond
 * which storage is cut or the object dropped. The last two tests cover the disposable wrapper,
 * which gives its object back at the end of a scope.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using qmx.core.pools;

namespace Vessa.Tests.core.pools;

public class ObjectPoolTests
{
    private sealed class Item
    {
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(20)]
    [InlineData(128)]
    public void Keeps_exactly_size_idle_objects(int size)
    {
        // Counts factory calls only; the items handed in below are built directly and do not raise
        // it.
        var created = 0;
        var pool = new ObjectPool<Item>(() => { created++; return new Item(); }, size);
        var items = Enumerable.Range(0, size + 1).Select(_ => new Item()).ToList();
        foreach (var item in items) pool.Free(item);

        var taken = Enumerable.Range(0, size + 1).Select(_ => pool.Allocate()).ToList();

        // The first size objects given back come out again; the extra one was declined.
        Assert.Equal(size, taken.Count(items.Take(size).Contains));
        // The object freed last found no room, so the final Allocate had to call the factory,
        // which is the single creation counted below.
        Assert.DoesNotContain(items[size], taken);
        Assert.Equal(1, created);
    }

    [Fact]
    public void Free_by_ref_clears_the_variable_and_null_changes_nothing()
    {
        var pool = new ObjectPool<Item>(() => new Item(), 2);
        Item? item = new Item();
        // A second reference is needed because the by-ref Free sets the variable to null.
        var kept = item;
        pool.Free(ref item);
        Assert.Null(item);
        Item? missing = null;
        pool.Free(ref missing);
        Assert.Same(kept, pool.Allocate());
        // The pool held one object, so this one is new. It shows that the null was not stored and
        // that the first object was not stored twice.
        Assert.NotSame(kept, pool.Allocate());
    }

    [Fact]
    public void Concurrent_take_and_give_back_never_hands_one_object_to_two_callers()
    {
        var pool = new ObjectPool<Item>(() => new Item(), 8);
        // Holds what is currently in some thread's hands. Item does not override equality, so the
        // keys are compared by reference, and a failing TryAdd means that two threads got the same
        // object.
        var inUse = new ConcurrentDictionary<Item, byte>();
        var violations = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100_000; i++)
            {
                var item = pool.Allocate();
                if (!inUse.TryAdd(item, 0)) Interlocked.Increment(ref violations);
                // Varies the holding time between 0 and 6 spins so that the threads do not fall
                // into step.
                Thread.SpinWait(i % 7);
                // Must come before Free. Once the object is back in the pool another thread may
                // take it at once, and its TryAdd would then report a violation that never
                // happened.
                inUse.TryRemove(item, out byte _);
                pool.Free(item);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, violations);
    }

    /// <summary>
    /// A capacity up to 512 is left as it is and a larger one is cut to 512, while the list object
    /// itself is reused in every row.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(512, 512)]
    [InlineData(1000, 512)]
    public void Pooled_lists_come_back_empty_and_cut_to_the_threshold(int capacity, int expected)
    {
        var pool = new ObjectPool<List<int>>(() => new List<int>(), 4);
        var list = new List<int>(capacity) { 1, 2, 3 };
        pool.ClearAndFree(list);
        var again = pool.AllocateAndClear();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(expected, again.Capacity);
    }

    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    public void Dictionaries_above_the_threshold_are_dropped(int count, bool kept)
    {
        var pool = new ObjectPool<Dictionary<int, int>>(() => new Dictionary<int, int>(), 4);
        var map = Enumerable.Range(0, count).ToDictionary(i => i);
        pool.ClearAndFree(map);
        // For 513 entries the pool is still empty, so Allocate returns a fresh dictionary and the
        // references differ.
        Assert.Equal(kept, ReferenceEquals(map, pool.Allocate()));
        if (kept) Assert.Empty(map);
    }

    [Theory]
    [InlineData(512, false)]
    [InlineData(513, true)]
    public void Sets_that_held_more_than_the_threshold_release_spare_capacity(int count, bool trimmed)
    {
        var pool = new ObjectPool<HashSet<int>>(() => new HashSet<int>(), 4);
        var set = Enumerable.Range(0, count).ToHashSet();
        // EnsureCapacity(0) never grows a set; it serves here to read the current capacity.
        var capacityBefore = set.EnsureCapacity(0);
        pool.ClearAndFree(set);
        var again = pool.AllocateAndClear();
        Assert.Same(set, again);
        Assert.Empty(again);
        // At 512 elements the capacity must stay unchanged, and at 513 it must shrink. The exact
        // new size is left open because the set chooses it.
        Assert.Equal(trimmed, again.EnsureCapacity(0) < capacityBefore);
    }

    [Fact]
    public void Stacks_queues_builders_and_stopwatches_come_back_empty()
    {
        var stacks = new ObjectPool<Stack<int>>(() => new Stack<int>(), 2);
        var stack = new Stack<int>(Enumerable.Range(0, 600));
        stacks.ClearAndFree(stack);
        Assert.Empty(stacks.AllocateAndClear());

        var queues = new ObjectPool<Queue<int>>(() => new Queue<int>(), 2);
        queues.ClearAndFree(new Queue<int>([1, 2]));
        Assert.Empty(queues.AllocateAndClear());

        var builders = new ObjectPool<StringBuilder>(() => new StringBuilder(), 2);
        var big = new StringBuilder(new string('x', 2000));
        builders.ClearAndFree(big);
        // The builder is inspected through the local reference, so this shows the reset happens on
        // the way into the pool and not on the way out.
        Assert.Equal(0, big.Length);
        Assert.Equal(512, big.Capacity);

        var watches = new ObjectPool<Stopwatch>(() => new Stopwatch(), 2);
        var watch = Stopwatch.StartNew();
        watches.ClearAndFree(watch);
        Assert.False(watches.AllocateAndClear().IsRunning);
    }

    [Fact]
    public void ClearAndFree_of_a_missing_object_does_nothing()
    {
        var pool = new ObjectPool<List<int>>(() => new List<int>(), 2);
        // The cast selects the list overload, since a bare null would fit several of them.
        pool.ClearAndFree((List<int>?)null);
        var fresh = pool.Allocate();
        Assert.NotNull(fresh);
    }

    [Fact]
    public void PooledObject_releases_once_even_when_disposed_twice()
    {
        var pool = new ObjectPool<List<int>>(() => new List<int>(), 4);
        var pooled = pool.GetPooledObject();
        var list = pooled.Object;
        list.Add(5);
        pooled.Dispose();
        // If the second Dispose freed the list again, the pool would hold it twice and give it to
        // two callers; the two Allocate calls below rule that out.
        pooled.Dispose();
        Assert.Null(pooled.Object);
        Assert.Same(list, pool.Allocate());
        Assert.Empty(list);
        Assert.NotSame(list, pool.Allocate());
    }

    [Fact]
    public void Plain_pooled_object_gives_back_without_emptying()
    {
        var pool = new ObjectPool<List<int>>(() => new List<int>(), 4);
        List<int> list;
        // Naming the type argument selects the general overload, which frees without clearing. The
        // instance-style call in the test above picks the one for lists, which empties them.
        using (var pooled = SharedPoolExtensions.GetPooledObject<List<int>>(pool))
        {
            list = pooled.Object;
            list.Add(1);
        }
        // Allocate does not clear either, so the element added inside the scope is still there.
        Assert.Equal([1], pool.Allocate());
    }
}
