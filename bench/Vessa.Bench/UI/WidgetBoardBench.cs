using Kiln.App;
using Kiln.Testing;
using Vessa.Desktop.Demos;

namespace Vessa.Bench.UI;

/// <summary>
/// The UI demo's widget board, open and idle on the headless host: its views, the canvas scaler's
/// screen check, the bubble's drag check and the chest timer (whose text changes once a second) run
/// every frame. Measured on the thread:
/// `dotnet run -c Release --project bench/Vessa.Bench -- --widget-alloc`.
/// </summary>
public static class WidgetBoardBench
{
    public static void ReportAllocations(int frames = 10_000)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-bench-widgets-");
        try
        {
            var host = new HeadlessHost();
            host.Engine.Ui.Screen.Set(540, 960);
            var board = UiDemoWidgets.Add(new DemoContext(host.Engine, new AppPaths(folder.FullName)) { Unattended = true });
            board.SetActive(true);
            host.Step(600);

            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"idle widget board: {bytes} bytes over {frames} frames ({frames / 60} timer ticks) = {(double)bytes / frames:0.###} bytes/frame; draw commands: {host.Engine.Ui.DrawList.CommandCount}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
