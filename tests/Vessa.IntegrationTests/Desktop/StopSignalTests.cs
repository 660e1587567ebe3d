/*
 * Starts the animation demo without a frame limit under a virtual display, waits until its output
 * shows it is running, and then asks it to terminate. A shell between the display wrapper and the
 * program writes the program's process id to a file, waits for it and prints its exit code, which
 * the test reads from the same output stream.
 */
using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.Desktop;

public class StopSignalTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Sigterm_ends_a_run_without_a_frame_limit_through_the_quit_path_with_exit_0()
    {
        // The shell stores $! here, the id of the program it put in the background, so the signal
        // reaches the program itself and not a wrapper.
        var pidFile = Path.Combine(_folder.Path, "pid");
        // The shell reports the program's own exit code; xvfb-run would not pass the signal on.
        using var run = BuiltProgram.Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "sh", "-c",
            """dotnet "$0" --demo anim --data "$1" 2>&1 & echo $! > "$2"; wait $!; echo "program exit $?" """,
            BuiltProgram.Desktop, Path.Combine(_folder.Path, "data"), pidFile]);
        var output = new System.Text.StringBuilder();
        // One minute covers all the awaits together; when it runs out, the pending one throws and
        // the test fails.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Running: the demo reports its first coin burst.
        while (await run.StandardOutput.ReadLineAsync(cancel.Token) is { } line)
        {
            output.AppendLine(line);
            if (line.Contains("coin burst 1", StringComparison.Ordinal)) break;
        }
        Assert.True(File.Exists(pidFile), output.ToString());
        BuiltProgram.Terminate(int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture));

        // Drains the pipe before waiting for the exit, since a process blocked on a full pipe
        // would not end.
        output.Append(await run.StandardOutput.ReadToEndAsync(cancel.Token));
        await run.WaitForExitAsync(cancel.Token);
        Assert.Contains("program exit 0", output.ToString());
        // This is how .NET begins a stack trace line; the shell merges standard error into the
        // output, so an unhandled exception would show here.
        Assert.DoesNotContain("   at ", output.ToString());
    }
}
