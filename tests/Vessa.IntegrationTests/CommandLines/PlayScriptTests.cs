/*
 * Runs the play-built script as a child process and judges it by exit code, output and the files
 * it leaves. One test occupies the back-end's port so that the start must fail; the other takes a
 * free port and expects a full run. Both hand the script its port and data folder through
 * environment variables, and the temporary folder is removed after each test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vessa.IntegrationTests.CommandLines;

/// <summary>What ./play runs once it has built: the back-end first, then the game against it.</summary>
public class PlayScriptTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static string Script => Path.Combine(BuiltProgram.RepositoryRoot(), "scripts", "play-built");

    private Dictionary<string, string?> Environment(int port) => new()
    {
        ["VESSA_PORT"] = port.ToString(CultureInfo.InvariantCulture),
        ["VESSA_DATA"] = _folder.Path,
        ["VESSA_CONFIGURATION"] = BuiltProgram.Configuration,
        ["DISPLAY"] = null,
    };

    [Fact]
    public void It_stops_with_the_back_ends_message_when_the_back_end_cannot_start()
    {
        // Port 0 lets the system choose; the listener holds that port until the test ends, so the
        // back-end finds it taken.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        var run = BuiltProgram.Run(Script, ["--frames", "5"], Timeout, environment: Environment(port));

        Assert.True(run.ExitCode == 69, run.ToString());
        // The whole error output must be these two lines; TrimEnd drops the final newline, which
        // would otherwise split into an empty third entry.
        Assert.Equal(
            [$"Vessa.DevServer: port {port} on 127.0.0.1 is in use (is a back-end already running? --port picks another)",
             "play: the back-end did not start (exit 69), so the game was not started"],
            run.Error.TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "client")), "the game ran");
    }

    [Fact]
    public void It_runs_the_game_against_the_back_end_and_stops_the_back_end_after_it()
    {
        var port = FreePort();
        var shot = Path.Combine(_folder.Path, "shot.png");

        var run = BuiltProgram.Run(Script, ["--frames", "5", "--screenshot", shot], Timeout, environment: Environment(port));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith($"Vessa.DevServer ", run.Output);
        Assert.Contains($" listening on http://127.0.0.1:{port}, data in {Path.Combine(_folder.Path, "server")}", run.Output);
        Assert.True(File.Exists(shot), run.ToString());
        // An indented "at" begins a .NET stack trace line, so an exception printed despite exit
        // code 0 still fails here.
        Assert.DoesNotContain("   at ", run.Error);
        // The back-end is gone: its port is free again.
        using var again = new TcpListener(IPAddress.Loopback, port);
        // Start throws a SocketException if the port is still held, which fails the test.
        again.Start();
    }

    private static int FreePort()
    {
        // The number is known only after Start, and disposal on return releases the port for the
        // back-end.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
