/*
 * Times composing the game's root on a fresh headless host and then starting it. Report runs Once
 * a first time for the cold figures, then warmRuns more times, and sorts those samples to print
 * medians and the maximum time. Once returns the total milliseconds, passes the allocated bytes
 * out, and leaves the compose share in the static LastComposeMs.
 */
using System.Diagnostics;
using Kiln.App;
using Kiln.Resources;
using Kiln.Testing;
using Vessa.App;
using Vessa.Net;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Bench.App;

/// <summary>
/// Composing and starting the game's root headless: every binding, early initialisation and the
/// initialise pass (which sends the first request, to an address nothing listens on). The first
/// run is the cold one, JIT included; the rest are warm.
/// </summary>
public static class CompositionRootBench
{
    public static void Report(int warmRuns = 30)
    {
        Api.Configure(BackendSettings.ForSingleHost("http://127.0.0.1:9", TimeSpan.FromSeconds(1)));
        var cold = Once(out var coldBytes);
        // Copied before the warm loop, because each call to Once overwrites the field.
        var coldCompose = LastComposeMs;
        var times = new List<double>();
        var bytes = new List<long>();
        for (var i = 0; i < warmRuns; i++)
        {
            times.Add(Once(out var allocated));
            bytes.Add(allocated);
        }
        times.Sort();
        bytes.Sort();
        Console.WriteLine($"compose + start, cold: {cold:F1} ms (binding {coldCompose:F1} ms), {coldBytes / 1024.0:F0} KB allocated");
        // With 30 runs the median is index 15, the upper of the two middle samples; warmRuns must
        // be at least 1, since an empty list has no such entry.
        Console.WriteLine($"compose + start, warm: median {times[times.Count / 2]:F2} ms, max {times[^1]:F2} ms, median {bytes[bytes.Count / 2] / 1024.0:F0} KB allocated ({warmRuns} runs)");
    }

    private static double LastComposeMs;

    private static double Once(out long allocated)
    {
        var folder = Directory.CreateTempSubdirectory("vessa-root-bench-").FullName;
        try
        {
            var host = new HeadlessHost();
            var paths = new AppPaths(folder);
            var environment = ShellEnvironment.ForDesktop(paths, new Settings(paths), new BuiltinResources(paths.ContentPath, new TemplateRegistry()));
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            var root = GameRoot.Compose(host.Engine, environment, new GameSettings.Settings(), new UiParameters());
            LastComposeMs = watch.Elapsed.TotalMilliseconds;
            root.Start();
            watch.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Disposed after both figures are taken, so teardown counts in neither, and before the
            // folder is deleted.
            root.Dispose();
            return watch.Elapsed.TotalMilliseconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
