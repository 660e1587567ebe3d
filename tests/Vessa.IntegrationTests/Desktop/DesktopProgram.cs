using System.Diagnostics;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>Runs the built desktop program under a virtual screen, as a player's machine would run it.</summary>
internal static class DesktopProgram
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vessa.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Vessa.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The program built with the same configuration as these tests.</summary>
    public static string ProgramPath()
    {
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var path = Path.Combine(RepositoryRoot(), "src", "Vessa.Desktop", "bin", configuration, "net10.0", "Vessa.Desktop.dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"the desktop program is not built: {path}");
        return path;
    }

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] arguments)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", ProgramPath() }) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start (is the xvfb package installed?)");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not finish within {timeout}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
