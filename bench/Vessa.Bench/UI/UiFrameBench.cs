using BenchmarkDotNet.Attributes;
using Kiln.Rendering;
using Kiln.Testing;
using Kiln.UI;
using Kiln.App;
using Kiln.Runtime;
using Vessa.Desktop.Demos;

namespace Vessa.Bench.UI;

/// <summary>A frame of the 500-node screen headless: layout step and draw list, steady and with changes.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost _host = null!;
    private HeadlessHost _motionHost = null!;
    private List<Label> _labels = null!;
    private List<Image> _bars = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _labels, _bars) = Build();
        (_motionHost, _, _) = Build(motion: true);
    }

    /// <summary>Nothing changes: layout costs only its change checks; the draw list is rebuilt.</summary>
    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _host.Step();

    /// <summary>Every bar's fill moves and one label's text changes (parsed and laid out again).</summary>
    [Benchmark]
    public void ChangingFrame()
    {
        _frame++;
        for (var i = 0; i < _bars.Count; i++) _bars[i].FillAmount = (_frame + i) % 100 / 100f;
        _labels[_frame % _labels.Count].Text = (_frame & 1) == 0 ? "Card" : "Card!";
        _host.Step();
    }

    /// <summary>Every card played by an animator, every star on an easing loop, coins bursting over the grid.</summary>
    [Benchmark]
    public void MotionFrame() => _motionHost.Step();

    public static (HeadlessHost Host, List<Label> Labels, List<Image> Bars) Build(bool motion = false)
    {
        var host = new HeadlessHost(renderer: new CountingBackend());
        var (_, labels, bars) = CardGridScene.Build(host.Engine, motion);
        host.Step(10);
        return (host, labels, bars);
    }

    /// <summary>Steady-state allocation and layout work per frame, measured on the thread: `-- --ui-alloc`.</summary>
    public static void ReportAllocations(int frames = 5_000)
    {
        ReportAllocations(frames, motion: false);
        ReportAllocations(frames, motion: true);
    }

    private static void ReportAllocations(int frames, bool motion)
    {
        var (host, _, bars) = Build(motion);
        var ui = host.Engine.Ui;
        host.Step(500);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var rebuilds = 0;
        for (var f = 0; f < frames; f++)
        {
            for (var i = 0; i < bars.Count; i++) bars[i].FillAmount = (f + i) % 100 / 100f;
            host.Step();
            rebuilds += ui.Layout.LastRebuildCount;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"ui frame, 500 nodes, moving fills{(motion ? ", animators, particles and tweens" : "")}: {bytes} bytes over {frames} frames = {(double)bytes / frames:0.###} bytes/frame; layout rebuilds: {rebuilds}; draw commands: {ui.DrawList.CommandCount}");
    }

    private sealed class CountingBackend : IRenderBackend
    {
        public int Commands;

        public void Render(DrawList list, Screen screen) => Commands += list.CommandCount;
    }
}
