using System.Diagnostics;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>Runs the built desktop program under a virtual screen, as a player's machine would run it.</summary>
internal static class DesktopProgram
{
    public static string ProgramPath() => CommandLines.BuiltProgram.Desktop;

    public static (int ExitCode, string Output) Run(TimeSpan timeout, params string[] arguments)
    {
        // The X authority file lives in a folder of ours: left to itself xvfb-run removes its own
        // temporary folder after the program and, when that fails, exits 5 in place of the program's code.
        using var auth = new TempFolder();
        var authFile = Path.Combine(auth.Path, "Xauthority");
        File.WriteAllBytes(authFile, []);
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-f", authFile, "-s", "-screen 0 1280x1024x24", "dotnet", ProgramPath() }) start.ArgumentList.Add(a);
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
