/*
 * Starts the built server through BuiltProgram and checks it from outside, by its output, its HTTP
 * replies and its exit code. One test lets the server pick its port, learns the address from the
 * first printed line, calls it and then terminates it; the other occupies a port first and expects
 * the start to fail. ReadLines moves standard output into a channel in the background, and
 * NextLine takes one line at a time under a time limit, so a silent server fails the test instead
 * of hanging it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Vessa.IntegrationTests.CommandLines;

namespace Vessa.IntegrationTests.DevServer;

/// <summary>The built back-end as its own process: what it prints, how it starts, refuses and stops.</summary>
public partial class DevServerProcessTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task It_prints_where_it_listens_answers_health_logs_each_request_and_stops_cleanly_on_sigterm()
    {
        var data = Path.Combine(_folder.Path, "state");
        // Port 0 lets the system choose a free port, so the address can only come from the start
        // line.
        using var server = Process(["--port", "0", "--data", data, "--verbose"]);
        var lines = ReadLines(server.StandardOutput);

        var first = await NextLine(lines);
        var listening = StartLine().Match(first);
        Assert.True(listening.Success, "start line: " + first);
        Assert.Equal(data, listening.Groups["data"].Value);

        using var http = new HttpClient { BaseAddress = new Uri(listening.Groups["url"].Value) };
        using var reply = await http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var health = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        Assert.Equal("ok", health["Status"]!.GetValue<string>());
        // The health version may be longer than the printed one but must begin with it.
        Assert.StartsWith(listening.Groups["version"].Value, health["Version"]!.GetValue<string>());

        // The request's log line must be the very next line after the start line; anything printed
        // between them fails the match.
        var logged = await NextLine(lines);
        Assert.Matches(@"Method: GET .*Path: /health StatusCode: 200 Duration: \d", logged);

        BuiltProgram.Terminate(server.Id);
        // The exit code can be read only after the process has ended, so the wait comes first.
        Assert.True(server.WaitForExit(Timeout), "the back-end did not stop on SIGTERM");
        var error = await server.StandardError.ReadToEndAsync();
        Assert.True(server.ExitCode == 0, $"exit {server.ExitCode}: {error}");
        // Lines of a .NET stack trace begin this way, so an exception printed during shutdown is
        // caught even when the exit code is 0.
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_busy_port_is_one_line_and_exit_69()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        // The port number exists only once the listener has started, and the listener stays open
        // to the end of the test so that the port remains taken.
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        var run = BuiltProgram.Run(BuiltProgram.DevServer, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], Timeout);

        Assert.True(run.ExitCode == 69, run.ToString());
        Assert.Equal($"Vessa.DevServer: port {port} on 127.0.0.1 is in use (is a back-end already running? --port picks another)", run.Error.TrimEnd());
        Assert.Equal("", run.Output);
    }

    private static Process Process(string[] args) => BuiltProgram.Start(BuiltProgram.DevServer, args);

    /// <summary>
    /// The channel is unbounded, so the reading loop never waits for the test and the server is not
    /// held up by a full output pipe. At the end of the output the channel is completed, and a
    /// later read then throws at once.
    /// </summary>
    private static ChannelReader<string> ReadLines(StreamReader output)
    {
        var channel = Channel.CreateUnbounded<string>();
        _ = Task.Run(async () =>
        {
            while (await output.ReadLineAsync() is { } line) channel.Writer.TryWrite(line);
            channel.Writer.TryComplete();
        });
        return channel.Reader;
    }

    private static async Task<string> NextLine(ChannelReader<string> lines)
    {
        using var cancel = new CancellationTokenSource(Timeout);
        return await lines.ReadAsync(cancel.Token);
    }


    /// <summary>
    /// The named groups carry the version, address and data folder to the test. The pattern covers
    /// the whole line.
    /// </summary>
    [GeneratedRegex(@"^Vessa\.DevServer (?<version>\S+) listening on (?<url>http://127\.0\.0\.1:\d+), data in (?<data>.+)$")]
    private static partial Regex StartLine();
}
