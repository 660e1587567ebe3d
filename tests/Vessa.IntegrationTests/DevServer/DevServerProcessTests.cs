using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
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
        Assert.StartsWith(listening.Groups["version"].Value, health["Version"]!.GetValue<string>());

        var logged = await NextLine(lines);
        Assert.Matches(@"Method: GET .*Path: /health StatusCode: 200 Duration: \d", logged);

        Assert.Equal(0, kill(server.Id, SigTerm));
        Assert.True(server.WaitForExit(Timeout), "the back-end did not stop on SIGTERM");
        var error = await server.StandardError.ReadToEndAsync();
        Assert.True(server.ExitCode == 0, $"exit {server.ExitCode}: {error}");
        Assert.DoesNotContain("   at ", error);
    }

    [Fact]
    public void A_busy_port_is_one_line_and_exit_69()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        var run = BuiltProgram.Run(BuiltProgram.DevServer, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], Timeout);

        Assert.True(run.ExitCode == 69, run.ToString());
        Assert.Equal($"Vessa.DevServer: port {port} on 127.0.0.1 is in use (is a back-end already running? --port picks another)", run.Error.TrimEnd());
        Assert.Equal("", run.Output);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("under-a-file", "is a file")]
    [InlineData("read-only", "permission denied")]
    public void A_data_folder_it_cannot_write_is_refused_at_start_with_exit_73(string place, string reason)
    {
        var path = UnusableFolder(_folder.Path, place);
        var run = BuiltProgram.Run(BuiltProgram.DevServer, ["--port", "0", "--data", path], Timeout, asUser: true);
        Assert.True(run.ExitCode == 73, run.ToString());
        Assert.StartsWith("Vessa.DevServer: ", run.FirstErrorLine);
        Assert.Contains(path, run.FirstErrorLine);
        Assert.EndsWith(reason, run.FirstErrorLine);
        Assert.Equal(run.Error.TrimEnd(), run.FirstErrorLine);
    }

    /// <summary>A data folder path that cannot be used: a regular file, a folder below a file, or a folder without write permission.</summary>
    internal static string UnusableFolder(string root, string place)
    {
        switch (place)
        {
            case "file":
                var file = Path.Combine(root, "a-file");
                File.WriteAllText(file, "not a folder");
                return file;
            case "under-a-file":
                var blocker = Path.Combine(root, "blocker");
                File.WriteAllText(blocker, "not a folder");
                return Path.Combine(blocker, "data");
            case "read-only":
                var folder = Path.Combine(root, "read-only");
                Directory.CreateDirectory(folder);
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("file modes are a Unix matter");
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                    | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                return folder;
            default:
                throw new ArgumentException(place);
        }
    }

    private static Process Process(string[] args) => BuiltProgram.Start(BuiltProgram.DevServer, args);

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

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"^Vessa\.DevServer (?<version>\S+) listening on (?<url>http://127\.0\.0\.1:\d+), data in (?<data>.+)$")]
    private static partial Regex StartLine();
}
