using System.Diagnostics;
using System.Globalization;
using Vessa.DevServer;

namespace Vessa.Bench.App;

/// <summary>
/// Cold start to the home screen: the built desktop program, started afresh each run against the
/// local back-end (hosted here on a free port), for a returning player (the first, unmeasured run
/// registers the device and leaves its data folder behind). Each run's figure is the program's own
/// line "main view: shown after N ms": from its process start to the first frame drawn with the
/// main view. Run under a display (xvfb-run); prints every run and the median.
/// </summary>
public static class ColdStartRunner
{
    public const int DefaultRuns = 7;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultRuns;
        var program = FindProgram();
        if (program == null)
        {
            Console.Error.WriteLine("cold start: build the desktop program first (dotnet build Vessa.slnx -c Release)");
            return 1;
        }
        var options = DevServerOptions.Parse(["--port", "0"]);
        var server = Vessa.DevServer.Program.Build(options);
        server.StartAsync().GetAwaiter().GetResult();
        var url = server.Urls.First();
        var data = Path.Combine(Path.GetTempPath(), "vessa-cold-start-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (RunOnce(program, url, data) is not { } first)
            {
                Console.Error.WriteLine("cold start: the first run did not reach the main view");
                return 1;
            }
            Console.WriteLine($"first run (registers): {first} ms");
            var figures = new List<long>();
            for (var i = 0; i < runs; i++)
            {
                var ms = RunOnce(program, url, data);
                if (ms == null)
                {
                    Console.Error.WriteLine($"cold start: run {i + 1} did not reach the main view");
                    return 1;
                }
                figures.Add(ms.Value);
                Console.WriteLine($"run {i + 1}: {ms} ms");
            }
            figures.Sort();
            Console.WriteLine($"cold start to the home screen: median {figures[figures.Count / 2]} ms (min {figures[0]}, max {figures[^1]}, {runs} runs)");
            return 0;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static long? RunOnce(string program, string url, string data)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { program, "--server", url, "--data", data, "--frames", "300" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        long? shown = null;
        process.OutputDataReceived += (_, e) =>
        {
            const string prefix = "main view: shown after ";
            if (e.Data is { } line && line.StartsWith(prefix, StringComparison.Ordinal)
                && long.TryParse(line.AsSpan(prefix.Length).TrimEnd(" ms"), NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
                shown = ms;
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(RunTimeout)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return shown;
    }

    /// <summary>The built program, found from the repository root above this runner.</summary>
    private static string? FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vessa.slnx"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Vessa.Desktop", "bin", "Release", "net10.0", "Vessa.Desktop.dll");
            return File.Exists(dll) ? dll : null;
        }
        return null;
    }
}
