/*
 * Exercises KilnWebRequest over real loopback sockets, from success through error statuses to
 * timeouts, size limits and aborts. Ordinary, slow and large replies come from BundleTestServer,
 * while redirects and malformed headers come from ScriptedHttpServer. The usual course is Get,
 * Send, polling until done, and then reading the result. A bad status or header ends as
 * ErrorStatus; a request that gets no complete, acceptable reply ends as ConnectionFailed.
 */
using System.Net;
using System.Net.Sockets;
using Kiln.Networking;
using Vessa.IntegrationTests.Net;

namespace Vessa.IntegrationTests.Resources;

public sealed class WebRequestTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vessa-web-" + Guid.NewGuid().ToString("N"));
    private BundleTestServer _server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        // One real bundle, whose name the rejected paths in the error-status test vary.
        File.WriteAllBytes(Path.Combine(_folder, "plain"), [9, 8, 7]);
        _server = await BundleTestServer.StartAsync(_folder);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Deleted only after the server that serves it has stopped.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_200_publishes_code_bytes_and_success_together()
    {
        using var request = KilnWebRequest.Get(_server.BaseUrl + "/test/bytes/5000");
        // Pending is already the outcome before Send, so it doesn't tell whether a request is
        // under way.
        Assert.Equal(WebRequestOutcome.Pending, request.Result);
        Assert.Null(request.Data);

        var operation = request.Send();
        Poll.Until(() => operation.IsDone);

        Assert.Equal(WebRequestOutcome.Succeeded, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(BundleTestServer.Pattern(5000), request.Data);
        Assert.Equal(1f, operation.Progress);
        Assert.Empty(request.Error);
        Assert.False(request.HasErrorStatus || request.IsConnectionFailure);
    }

    /// <summary>
    /// "missing" is a well-formed name without a file and gives 404, while the other two are
    /// refused for the name itself with 400. The encoded slash keeps ".." and "plain" in one route
    /// segment, so the endpoint receives them as a single name.
    /// </summary>
    [Theory]
    [InlineData("/bundles/missing", 404)]
    [InlineData("/bundles/..%2Fplain", 400)]
    [InlineData("/bundles/.plain", 400)]
    public void An_error_status_is_a_protocol_error_with_its_code(string path, int code)
    {
        using var request = KilnWebRequest.Get(_server.BaseUrl + path);
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ErrorStatus, request.Result);
        Assert.True(request.HasErrorStatus);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(code.ToString(), request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_redirect_is_not_followed_to_another_host()
    {
        using var other = new ScriptedHttpServer { Reply = (200, [], "other host") };
        // Both servers run on loopback, but the target is written as "localhost", which makes it
        // another host by name that can still be reached. A followed redirect would therefore show
        // up in the other server's requests.
        using var wire = new ScriptedHttpServer { Reply = (302, [$"Location: {other.BaseUrl.Replace("127.0.0.1", "localhost")}/x"], "") };

        using var request = KilnWebRequest.Get(wire.BaseUrl + "/moved");
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ErrorStatus, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Null(request.Data);
        Assert.Empty(other.Requests);
    }

    /// <summary>
    /// The second header repeats the true length of "abc", yet a list of values is refused as well.
    /// The status line says 200, so the error comes from the header alone.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: -5")]
    [InlineData("Content-Length: 3, 3")]
    public void A_false_content_length_is_a_protocol_error(string header)
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [header], "abc") };

        using var request = KilnWebRequest.Get(wire.BaseUrl + "/x");
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ErrorStatus, request.Result);
        Assert.Equal(HttpReplyLength.InvalidError, request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Closes the port after its number has been read, so that the connection below is refused.
        listener.Stop();

        using var request = KilnWebRequest.Get($"http://127.0.0.1:{port}/x");
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.True(request.IsConnectionFailure);
        // Zero stands for no status received, which sets this apart from an error status.
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEmpty(request.Error);
    }

    [Fact]
    public void A_slow_reply_times_out()
    {
        using var request = KilnWebRequest.Get(_server.BaseUrl + "/test/slow", new WebRequestOptions { Timeout = TimeSpan.FromMilliseconds(300) });
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>
    /// Both replies have 50,000 bytes against a cap of 10,000. The first declares its length, so it
    /// can be refused early; the second doesn't, so the excess can only be noticed while reading.
    /// </summary>
    [Theory]
    [InlineData("/test/bytes/50000")]
    [InlineData("/test/stream/50000")]
    public void A_reply_over_the_size_cap_fails_without_data(string path)
    {
        using var request = KilnWebRequest.Get(_server.BaseUrl + path, new WebRequestOptions { MaxBytes = 10_000 });
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.Contains("10000-byte limit", request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void Abort_ends_a_running_request_at_once()
    {
        // Disposed by hand further down, because the error text is read once more afterwards.
        var request = KilnWebRequest.Get(_server.BaseUrl + "/test/slow");
        request.Send();

        request.Abort();

        // There is no polling here: Abort has to complete the request before it returns, although
        // the server would take 30 seconds to answer.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.Equal("Request aborted", request.Error);
        request.Dispose();
        // Disposing a finished request must not replace its error.
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// One address has another scheme and one is no address at all. Both must end through the
    /// normal result, without an exception from Get or Send.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void Only_http_addresses_are_fetched(string url)
    {
        using var request = KilnWebRequest.Get(url);
        request.Send();
        Poll.Until(() => request.IsDone);

        Assert.Equal(WebRequestOutcome.ConnectionFailed, request.Result);
        Assert.Null(request.Data);
    }
}
