using BenchmarkDotNet.Attributes;
using Kiln.Testing;

namespace Vessa.Bench.Engine;

/// <summary>One frame of the engine loop over 1,000 active behaviours.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private HeadlessHost _host = null!;
    private HeadlessHost _motionHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameLoopScene.Build();
        _motionHost = FrameLoopScene.Build(motion: true);
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _host.Step();

    /// <summary>The same with animators, particle systems and tweens among the behaviours.</summary>
    [Benchmark]
    public void MotionFrame() => _motionHost.Step();

    /// <summary>
    /// Steady-state allocation per frame measured directly on the thread, without the benchmark
    /// harness: `dotnet run -c Release --project bench/Vessa.Bench -- --frame-alloc`.
    /// </summary>
    public static void ReportAllocations(int frames = 10_000)
    {
        ReportAllocations(frames, motion: false);
        ReportAllocations(frames, motion: true);
    }

    private static void ReportAllocations(int frames, bool motion)
    {
        var host = FrameLoopScene.Build(motion: motion);
        host.Step(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame loop, 1,000 behaviours{(motion ? " with animators, particles and tweens" : "")}: {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame");
    }
}
