using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vessa.IntegrationTests.CommandLines;

/// <summary>What a finished program printed and its exit code.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Error)
{
    public string FirstErrorLine => Error.Split('\n')[0].TrimEnd('\r');

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
}

/// <summary>The repository's programs as this test build built them, run as child processes the way a person runs them.</summary>
internal static class BuiltProgram
{
    public static string Desktop => PathOf("src/Vessa.Desktop", "Vessa.Desktop");
    public static string DevServer => PathOf("server/Vessa.DevServer", "Vessa.DevServer");
    public static string ContentTool => PathOf("tools/Vessa.ContentTool", "Vessa.ContentTool");
    public static string Fuzz => PathOf("tools/Vessa.Fuzz", "Vessa.Fuzz");
    public static string SoundGen => PathOf("tools/SoundGen", "SoundGen");
    public static string Scenario => PathOf("tools/Vessa.Scenario", "Vessa.Scenario");

    public static string Configuration { get; } =
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vessa.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Vessa.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Starts <c>file args</c> with its output read by the caller. With <paramref name="asUser"/> a
    /// root test run gives up the powers that pass over file permissions, so a read-only folder
    /// refuses it as it refuses a user. A null value in <paramref name="environment"/> removes that variable.
    /// </summary>
    public static Process Start(string file, IEnumerable<string> args, bool asUser = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var command = new List<string>();
        if (asUser && Environment.IsPrivilegedProcess) command.AddRange(["setpriv", "--bounding-set", "-dac_override,-dac_read_search,-fowner", "--"]);
        if (file.EndsWith(".dll", StringComparison.Ordinal)) command.Add("dotnet");
        command.Add(file);
        command.AddRange(args);
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot(),
        };
        foreach (var arg in command.Skip(1)) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
    }

    public static ProgramRun Run(string file, IEnumerable<string> args, TimeSpan timeout, bool asUser = false,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var process = Start(file, args, asUser, environment);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout}");
        }
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>Sends SIGTERM, as a plain <c>kill PID</c> does.</summary>
    public static void Terminate(int pid)
    {
        if (kill(pid, 15) != 0) throw new InvalidOperationException($"kill {pid} failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static string PathOf(string project, string name)
    {
        var path = Path.Combine(RepositoryRoot(), project, "bin", Configuration, "net10.0", name + ".dll");
        if (!File.Exists(path)) throw new InvalidOperationException($"{name} is not built: {path}");
        return path;
    }
}
