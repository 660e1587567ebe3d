using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vessa.IntegrationTests.Net;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 that records each request exactly as it came over the wire
/// (header lines in order) and answers with whatever the test scripted, so replies the real back-end
/// would never send can be tried.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly List<RawRequest> _requests = [];

    public ScriptedHttpServer()
    {
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>The answer to every request: status, extra header lines, body.</summary>
    public (int Status, string[] Headers, string Body) Reply { get; set; } = (200, [], "");

    /// <summary>An answer by request, where it gives one; otherwise <see cref="Reply"/>.</summary>
    public Func<RawRequest, (int Status, string[] Headers, string Body)?>? Answer { get; set; }

    public List<RawRequest> Requests
    {
        get { lock (_gate) return [.. _requests]; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer) == 0) return;
                head.Append((char)buffer[0]);
            }
            var lines = head.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var headers = lines.Skip(1).Select(l => (Name: l[..l.IndexOf(':')], Value: l[(l.IndexOf(':') + 1)..].Trim())).ToList();
            var length = headers.Where(h => h.Name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(h => int.Parse(h.Value)).FirstOrDefault();
            var body = new byte[length];
            for (var read = 0; read < length;) read += await stream.ReadAsync(body.AsMemory(read));
            var request = new RawRequest(lines[0], headers, Encoding.UTF8.GetString(body));
            lock (_gate) _requests.Add(request);

            var (status, extra, text) = Answer?.Invoke(request) ?? Reply;
            var bytes = Encoding.UTF8.GetBytes(text);
            var reply = new StringBuilder($"HTTP/1.1 {status} Scripted\r\n");
            foreach (var line in extra) reply.Append(line).Append("\r\n");
            // A scripted length (even a false one) stands in place of the true one.
            if (!extra.Any(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))) reply.Append($"Content-Length: {bytes.Length}\r\n");
            reply.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply.ToString()));
            await stream.WriteAsync(bytes);
        }
    }

    internal sealed record RawRequest(string RequestLine, List<(string Name, string Value)> Headers, string Body)
    {
        public IEnumerable<string> Names => Headers.Select(h => h.Name);

        public string? Value(string name) => Headers.Where(h => h.Name.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
    }
}
