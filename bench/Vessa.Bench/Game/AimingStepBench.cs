using BenchmarkDotNet.Attributes;
using Vessa.Attack;

namespace Vessa.Bench.Game;

/// <summary>
/// The attack scene's per-frame aiming call: one step of the swing (speed, value, turns, needle
/// angle) and the shot precision of the new value, at 60 frames a second over a tight, fast swing.
/// </summary>
[MemoryDiagnoser]
public class AimingStepBench
{
    private AimingFormulas.Swing _swing;

    [GlobalSetup]
    public void Setup()
    {
        _swing = AimingFormulas.NewSwing();
        AimingFormulas.SetUp(ref _swing, maxSpeed: 3f, tightness: 0.1f, rotationMax: 35f, startRight: false);
    }

    [Benchmark]
    public float Step()
    {
        var angle = AimingFormulas.Step(ref _swing, 1f / 60f);
        return angle + AimingFormulas.GetPrecisionWithTightness(_swing.Tightness, _swing.Precision);
    }

    /// <summary>Allocated bytes over many frames, measured directly (the figure the attack scene cares about).</summary>
    public static void ReportAllocations()
    {
        var bench = new AimingStepBench();
        bench.Setup();
        const int frames = 1_000_000;
        var sink = 0f;
        for (var i = 0; i < 1000; i++) sink += bench.Step();
        // Made before the count starts: the stopwatch itself is an allocation.
        var watch = new System.Diagnostics.Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (var i = 0; i < frames; i++) sink += bench.Step();
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"aiming step: {watch.Elapsed.TotalMilliseconds * 1e6 / frames:F1} ns per frame, {allocated} bytes over {frames:N0} frames (sink {sink:F1})");
    }
}
