/*
 * Runs single exchanges of the request kinds that report through separate completion and error
 * handlers, and checks when a reply counts as delivered. Each test scripts a ScriptedHttpServer,
 * points a NetHarness at its BaseUrl, and sends one request through SendAndWait. It then compares
 * three views of that exchange: the handler's lists, the harness's signal or telemetry, and the
 * raw request the server recorded. The wire must exist before the harness, which takes its base
 * URL from it.
 */
using Vessa.Net;

namespace Vessa.IntegrationTests.Net;

/// <summary>The kinds that read a record with a serializer or upload one: a 2xx reply is the only success.</summary>
[Collection(NetCollection.Name)]
public sealed class RecordRequestTests
{
    /// <summary>
    /// One instance is passed as both handlers, so the two list counts together give the number of
    /// outcomes.
    /// </summary>
    private sealed class Recorder<T> : IRequestCompletedHandler<T>, IRequestErrorHandler<T>
    {
        public List<T> Completed { get; } = [];
        public List<long> Errors { get; } = [];

        public void OnRequestCompleted(RequestAddress address, T result) => Completed.Add(result);

        public void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage) => Errors.Add(errorCode);
    }

    /// <summary>
    /// The last column is the expected delivery. The 500 and 404 rows carry readable records, so
    /// they fail on status alone; the HTML and empty rows fail on reading alone.
    /// </summary>
    public static TheoryData<int, string, bool> Replies => new()
    {
        { 200, """{"Success":true,"Message":"saved"}""", true },
        { 200, """{"Success":false}""", true }, // the record is read; its verdict is the caller's
        { 200, "<html>gateway</html>", false },
        { 200, "", false },
        { 500, """{"Success":true,"Message":"oops"}""", false },
        { 404, """{"Success":true}""", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_downloaded_record_is_delivered_only_for_a_2xx_json_reply(int status, string body, bool delivered)
    {
        using var wire = new ScriptedHttpServer { Reply = (status, [], body) };
        using var net = new NetHarness(wire.BaseUrl);
        var handler = new Recorder<BasicResponse>();
        var signal = net.SendAndWait(Api.ServerTimeUrl, new DownloadObjectRequest<BasicResponse>(new BasicResponse.Serializer(), handler, handler));

        Assert.Equal(delivered, signal.Success);
        Assert.Equal(1, handler.Completed.Count + handler.Errors.Count);
        // The expected verdict is taken from the scripted text, so the `"Success":false` row is
        // delivered with false. In the other branch the error code is the HTTP status, even for an
        // unreadable body: the HTML row reports 200.
        if (delivered) Assert.Equal(body.Contains("\"Success\":true"), Assert.Single(handler.Completed).Success);
        else Assert.Equal(status, Assert.Single(handler.Errors));
        // A body that is not JSON is a reading failure of its own.
        Assert.Equal(status == 200 && !delivered, net.Telemetry.Any(e => e.EventName == "server-json-error"));
        // The first entry is read instead of a single one, because a failed exchange may start the
        // probe, which asks the same host afterwards.
        Assert.Equal("GET /main/serverTime/ HTTP/1.1", wire.Requests[0].RequestLine);
        Assert.Equal(string.Empty, wire.Requests[0].Body);
    }

    [Fact]
    public void An_upload_request_sends_its_text_exactly_and_reads_the_reply_record()
    {
        using var wire = new ScriptedHttpServer { Reply = (200, [], """{"Success":true,"Message":"ok"}""") };
        using var net = new NetHarness(wire.BaseUrl);
        var handler = new Recorder<BasicResponse>();
        // The non-ASCII characters take several bytes each in UTF-8. The wire reads exactly
        // Content-Length bytes, so a length counted in characters would cut the body and break the
        // comparison below.
        const string body = """{"Name":"Zoë ✓"}""";
        net.SendAndWait(Api.PlayerProfileUrlPut, new UploadRequest<BasicResponse>(new BasicResponse.Serializer(), body, handler, handler));

        Assert.Equal("ok", Assert.Single(handler.Completed).Message);
        var sent = Assert.Single(wire.Requests);
        Assert.StartsWith("PUT ", sent.RequestLine);
        Assert.Equal(body, sent.Body);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(500, false)]
    [InlineData(409, false)]
    public void An_uploaded_record_is_its_serializers_json_and_the_status_decides(int status, bool success)
    {
        // The reply body is empty in each row, so success cannot depend on reading one.
        using var wire = new ScriptedHttpServer { Reply = (status, [], "") };
        using var net = new NetHarness(wire.BaseUrl);
        var handler = new Recorder<long>();
        var values = new Dictionary<string, string> { ["Token"] = "abc", ["Kind"] = "push" };
        var signal = net.SendAndWait(Api.PlayerProfileUrlPut,
            new UploadObjectRequest<Dictionary<string, string>>(values, qmx.core.serialization.universal.StringDictionarySerializer.Default, handler, handler));

        Assert.Equal(success, signal.Success);
        Assert.Equal("""{"Token":"abc","Kind":"push"}""", wire.Requests[0].Body);
        // The payload of this request kind is the status itself: a 204 completes with 204.
        if (success) Assert.Equal(status, Assert.Single(handler.Completed));
        else Assert.Equal(status, Assert.Single(handler.Errors));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void A_telemetry_batch_counts_as_delivered_only_for_a_2xx_reply(int status, bool success)
    {
        using var wire = new ScriptedHttpServer { Reply = (status, [], """{"Status":"ok"}""") };
        using var net = new NetHarness(wire.BaseUrl);
        var data = new Vessa.Telemetry.GameEventData(new Vessa.Telemetry.TelemetryPlayerInfo { MPID = "u-1", ABGroup = "default" },
            [new Vessa.Telemetry.TelemetryGameEvent { Key = "a" }], new Kiln.App.AppInfo(null), new Kiln.App.SystemInfo(Path.GetTempPath()));
        var handler = new Recorder<Dictionary<string, string>>();
        var request = new GameEventRequest(data, handler, handler);
        var signal = net.SendAndWait(Api.Telemetry, request);

        Assert.Equal(success, signal.Success);
        // The wire is compared with the request's own BodyText, so this checks that the text is
        // sent unchanged and does not pin its JSON form.
        Assert.Equal(request.BodyText, wire.Requests[0].Body);
        Assert.StartsWith("PUT /vessa/vessa_stats.php/ ", wire.Requests[0].RequestLine);
        if (success) Assert.Equal("ok", Assert.Single(handler.Completed)["Status"]);
        else Assert.Equal(status, Assert.Single(handler.Errors));
    }
}
