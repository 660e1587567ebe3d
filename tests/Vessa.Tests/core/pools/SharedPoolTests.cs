/*
 * Pins the process-wide pools and the pooled wrappers built on them. These pools are static per
 * element type, so an object freed in one test can surface in another that uses the same type, and
 * several checks rely on getting back the very object they freed. A typical test fills an object,
 * frees it, allocates again and compares references, contents and capacity. The wrappers for
 * builders, sets, dictionaries and stopwatches free themselves without being told which pool they
 * belong to.
 */
using qmx.core.pools;

namespace Vessa.Tests.core.pools;

public class SharedPoolTests
{
    // Each test uses its own element type so parallel tests never share a per-type pool.
    private sealed class A { }
    private sealed class B { }
    private sealed class C { }
    private sealed class D { }
    private sealed class Element { public int Value; }

    [Fact]
    public void ListPool_hands_out_empty_lists_and_cuts_capacity()
    {
        // The capacity of 1000 lies above the limit, so freeing must cut it to 512 as well as drop
        // the two elements.
        var list = new List<A>(1000) { new(), new() };
        ListPool<A>.Free(list);
        var again = ListPool<A>.Allocate();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(512, again.Capacity);
    }

    [Fact]
    public void ListPool_free_by_ref_of_a_missing_list_leaves_the_pool_alone()
    {
        List<B>? missing = null;
        ListPool<B>.Free(ref missing);
        Assert.Null(missing);
        Assert.Empty(ListPool<B>.Allocate());
    }

    [Fact]
    public void FreeRecursive_gives_back_the_elements_and_the_list()
    {
        var first = new Element { Value = 1 };
        var second = new Element { Value = 2 };
        List<Element>? list = new() { first, second };
        // FreeRecursive sets its variable to null, so this reference is kept to recognise the list
        // later.
        var listObject = list;
        ListPool<Element>.FreeRecursive(ref list);
        Assert.Null(list);
        // Both elements must come out of the default pool for their type, but in which order is
        // left open.
        var taken = new[] { SharedPools.Default<Element>().Allocate(), SharedPools.Default<Element>().Allocate() };
        Assert.Contains(first, taken);
        Assert.Contains(second, taken);
        // Taking the list from SharedPools instead of ListPool shows that both lead to the same
        // pool.
        Assert.Same(listObject, SharedPools.Default<List<Element>>().Allocate());

        List<C>? empty = new();
        var emptyObject = empty;
        ListPool<C>.FreeRecursive(ref empty);
        Assert.Null(empty);
        Assert.Same(emptyObject, ListPool<C>.Allocate());
    }

    [Fact]
    public void ReturnAndFree_returns_the_same_list_unchanged()
    {
        var list = new List<D> { new() };
        Assert.Same(list, ListPool<D>.ReturnAndFree(list));
        // The element is still there after the call, so the caller can go on reading the returned
        // list.
        Assert.Single(list);
    }

    [Fact]
    public void Fixed_pools_make_the_objects_their_table_names()
    {
        var ignoreCase = SharedPools.StringIgnoreCaseHashSet.Allocate();
        Assert.Same(StringComparer.OrdinalIgnoreCase, ignoreCase.Comparer);
        Assert.Same(StringComparer.Ordinal, SharedPools.StringHashSet.Allocate().Comparer);
        Assert.Equal(SharedPools.ByteBufferSize, SharedPools.ByteArray.Allocate().Length);
        // The char buffers take their length from ByteBufferSize too, counted in characters rather
        // than bytes.
        Assert.Equal(SharedPools.ByteBufferSize, SharedPools.CharArray.Allocate().Length);
        var map = SharedPools.StringIgnoreCaseDictionary<int>().Allocate();
        map["Key"] = 1;
        Assert.True(map.ContainsKey("KEY"));
        Assert.Same(SharedPools.Default<A>(), SharedPools.Default<A>());
        // The default and the big pool for one type are separate, so an object must go back to the
        // one it came from.
        Assert.NotSame(SharedPools.Default<A>(), SharedPools.BigDefault<A>());
    }

    [Theory]
    [InlineData(1024, true)]
    [InlineData(1025, false)]
    public void PooledStringBuilder_drops_builders_grown_past_1024(int capacity, bool kept)
    {
        // A pool of its own keeps builders freed by other tests out of the reference check.
        var pool = PooledStringBuilder.CreatePool(4);
        var holder = pool.Allocate();
        holder.Builder.Append("abc");
        // Set directly to hit the limit exactly: 1024 is still kept and 1025 is dropped, whatever
        // the length of the text.
        holder.Builder.Capacity = capacity;
        holder.Free();
        var next = pool.Allocate();
        Assert.Equal(kept, ReferenceEquals(holder, next));
        Assert.Equal(0, next.Length);
    }

    [Fact]
    public void ToStringAndFree_with_a_range_takes_the_substring()
    {
        var holder = PooledStringBuilder.GetInstance();
        holder.Builder.Append("abcdef");
        // The arguments are start and length, not start and end: three characters from index 2 of
        // "abcdef" are "cde".
        Assert.Equal("cde", holder.ToStringAndFree(2, 3));
        Assert.Equal(0, holder.Length);
    }

    [Fact]
    public void Pooled_sets_and_dictionaries_return_emptied_to_their_own_pool()
    {
        var set = PooledHashSet<A>.GetInstance();
        set.Add(new A());
        set.Free();
        Assert.Empty(set);

        var map = PooledDictionary<string, B>.GetInstance();
        map["x"] = new B();
        map.Free();
        Assert.Empty(map);
    }

    [Fact]
    public void StartInstance_returns_a_stopped_stopwatch_at_zero()
    {
        var watch = PooledStopwatch.StartInstance();
        // StartInstance hands out a stopwatch that is not running despite its name, so the caller
        // has to start it.
        watch.Start();
        Thread.Sleep(1);
        // The result is the passed time plus what the stopwatch has measured. The sleep before it
        // makes the measured part greater than zero, which the strict comparison needs.
        var accumulated = watch.UpdateValueFactory(new object(), TimeSpan.FromSeconds(1));
        Assert.True(accumulated > TimeSpan.FromSeconds(1));
        watch.Free();
        var again = PooledStopwatch.StartInstance();
        Assert.False(again.IsRunning);
        Assert.Equal(TimeSpan.Zero, again.Elapsed);
    }
}
