/*
 * Drives whole exchanges through Server and its transport, and checks the headers sent, the one
 * outcome each request gets, and the signals, telemetry, clock and maintenance state that follow.
 * Most tests script the reply with ScriptedHttpServer; those that need registration, faults,
 * latency or log-in rules start a TestDevServer. NetHarness steps frames on the test thread, so a
 * test must pump, through SendAndWait or PumpUntil, before it looks at an outcome. SendAndWait
 * takes an address and a request; tests that send a builder, or look at the state right after
 * Send, call Server.Send and pump for themselves. The handler adapters and the log collector at
 * the end serve these tests.
 */
using System.Globalization;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;
using Kiln.Diagnostics;
using Kiln.Networking;

namespace Vessa.IntegrationTests.Net;

[Collection(NetCollection.Name)]
public sealed class ServerPipelineTests
{
    /// <summary>
    /// A successful envelope whose Message is the boolean false; the Envelopes rows show that a
    /// text Message is accepted too.
    /// </summary>
    private const string ValidTime = """{"Result":{"ServerTime":1700000000},"Success":true,"Message":false}""";

    /// <summary>
    /// Both credentials and profile are filled here, so each optional identity header has a value
    /// to send.
    /// </summary>
    [Fact]
    public void Identity_headers_go_out_in_order_with_the_token_last()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        var credentials = new ServerCredentials();
        Assert.True(credentials.SetToken("tok-123"));
        using var net = new NetHarness(wire.BaseUrl, credentials: credentials, profiles: PlayerIds.Of("u-1", "fb-1"));

        var request = new RecordingRequest<TimeReply>(headers: new() { ["X-Sorvel-RequestType"] = "1" });
        net.SendAndWait(Api.ServerTimeUrl, request);

        var sent = Assert.Single(wire.Requests);
        Assert.Equal("GET /main/serverTime/ HTTP/1.1", sent.RequestLine);
        // The server keeps header lines in wire order and this filter preserves it, so the
        // comparison below checks order as well as presence. The request's own
        // X-Sorvel-RequestType is expected between the user ids and the Facebook ids, not at the
        // end.
        var ours = sent.Names.Where(n => n.StartsWith("X-", StringComparison.Ordinal) || n is "Authorization").ToList();
        Assert.Equal(["X-Sorvel-MpId-2", "X-Sorvel-Version", "X-Sorvel-PlayerId", "X-Qmx-UserId", "X-Sorvel-RequestType", "X-Sorvel-FbId", "X-Qmx-FbId", "Authorization"], ours);
        Assert.Equal("application/json", sent.Value("Content-Type"));
        Assert.Equal("1.4.2", sent.Value("X-Sorvel-Version"));
        Assert.Equal("Bearer tok-123", sent.Value("Authorization"));
        Assert.Equal(PUID.Instance.GetPUID(), sent.Value("X-Sorvel-MpId-2"));
        Assert.Matches("^[0-9a-f]{32}$", sent.Value("X-Sorvel-MpId-2"));

        // The order the request itself holds, content type in its place.
        Assert.Single(request.Completed);
    }

    [Fact]
    public void A_fresh_player_sends_only_the_device_headers_and_its_own()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        // The default harness has no loaded profile and no token. The player id and Authorization
        // headers must then be absent altogether, not sent empty.
        using var net = new NetHarness(wire.BaseUrl);
        net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>(headers: new() { ["X-Sorvel-RequestType"] = "1" }));

        // Content-Type is let through this filter, unlike in the test above, so its place after
        // the X- headers is checked too.
        var names = Assert.Single(wire.Requests).Names.Where(n => n.StartsWith("X-", StringComparison.Ordinal) || n is "Authorization" or "Content-Type").ToList();
        Assert.Equal(["X-Sorvel-MpId-2", "X-Sorvel-Version", "X-Sorvel-RequestType", "Content-Type"], names);
    }

    [Fact]
    public void A_builder_request_carries_only_what_was_added_and_is_logged_under_its_wire_url()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        var request = new RecordingRequest<TimeReply>();
        // A builder goes out without the identity headers that Server adds when it is given an
        // address and a request: the device id and version headers are missing from the expected
        // list below.
        var builder = new WebRequestBuilder<TimeReply>(Api.PlayerProfileUrl, request).AddHeader("X-Sorvel-RequestType", "1").AddFbId("fb-9");

        net.Server.Send(builder, true);
        Assert.True(net.PumpUntil(() => request.Outcomes == 1));

        var names = Assert.Single(wire.Requests).Names.Where(n => n.StartsWith("X-", StringComparison.Ordinal) || n is "Authorization").ToList();
        Assert.Equal(["X-Sorvel-RequestType", "X-Sorvel-FbId"], names);
        var logged = Assert.Single(net.Telemetry, t => t.EventName == "ServerRequest");
        // Telemetry holds the full URL, joined from the address and the current ServerUrl, while
        // the response signal keeps the RequestAddress itself.
        Assert.Equal("request = " + Api.PlayerProfileUrl.AsWebUrl(ServerUrl.Value) + " :: method = GET", logged.Data!.AsString());
        Assert.Equal(Api.PlayerProfileUrl, net.Responses.Single().Address);
    }

    [Fact]
    public void A_builder_without_an_address_still_gives_its_request_one_failed_outcome()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        var request = new RecordingRequest<TimeReply>();
        // This builder is made from a finished URL string and a method, so Server has no
        // RequestAddress to work with.
        var builder = new WebRequestBuilder<TimeReply>(Api.ServerTimeUrl.AsWebUrl(ServerUrl.Value), "GET").AddRequest(request);

        net.Server.Send(builder, false);
        Assert.Empty(request.Errors); // never inside Send
        Assert.True(net.PumpUntil(() => request.Outcomes == 1));
        // The extra frames give a wrong second outcome time to appear before the counts are
        // checked.
        net.Host.Step(3);

        // Code 0 stands for a failure without an HTTP status, as in the refused and timed-out
        // exchanges below.
        Assert.Equal([0L], request.Errors);
        Assert.Empty(request.Completed);
        Assert.False(Assert.Single(net.Responses).Success);
        // The failure may start the reachability probe, which asks the same host; nothing else went out.
        Assert.DoesNotContain(wire.Requests, r => !r.RequestLine.Contains("/live.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column is the expected success. `{"Success":true}` fails here because TimeReply is
    /// a class and Result is missing; for the struct PutReply the same reply succeeds with a
    /// default value. Success must be a JSON boolean, so "yes" fails, and an envelope wrapped in an
    /// array is refused.
    /// </summary>
    public static TheoryData<int, string, bool> Envelopes => new()
    {
        { 200, ValidTime, true },
        { 200, """{"Result":{"ServerTime":5},"Success":false}""", false },
        { 200, """{"Success":true}""", false },
        { 200, "<html>gateway</html>", false },
        { 200, "", false },
        { 200, """{"Result":5,"Success":true}""", false },
        { 200, """{"Result":{"ServerTime":5},"Success":"yes"}""", false },
        { 200, """{"Result":{"ServerTime":5},"Success":true,"Message":"all good"}""", true },
        { 200, """[{"Result":{"ServerTime":5},"Success":true}]""", false },
        // The envelope decides, not the status.
        { 500, ValidTime, true },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void The_envelope_decides_the_outcome_and_there_is_exactly_one(int status, string body, bool success)
    {
        using var wire = new ScriptedHttpServer { Reply = (status, [], body) };
        using var net = new NetHarness(wire.BaseUrl);
        var request = new RecordingRequest<TimeReply>();
        var signal = net.SendAndWait(Api.PlayerProfileUrl, request);

        Assert.Equal(1, request.Outcomes);
        Assert.Equal(success, signal.Success);
        Assert.Single(net.Responses);
        // The type of signal.Response depends on the outcome: the payload on success, the web
        // request on failure. A subscriber has to check Success before casting it.
        if (success) Assert.IsType<TimeReply>(signal.Response);
        else Assert.IsType<ServerWebRequest>(signal.Response);
    }

    [Theory]
    [InlineData("Content-Length: -5")]
    [InlineData("Content-Length: 12abc")]
    public void A_reply_with_a_false_length_is_an_error_even_with_a_good_envelope(string header)
    {
        // ScriptedHttpServer leaves out its own Content-Length when the script supplies one, so
        // the client sees just the malformed value in front of a complete, valid body.
        using var wire = new ScriptedHttpServer { Reply = (200, [header], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        var request = new RecordingRequest<TimeReply>();

        Assert.False(net.SendAndWait(Api.PlayerProfileUrl, request).Success);
        Assert.Empty(request.Completed);
        Assert.Contains(HttpReplyLength.InvalidError, Assert.Single(request.ErrorMessages));
    }

    [Fact]
    public void A_value_payload_without_result_maps_to_its_default()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], """{"Success":true}""") };
        using var net = new NetHarness(wire.BaseUrl);
        // PutReply is a struct, so a missing Result can become its default, with NewUserCreated
        // false, where a class payload would fail.
        var request = new RecordingRequest<PutReply>();
        Assert.True(net.SendAndWait(Api.PlayerProfileUrlPut, request).Success);
        Assert.False(Assert.Single(request.Completed).NewUserCreated);
    }

    /// <summary>
    /// The {0} in the first row is replaced by the time computed below; the other rows have no
    /// placeholder and pass through Format unchanged.
    /// </summary>
    [Theory]
    [InlineData("X-Sorvel-ServerTime: {0}", true)]
    [InlineData("X-Sorvel-ServerTime: soon", false)]
    [InlineData("X-Sorvel-ServerTime: -5", false)]
    public void The_server_time_header_sets_the_clock_even_when_the_body_fails(string header, bool updates)
    {
        // An hour's offset tells a clock set from the header apart from one that merely follows
        // the local time.
        var ahead = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        using var wire = new ScriptedHttpServer { Reply = (200, [string.Format(CultureInfo.InvariantCulture, header, ahead)], "not json") };
        using var net = new NetHarness(wire.BaseUrl);
        Assert.False(net.SendAndWait(Api.PlayerProfileUrl, new RecordingRequest<TimeReply>()).Success);

        // The harness resets the clock on construction, so Initialized can be true here only if
        // this reply set it. Text and negative values must leave it unset.
        Assert.Equal(updates, ServerTime.Initialized);
        // The offset should be 3600 seconds; ten seconds either way allow for whole-second
        // rounding and the time the exchange takes.
        if (updates) Assert.InRange((ServerTime.Now - DateTime.UtcNow).TotalSeconds, 3590, 3610);
    }

    /// <summary>
    /// The expected values fit major × 100000000 + minor × 10000 + patch: 1.2.3 gives 100000000 +
    /// 20000 + 3 = 100020003, and 0.0.7 gives 7. A version with two parts, or no header at all,
    /// leaves the earlier 7 in place.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 100020003L)]
    [InlineData("1.2", 7L)]
    [InlineData("", 7L)]
    public void The_minimum_version_header_replaces_the_last_value(string header, long expected)
    {
        // The first exchange sets a known 7, so that the second can show whether the value was
        // replaced or kept.
        using var wire = new ScriptedHttpServer { Reply = (200, ["X-Sorvel-MinVersion: 0.0.7"], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>());
        Assert.Equal(7L, net.Server.MinApplicationVersion);

        // The empty row sends no version header, which is a different case from a header with an
        // empty value.
        wire.Reply = (200, header.Length > 0 ? [$"X-Sorvel-MinVersion: {header}"] : [], ValidTime);
        net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>());
        Assert.Equal(expected, net.Server.MinApplicationVersion);
    }

    [Fact]
    public async Task Against_the_back_end_a_token_is_registered_and_the_profile_round_trips()
    {
        await using var server = await TestDevServer.StartAsync(null, "--min-version", "1.2.3");
        using var data = new TempFolder();
        // Giving the credentials a file path lets the test check below that the token was written
        // to disk.
        var credentials = new ServerCredentials(Path.Combine(data.Path, ServerCredentials.FileName));
        using var net = new NetHarness(server.BaseUrl, credentials: credentials);

        // Null means the callback has not run yet. The pump therefore stops on either answer, and
        // the assertion after it tells success from failure.
        bool? registered = null;
        new DevRegistrationService(net.Server, credentials).EnsureRegistered(ok => registered = ok);
        Assert.True(net.PumpUntil(() => registered != null));
        Assert.True(registered);
        // A new instance on the same path holds nothing in memory from the first, so HasToken
        // proves that the token was read back from the file.
        Assert.True(new ServerCredentials(Path.Combine(data.Path, ServerCredentials.FileName)).HasToken);
        // Only the owner may read or write the token file. The check is skipped on Windows, where
        // .NET does not support Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, ServerCredentials.FileName)));

        var time = net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>());
        Assert.True(time.Success);
        Assert.True(ServerTime.Initialized);
        // The server was started with minimum version 1.2.3, which is held as 100020003.
        Assert.Equal(100020003L, net.Server.MinApplicationVersion);

        // The ids are sent empty, so the server has to create the user and return an id of its
        // own.
        var put = new RecordingRequest<PutReply>("""{"Version":2,"UserData":{"UserId":"","FbId":""}}""");
        Assert.True(net.SendAndWait(Api.PlayerProfileUrlPut, put).Success);
        Assert.True(put.Completed.Single().NewUserCreated);
        Assert.StartsWith("U", put.Completed.Single().UserId);
    }

    [Fact]
    public async Task Maintenance_comes_only_from_the_server_time_endpoint_and_ends_with_a_full_profile_download()
    {
        await using var server = await TestDevServer.StartAsync();
        using var net = new NetHarness(server.BaseUrl);
        // The token comes straight from the dev server, so the requests below pass authorization
        // and meet the maintenance fault.
        net.Credentials.SetToken(await server.RegisterAsync());
        await server.SetFaultsAsync(new FaultSettings { Maintenance = true, RestoreAt = 1900000000 });

        // Another endpoint's 503 is an ordinary failure.
        var profile = new RecordingRequest<TimeReply>();
        Assert.False(net.SendAndWait(Api.PlayerProfileUrl, profile).Success);
        Assert.Equal([503L], profile.Errors);
        Assert.False(net.Server.InMaintenance);
        Assert.Empty(net.Maintenance);
        Assert.Contains(net.Telemetry, t => t.EventName == "server-error");

        // The profile failure above logged server-error. Without this clearing, the check further
        // down that maintenance logs no server-error would fail.
        net.Telemetry.Clear();
        var time = new RecordingRequest<TimeReply>();
        var signal = net.SendAndWait(Api.ServerTimeUrl, time);
        Assert.False(signal.Success);
        Assert.Equal(503, signal.ErrorCode);
        Assert.Equal([503L], time.Errors);
        Assert.True(net.Server.InMaintenance);
        var parameters = Assert.Single(net.Maintenance).Parameters;
        Assert.Equal(MaintenanceType.ServerMaintenance, parameters.MaintenanceType);
        // RestoreAt is in Unix seconds and reaches the signal as the matching UTC time.
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(1900000000), parameters.MaintenanceTimestamp);
        Assert.Contains(net.Telemetry, t => t.EventName == "server-maintenance");
        Assert.DoesNotContain(net.Telemetry, t => t.EventName == "server-error");
        Assert.True(ServerTime.Initialized, "the maintenance reply's server time sets the clock");

        // Default settings turn the fault off on the server, while the client must stay in
        // maintenance until the profile arrives.
        await server.SetFaultsAsync(new FaultSettings());
        Assert.True(net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>()).Success);
        Assert.True(net.Server.InMaintenance, "only a full profile download ends maintenance");
        Assert.True(net.SendAndWait(Api.PlayerProfileUrl, new RecordingRequest<ProfileReplyStub>()).Success);
        Assert.False(net.Server.InMaintenance);
    }

    [Fact]
    public async Task Forbidden_log_in_drops_the_connection_on_any_endpoint_and_is_reported()
    {
        await using var server = await TestDevServer.StartAsync(null, "--login-forbidden");
        using var net = new NetHarness(server.BaseUrl);
        // Unlike a 503, which means maintenance on the server time endpoint alone, a 423 has to
        // drop the connection on both addresses. Each exchange adds one signal and one telemetry
        // event, hence the counts of two.
        foreach (var address in new[] { Api.ServerTimeUrl, Api.Config })
        {
            var request = new RecordingRequest<TimeReply>("{}");
            Assert.Equal(423, net.SendAndWait(address, request).ErrorCode);
            Assert.Equal([423L], request.Errors);
        }
        Assert.Equal(2, net.Dropped.Count);
        Assert.Empty(net.Maintenance);
        Assert.Equal(2, net.Telemetry.Count(t => t.EventName == "server-error"));
    }

    [Fact]
    public async Task A_request_without_a_valid_token_fails_with_401()
    {
        await using var server = await TestDevServer.StartAsync();
        using var net = new NetHarness(server.BaseUrl);
        var request = new RecordingRequest<ProfileReplyStub>();
        Assert.Equal(401, net.SendAndWait(Api.PlayerProfileUrl, request).ErrorCode);
        // The first request went out with no token and this one goes out with a wrong one. The
        // same request object is reused, so its Errors list gathers both codes.
        net.Credentials.SetToken("forged-token");
        Assert.Equal(401, net.SendAndWait(Api.PlayerProfileUrl, request).ErrorCode);
        Assert.Equal([401L, 401L], request.Errors);
    }

    [Fact]
    public void A_refused_connection_takes_the_error_path_and_starts_a_probe()
    {
        // Port 0 makes the system pick a free port. Stopping the listener then leaves an address
        // where nothing listens, so connecting is refused at once instead of timing out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var net = new NetHarness($"http://127.0.0.1:{port}");

        var request = new RecordingRequest<long>();
        var signal = net.SendAndWait(Api.ServerTimeUrl, request);
        Assert.Equal(0, signal.ErrorCode);
        Assert.Equal([0L], request.Errors);
        // Only the start of the message is compared, whereas the timeout test expects its text
        // exactly.
        Assert.StartsWith(ServerWebRequest.ErrorCannotConnect, request.ErrorMessages.Single());
        Assert.Empty(net.Maintenance);
        // The probe runs after the request has failed, so it needs a wait of its own. It asks the
        // same closed port and so finds the network unavailable.
        Assert.True(net.PumpUntil(() => net.Probe.CompletedProbes == 1));
        Assert.False(net.Probe.Available);
    }

    [Fact]
    public async Task An_exchange_that_takes_too_long_times_out()
    {
        await using var server = await TestDevServer.StartAsync(null, "--latency-ms", "5000");
        // The server waits 5000 ms and the client gives up after 300 ms. If the timeout were
        // ignored, the reply would still arrive within the harness's 15 second limit and the
        // success check would catch it.
        using var net = new NetHarness(server.BaseUrl, timeout: TimeSpan.FromMilliseconds(300));
        var request = new RecordingRequest<TimeReply>();
        var signal = net.SendAndWait(Api.ServerTimeUrl, request);
        Assert.False(signal.Success);
        Assert.Equal([0L], request.Errors);
        Assert.Equal(ServerWebRequest.ErrorTimeout, request.ErrorMessages.Single());
    }

    [Fact]
    public void Failing_callbacks_and_subscribers_never_give_a_request_a_second_outcome()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        using var capture = new LogLines();
        // This subscriber joins after the harness's own, which still has to record exactly one
        // signal.
        using var _ = net.Bus.Subscribe<ServerResponseSignal>(_ => throw new InvalidOperationException("subscriber broke"));
        // RecordingRequest adds the result to Completed before it throws, so the delivery stays
        // countable. The exception must not turn the success into an error; it ends up in the
        // engine log.
        var request = new RecordingRequest<TimeReply> { ThrowOnCompletion = new InvalidOperationException("handler broke") };

        var signal = net.SendAndWait(Api.ServerTimeUrl, request);

        Assert.True(signal.Success);
        Assert.Single(request.Completed);
        Assert.Empty(request.Errors);
        Assert.Single(net.Responses);
        Assert.Contains(capture.Lines, l => l.Contains("handler broke"));
        Assert.Contains(capture.Lines, l => l.Contains("subscriber broke"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(503, false)]
    public void A_failing_clock_listener_changes_neither_the_outcome_nor_its_count(int status, bool success)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        // The time header is present in both rows, so the clock is updated, and its listener
        // throws, on the success path and on the maintenance path.
        using var wire = new ScriptedHttpServer { Reply = (status, [$"X-Sorvel-ServerTime: {now}"], success ? ValidTime : "") };
        using var net = new NetHarness(wire.BaseUrl);
        using var capture = new LogLines();
        ServerTime.Updated += () => throw new InvalidOperationException("clock listener broke");
        var request = new RecordingRequest<TimeReply>();

        var signal = net.SendAndWait(Api.ServerTimeUrl, request);

        Assert.Equal(success, signal.Success);
        Assert.Equal(1, request.Outcomes);
        Assert.Equal(success ? 1 : 0, request.Completed.Count);
        Assert.Equal(success ? [] : [503L], request.Errors);
        // A 503 on the server time endpoint means maintenance, and the throwing listener must not
        // stop that state from being set.
        Assert.Equal(!success, net.Server.InMaintenance);
        Assert.True(ServerTime.Initialized);
        Assert.Contains(capture.Lines, l => l.Contains("clock listener broke"));
    }

    [Fact]
    public void Completions_reach_game_code_on_the_main_thread_only()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        var ok = new RecordingRequest<TimeReply>();
        var signalThreads = new List<int>();
        using var _ = net.Bus.Subscribe<ServerResponseSignal>(_ => signalThreads.Add(Environment.CurrentManagedThreadId));
        net.Server.Send(Api.ServerTimeUrl, ok, false);
        Assert.Empty(ok.Threads); // never inside Send
        Assert.True(net.PumpUntil(() => ok.Outcomes == 1));
        // The server reads Reply while it serves a request, so it is changed only after the first
        // exchange has finished. The second exchange then covers the error callback's thread.
        wire.Reply = (200, [], "broken");
        var failed = new RecordingRequest<TimeReply>();
        net.SendAndWait(Api.ServerTimeUrl, failed);

        Assert.All(ok.Threads.Concat(failed.Threads).Concat(signalThreads), id => Assert.Equal(net.MainThreadId, id));
    }

    [Fact]
    public void Send_never_throws_a_bad_identity_header_takes_the_error_path()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], ValidTime) };
        // The line break inside the user id would begin a second header line if it reached the
        // wire. The inner block also disposes the harness before the recorded requests are
        // examined.
        using (var net = new NetHarness(wire.BaseUrl, profiles: PlayerIds.Of("u-1\r\nX-Evil: 1", null)))
        {
            var request = new RecordingRequest<TimeReply>();
            net.Server.Send(Api.ServerTimeUrl, request, false);
            // Even a request that cannot be sent reports its error in a later frame, not from
            // inside Send.
            Assert.Empty(request.Errors);
            Assert.True(net.PumpUntil(() => request.Outcomes == 1));
            Assert.Single(request.Errors);
        }
        // The server time request has /main/ in its path. Looking for that, instead of for an
        // empty list, allows for the probe, which may ask the same host after a failure.
        Assert.DoesNotContain(wire.Requests, r => r.RequestLine.Contains("/main/"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void An_upload_of_text_succeeds_only_with_a_2xx_status(int status, bool success)
    {
        using var wire = new ScriptedHttpServer { Reply = (status, [], "") };
        using var net = new NetHarness(wire.BaseUrl);
        var completed = new List<long>();
        var errors = new List<long>();
        // The payload is the status code, and the two handlers are separate objects, so each list
        // shows which of them was called.
        var request = new UploadTextRequest("hello", new Completed<long>(completed.Add), new Failed<long>(errors.Add));
        Assert.Equal(success, net.SendAndWait(Api.Support, request).Success);
        Assert.Equal(success ? [status] : [], completed);
        Assert.Equal(success ? [] : [status], errors);
        // A failure also starts the reachability probe, which may reach the same wire: count the upload only.
        Assert.Equal("hello", wire.Requests.Single(r => r.RequestLine.StartsWith("PUT ")).Body);
    }

    [Fact]
    public void The_test_brake_fails_every_exchange_with_a_fixed_restore_time_on_server_time()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var wire = new ScriptedHttpServer { Reply = (200, [$"X-Sorvel-ServerTime: {now}"], ValidTime) };
        using var net = new NetHarness(wire.BaseUrl);
        net.Server.Brake = true;
        var request = new RecordingRequest<TimeReply>();
        // The wire answers with a good 200, yet the exchange fails and still reports the real
        // status as its error code.
        Assert.Equal(200, net.SendAndWait(Api.ServerTimeUrl, request).ErrorCode);
        Assert.Equal([200L], request.Errors);
        wire.Reply = (200, [$"X-Sorvel-ServerTime: {now + 50}"], ValidTime);
        net.SendAndWait(Api.ServerTimeUrl, new RecordingRequest<TimeReply>());

        Assert.Equal(2, net.Maintenance.Count);
        // The second reply's clock is 50 seconds later, but both signals must carry now + 360. A
        // restore time worked out anew for each exchange would give now + 410 the second time.
        Assert.All(net.Maintenance, m => Assert.Equal(DateTime.UnixEpoch.AddSeconds(now + 360), m.Parameters.MaintenanceTimestamp));
    }
}

/// <summary>
/// The tests do not read these fields; the class gives a profile download a payload type with which
/// it can succeed.
/// </summary>
[Serializable]
public sealed class ProfileReplyStub
{
    public bool NoData;
    public string UserId = string.Empty;
}

/// <summary>
/// Adapts a delegate to the completion handler interface and passes on the payload without the
/// address.
/// </summary>
internal sealed class Completed<T>(Action<T> action) : IRequestCompletedHandler<T>
{
    public void OnRequestCompleted(RequestAddress address, T result) => action(result);
}

/// <summary>
/// Here T is the request's payload type, while the action receives the numeric error code; the
/// message is dropped.
/// </summary>
internal sealed class Failed<T>(Action<long> action) : IRequestErrorHandler<T>
{
    public void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage) => action(errorCode);
}

/// <summary>Collects the engine log's lines while alive.</summary>
internal sealed class LogLines : IDisposable
{
    /// <summary>
    /// The log event is static, so the collector goes on receiving lines until Dispose removes it.
    /// </summary>
    public LogLines() => Log.MessageReceived += OnMessage;

    /// <summary>
    /// Both the store and its own lock. Field initializers run before the constructor body, so the
    /// list exists before the first message can arrive.
    /// </summary>
    private readonly List<string> _lines = [];

    /// <summary>A snapshot: other tests log from their own threads while this one reads.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    /// <summary>
    /// Keeps the message text alone, so a logged exception can be found in Lines only if its text
    /// is part of the message.
    /// </summary>
    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (_lines) _lines.Add(message);
    }
}
