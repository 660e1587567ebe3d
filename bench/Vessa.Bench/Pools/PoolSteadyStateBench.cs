/*
 * Measures one rent, use and return cycle for a list, a string builder and a scoped pooled object.
 * Warm runs first, so building the first list and builder falls outside the measurement.
 */
using BenchmarkDotNet.Attributes;
using qmx.core.pools;

namespace Vessa.Bench.Pools;

/// <summary>A pooled list or builder taken, used and given back: the frame loop's pattern. Expect 0 B allocated.</summary>
[MemoryDiagnoser]
public class PoolSteadyStateBench
{
    [GlobalSetup]
    public void Warm()
    {
        ListPool<int>.Free(ListPool<int>.Allocate());
        PooledStringBuilder.GetInstance().Free();
    }

    [Benchmark]
    public int ListPoolTakeFillGiveBack()
    {
        var list = ListPool<int>.Allocate();
        for (var i = 0; i < 16; i++) list.Add(i);
        // Read before Free, because afterwards the list belongs to the pool and may be handed to
        // another caller.
        var count = list.Count;
        ListPool<int>.Free(list);
        return count;
    }

    [Benchmark]
    public int StringBuilderTakeAppendGiveBack()
    {
        var builder = PooledStringBuilder.GetInstance();
        builder.Builder.Append("coins ").Append(12345);
        var length = builder.Length;
        builder.Free();
        return length;
    }

    [Benchmark]
    public int PooledObjectScope()
    {
        // Disposal happens after the return expression has read Count.
        using var pooled = SharedPools.Default<List<int>>().GetPooledObject();
        pooled.Object.Add(1);
        return pooled.Object.Count;
    }
}
