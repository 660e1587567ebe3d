using System.Diagnostics;
using System.Numerics;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Testing;
using Vessa.Desktop.Demos;

namespace Vessa.Bench.UI;

/// <summary>
/// The list demo's 10,000-row list scrolled for 600 frames on the headless host: a drag and a fling
/// every 24 frames, up through the first half and back down through the second, so that the list
/// drags, glides, recycles rows and meets nothing but moving content. Each frame is timed and its
/// allocation counted on the thread after a warm-up of 120 frames:
/// `dotnet run -c Release --project bench/Vessa.Bench -- --list-frames`.
/// </summary>
public static class PooledListBench
{
    public const int Frames = 600;
    private const int WarmUp = 120;
    private const int Period = 24;

    public static void Report()
    {
        var folder = Directory.CreateTempSubdirectory("vessa-bench-lists-");
        try
        {
            var host = new HeadlessHost();
            host.Engine.Ui.Screen.Set(540, 960);
            new ListsDemo().Build(new DemoContext(host.Engine, new AppPaths(folder.FullName)) { Unattended = true });
            var list = host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<DemoRowList>()).Single();
            // The canvas is fitted to the screen in the first frame.
            host.Step();
            var centre = HeadlessHost.ScreenCenterOf(list.Node);

            var stats = new FrameStats(Frames, WarmUp);
            var stopwatch = new Stopwatch();
            var furthest = 0;
            for (var frame = 0; frame < WarmUp + Frames; frame++)
            {
                Drive(host, centre, frame, (WarmUp + Frames) / 2);
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                stopwatch.Restart();
                host.Step();
                stopwatch.Stop();
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                stats.Record(stopwatch.Elapsed.TotalMilliseconds, bytes, host.Engine.Ui.DrawList.CommandCount, 0);
                furthest = Math.Max(furthest, list.Offset);
            }
            Console.WriteLine($"10,000-row list, 12 views, headless; the pool reached row {furthest + 1} and came back to row {list.Offset + 1}:");
            Console.Write(stats.Report());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>A press, six quick moves of 40 pixels and a release in every period; up, then down.</summary>
    private static void Drive(HeadlessHost host, Vector2 centre, int frame, int turn)
    {
        var step = frame % Period;
        var direction = frame < turn ? 1f : -1f;
        if (step == 0) host.Input.Press(centre);
        else if (step <= 6) host.Input.MoveTo(centre + new Vector2(0, direction * 40f * step));
        else if (step == 7) host.Input.Release();
    }
}
