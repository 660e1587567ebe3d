/*
 * Compares two object pools under parallel load. Setup gives both the same capacity, then each
 * benchmark runs eight loop bodies of 20,000 take, increment and return cycles.
 * OperationsPerInvoke is their product, 160,000, so reported times are per cycle and not per
 * Parallel.For call.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.ObjectPool;

namespace Vessa.Bench.Pools;

/// <summary>Take and give back under 8 threads at once: our lock-free pool against the framework's default pool.</summary>
[MemoryDiagnoser]
public class PoolContentionBench
{
    private const int Threads = 8;
    private const int PerThread = 20_000;

    private sealed class Payload
    {
        public int Value;
    }

    private sealed class PayloadPolicy : IPooledObjectPolicy<Payload>
    {
        public Payload Create() => new();

        /// <summary>
        /// Accepts the object without resetting it, so Value keeps its count from one use to the
        /// next.
        /// </summary>
        public bool Return(Payload obj) => true;
    }

    private qmx.core.pools.ObjectPool<Payload> _ours = null!;
    private ObjectPool<Payload> _framework = null!;
    private ParallelOptions _options = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Same idle capacity for both: two slots per processor.
        var size = Environment.ProcessorCount * 2;
        _ours = new qmx.core.pools.ObjectPool<Payload>(() => new Payload(), size);
        _framework = new DefaultObjectPool<Payload>(new PayloadPolicy(), size);
        // This is an upper limit: the scheduler may run fewer than eight bodies at once.
        _options = new ParallelOptions { MaxDegreeOfParallelism = Threads };
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Threads * PerThread)]
    public void Ours() => Parallel.For(0, Threads, _options, _ =>
    {
        for (var i = 0; i < PerThread; i++)
        {
            var item = _ours.Allocate();
            // A plain increment suffices while the item is out of the pool and held by one thread.
            item.Value++;
            _ours.Free(item);
        }
    });

    [Benchmark(OperationsPerInvoke = Threads * PerThread)]
    public void Framework() => Parallel.For(0, Threads, _options, _ =>
    {
        for (var i = 0; i < PerThread; i++)
        {
            var item = _framework.Get();
            item.Value++;
            _framework.Return(item);
        }
    });
}
