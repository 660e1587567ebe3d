using BenchmarkDotNet.Attributes;
using Kiln.Testing;

namespace Vessa.Bench.Engine;

/// <summary>One frame of the engine loop over 1,000 active behaviours.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = FrameLoopScene.Build();

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// Steady-state allocation per frame measured directly on the thread, without the benchmark
    /// harness: `dotnet run -c Release --project bench/Vessa.Bench -- --frame-alloc`.
    /// </summary>
    public static void ReportAllocations(int frames = 10_000)
    {
        var host = FrameLoopScene.Build();
        host.Step(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame loop, 1,000 behaviours: {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame");
    }
}
