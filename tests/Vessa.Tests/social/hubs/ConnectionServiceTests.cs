/*
 * Drives ConnectionService through HubRig, from the log-in signal to messages and calls on a
 * FakeHubConnection. Firing LoggedInGameSignal makes the service request the hub address; the test
 * hands the answer back through OnRequestCompleted or OnRequestError, and the factory then makes
 * the connection. From there the tests script starts, drops, server messages and replies, and
 * check the published signals, telemetry events and alerts. Engine time moves with
 * Host.StepSeconds or Settle, and Settle also sleeps so that pool continuations can return, so
 * most results must be asserted after one of them.
 */
using Kiln.Diagnostics;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;
using Vessa.UI;

namespace Vessa.Tests.Social.Hubs;

/// <summary>
/// The rig pins the server clock, so the class joins a collection: xUnit does not run the classes
/// of one collection side by side.
/// </summary>
[Collection(ProfileClockCollection.Name)]
public sealed class ConnectionServiceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so connections, telemetry and
    /// alerts start empty in all theory rows.
    /// </summary>
    private readonly HubRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The columns are the case's name, the address answered and whether a connection must follow.
    /// "!error" is no address but a marker, which the test turns into a failed request.
    /// </summary>
    public static TheoryData<string, string?, bool> Bootstraps => new()
    {
        { "empty address", "", false },
        { "no address", null, false },
        { "host not allowed", "http://hub.example.com/hubs/notification", false },
        { "not http", "ftp://127.0.0.1/hubs/notification", false },
        { "error", "!error", false },
        { "good", HubRig.HubUrl, true },
    };

    [Theory]
    [MemberData(nameof(Bootstraps))]
    public void The_bootstrap_connects_only_to_an_allowed_address_and_otherwise_asks_again_a_minute_later(string name, string? url, bool connects)
    {
        using var log = new LogCapture();
        // The signal is fired by hand because HubRig.LogIn would answer the request itself,
        // leaving no room for a bad address or an error.
        _rig.Signals.Fire(new Vessa.Social.LoggedInGameSignal());
        Assert.Equal(1, _rig.Bootstraps);
        if (url == "!error") _rig.Service.OnRequestError(Api.ConnectionUrl, null!, 503, "down");
        else _rig.Service.OnRequestCompleted(Api.ConnectionUrl, new NsResponse { NotificationServerUrl = url! });
        // Settle runs three quarter-second frames, so the two later steps end at about 58.75 and
        // 61.75 seconds. The second request must fall between them, which pins the wait to about a
        // minute from both sides.
        _rig.Settle();
        Assert.True(connects == (_rig.Factory.Made.Count == 1), name);
        _rig.Host.StepSeconds(58);
        Assert.True(1 == _rig.Bootstraps, string.Join("\n", log.Messages.Select(m => m.Message)));
        _rig.Host.StepSeconds(3);
        Assert.Equal(connects ? 1 : 2, _rig.Bootstraps);
        if (connects)
        {
            // The user ids are those of the rig's profile; the address is the one from the answer,
            // unchanged.
            Assert.Equal(HubRig.HubUrl, _rig.Connection.Options.Url);
            Assert.Equal(("ME", "fb-ME"), (_rig.Connection.Options.UserId, _rig.Connection.Options.FbId));
            Assert.Equal(HubRig.HubUrl, Assert.Single(_rig.Events(ConnectionService.UrlResultEvent)).Data!["NotificationServerUrl"]!.AsString());
            Assert.True(_rig.Service.HasConnection);
        }
        if (url == "!error")
        {
            // A failed request is reported under the endpoint's short name and with its numeric
            // code; the text "down" is not checked.
            var error = Assert.Single(_rig.Events(ConnectionService.RequestErrorEvent)).Data!;
            Assert.Equal(("ConnectionUrl", 503L), (error["EndPoint"]!.AsString(), error["ErrorCode"]!.AsLong()));
        }
        if (name == "host not allowed") Assert.Contains(log.Messages, m => m.Message.Contains("hub.example.com"));
    }

    /// <summary>
    /// AccessToken is a delegate, not a stored string. Calling it again after SetToken gives the
    /// new token on the same connection, so a restart does not need a new connection to pick up a
    /// renewed token.
    /// </summary>
    [Fact]
    public void The_access_token_is_read_at_every_start()
    {
        _rig.Credentials.SetToken("first");
        _rig.LogIn();
        Assert.Equal("first", _rig.Connection.Options.AccessToken());
        _rig.Credentials.SetToken("second");
        Assert.Equal("second", _rig.Connection.Options.AccessToken());
    }

    [Fact]
    public void A_lost_connection_is_retried_after_1_5_30_240_240_seconds_and_the_return_is_reported_with_its_tries()
    {
        using var log = new LogCapture();
        // Setup is extended with +=, not replaced, because the rig's own handler sets the
        // connection's Clock. Without it the start times would all read 0 and the gaps below would
        // mean nothing.
        _rig.Factory.Setup += c => c.OnStart = _ => Task.FromException(new HttpRequestException("refused"));
        _rig.LogIn();
        var connection = _rig.Connection;
        // A first start that throws is retried too.
        for (var i = 0; i < 5 && connection.StartTimes.Count < 5; i++) _rig.Host.StepSeconds(250);
        // Counted from the first start, the next ones fall at about 2, 8, 39 and 280 seconds, so
        // the loop ends after two rounds, near 500. The sixth start, due near 521, is still ahead,
        // and the 245-second step reaches it with a start that now succeeds.
        connection.OnStart = c =>
        {
            c.IsConnected = true;
            return Task.CompletedTask;
        };
        _rig.Host.StepSeconds(245);
        _rig.Settle();
        // Pairing the list with itself shifted by one gives the time between neighbouring starts:
        // six starts make five gaps. Retries reuse the same connection object, so one list holds
        // them all.
        var gaps = connection.StartTimes.Zip(connection.StartTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(6, connection.StartTimes.Count);
        // Each wait follows the one-second tick.
        foreach (var (gap, expected) in gaps.Zip(new[] { 2.0, 6.0, 31.0, 241.0, 241.0 })) Assert.InRange(gap, expected - 0.3, expected + 0.3);
        Assert.True(_rig.Service.HasConnection);
        // The first start is not counted as a try: six starts are reported as five tries.
        Assert.Equal("after 5 tries", Assert.Single(_rig.Events(ConnectionService.ReconnectEvent)).Data!.AsString());
        // Coming back also asks the hub which chats are open, as their state may have changed
        // while the connection was down.
        Assert.Contains(connection.Invocations, i => i.Method == "GetOpenChats");
        // Only the first start error of the service's life is reported.
        Assert.Single(_rig.Events(ConnectionService.ExceptionEvent));
    }

    [Fact]
    public void A_second_log_in_replaces_the_connection_and_keeps_one_reconnect_check()
    {
        _rig.LogIn();
        var first = _rig.Connection;
        _rig.LogIn();
        var second = _rig.Connection;
        Assert.NotSame(first, second);
        // Disposing the fake does not remove its handlers, so the message sent next still reaches
        // the old handler and it is the service that has to ignore it.
        Assert.True(first.Disposed);
        // The old connection's messages no longer arrive.
        first.Send("Connected", """{"userId":"F1"}""");
        // Publishing waits for a frame on the main thread, so without settling the empty list
        // would prove nothing.
        _rig.Settle();
        Assert.Empty(_rig.Published);
        // The drop is followed by a one-second wait plus the tick, so 2.5 seconds hold one retry.
        // The first connection's single start shows that its own retrying ended when it was
        // replaced.
        second.Drop();
        _rig.Host.StepSeconds(2.5);
        Assert.Equal(2, second.StartTimes.Count);
        Assert.Single(first.StartTimes);
    }

    [Fact]
    public void A_refused_token_is_not_retried_until_the_next_log_in()
    {
        _rig.Credentials.SetToken("kept");
        var refused = new List<string?>();
        _rig.Service.TokenRefused += refused.Add;
        // As the real client does, the start asks for the token before the hub refuses it.
        _rig.Factory.Setup += c => c.OnStart = _ =>
        {
            c.Options.AccessToken();
            return Task.FromException(new HubUnauthorizedException("401"));
        };
        _rig.LogIn();
        // Sixty seconds would cover the ordinary retries at about 2, 8 and 39 seconds, so a single
        // start shows that the refusal stopped them.
        _rig.Host.StepSeconds(60);
        Assert.Single(_rig.Connection.StartTimes);
        // The refusal is passed on once, naming the token the hub was given, for the token's renewal.
        Assert.Equal(["kept"], refused);
        Assert.True(_rig.Service.Refused);
        // Setup runs when a connection is created, so clearing it affects the one the next log-in
        // makes, which then starts with the fake's default success.
        _rig.Factory.Setup = null;
        _rig.LogIn();
        Assert.True(_rig.Service.HasConnection);
    }

    [Fact]
    public void Messages_are_read_in_any_case_published_on_the_main_thread_and_a_bad_one_is_dropped_with_one_line()
    {
        _rig.LogIn();
        // Messages are read on the hub's thread, so the capture goes by the text, not by this thread.
        using var log = new LogCapture("\"AttackReceived\" message does not read");
        // The first message has PascalCase keys and the second camelCase ones; the third carries
        // text where a number belongs and must be dropped without disturbing those after it.
        _rig.Connection.Send("AttackReceived", """{"AttackId":5,"ChatId":"C-F1","AttackerUserId":"F1","PreviousAttackId":null,"EmojiId":1,"Message":"hi","Damage":0.5,"ResponseIsDifficult":true}""");
        _rig.Connection.Send("AttackReceived", """{"attackId":6,"chatId":"C-F1","attackerUserId":"F1","previousAttackId":0,"damage":0.25}""");
        _rig.Connection.Send("AttackReceived", """{"attackId":"six"}""");
        _rig.Connection.Send("Connected", """{"userId":"F1"}""");
        _rig.Connection.Send("Disconnected", """{"UserId":"F1"}""");
        _rig.Connection.Send("ChatOpened", """{"chatId":"C-F1","chatServerUrl":"http://127.0.0.1:5080/hubs/chat"}""");
        // Send waits until the handler has finished on its pool thread, so an empty list here
        // shows that handlers queue the signal rather than publish it themselves.
        Assert.Empty(_rig.Published);
        _rig.Settle();
        var attacks = _rig.Published.OfType<AttackReceivedRequestSignal>().Select(s => s.AttackData).ToList();
        Assert.Equal([5L, 6L], attacks.Select(a => a.AttackId));
        // A null previous attack and the id 0 must stay distinct after reading.
        Assert.Null(attacks[0].PreviousAttackId);
        Assert.Equal(0L, attacks[1].PreviousAttackId);
        Assert.True(attacks[0].ResponseIsDifficult);
        Assert.Equal(0.25, attacks[1].Damage);
        Assert.Equal("F1", Assert.Single(_rig.Published.OfType<ConnectedRequestSignal>()).ConnectedData.UserId);
        Assert.Equal("F1", Assert.Single(_rig.Published.OfType<DisconnectedRequestSignal>()).DisconnectedData.UserId);
        Assert.Equal("http://127.0.0.1:5080/hubs/chat", Assert.Single(_rig.Published.OfType<ChatOpenedRequestSignal>()).ChatOpenedData.ChatServerUrl);
        Assert.All(_rig.PublishThreads, t => Assert.Equal(_rig.MainThread, t));
        Assert.Single(log.Messages, m => m.Message.Contains("\"AttackReceived\" message does not read"));
    }

    /// <summary>
    /// Code 11 becomes "Not your chat" through the rig's Localize, which maps the key "ErrorCode11"
    /// and returns other keys unchanged. That is why the error row expects the key itself as the
    /// alert's title.
    /// </summary>
    public static TheoryData<string, string?, bool, bool, string?> Invocations => new()
    {
        // name, reply (null: the call throws), ignore flag, callback success, alert shown
        { "success", """{"success":true,"code":0,"message":"","result":{"attackId":7,"time":9}}""", false, true, null },
        { "refused", """{"success":false,"code":11,"message":"no","result":null}""", false, false, "Not your chat" },
        { "refused, ignored", """{"success":false,"code":11,"message":"no"}""", true, false, null },
        { "error", null, false, false, AlertService.GeneralServerErrorKey },
        { "error, ignored", null, true, false, null },
    };

    [Theory]
    [MemberData(nameof(Invocations))]
    public void Invocations_report_what_happened_with_their_alert_rules(string name, string? reply, bool ignore, bool succeeds, string? alert)
    {
        _rig.LogIn();
        // The reply is set after the log-in, whose own calls got the default success. It then
        // answers both OpenChat and SendAttack.
        _rig.Connection.OnInvoke = (_, _) => reply == null
            ? Task.FromException<System.Text.Json.JsonElement>(new IOException("connection lost"))
            : Task.FromResult(FakeHubConnection.Reply(reply));
        bool? chat = null;
        (bool Success, SendAttackResponse? Reply)? attack = null;
        _rig.Service.OpenChat(new OpenChatRequest { ChatId = "C-F1", MemberUserIds = ["ME", "F1"] }, ok => chat = ok, ignore);
        _rig.Settle();
        Assert.True(chat == succeeds, name);
        Assert.Equal(alert ?? string.Empty, _rig.Alerts.LastAlert.Title);
        _rig.Service.SendAttack(new SendAttackRequest { ChatId = "C-F1", TargetUserId = "F1" }, (ok, r) => attack = (ok, r), ignore);
        _rig.Settle();
        Assert.Equal(succeeds, attack!.Value.Success);
        Assert.Equal(succeeds ? 7L : null, attack.Value.Reply?.AttackId);
        Assert.Equal(alert ?? string.Empty, _rig.Alerts.LastAlert.Title);
        // A call that throws is logged as an exception and not as a response, while a refusal
        // counts as a response. Filtering by method leaves out the calls made at log-in.
        Assert.Equal(reply == null ? 2 : 0, _rig.Events(ConnectionService.ExceptionEvent).Count(e => e.Data!["Method"]!.AsString() is "OpenChat" or "SendAttack"));
        var responses = _rig.Events(ConnectionService.ResponseEvent).Where(e => e.Data!["Method"]!.AsString() is "OpenChat" or "SendAttack").ToList();
        Assert.Equal(reply == null ? 0 : 2, responses.Count);
    }

    [Fact]
    public void A_send_while_not_connected_fails_without_a_call()
    {
        // This start completes without setting IsConnected, so a connection exists but cannot
        // send.
        _rig.Factory.Setup += c => c.OnStart = _ => Task.CompletedTask;
        _rig.LogIn();
        bool? sent = null;
        _rig.Service.SendAttack(new SendAttackRequest(), (ok, _) => sent = ok, ignoreFailure: true);
        // Nothing is stepped before this check: the callback must have run before SendAttack
        // returned.
        Assert.False(sent);
        Assert.Empty(_rig.Connection.Invocations);
        Assert.Equal(string.Empty, _rig.Alerts.LastAlert.Title);
    }

    [Fact]
    public void A_chat_already_held_is_answered_at_once_without_a_call()
    {
        _rig.LogIn();
        // Logging in already called the hub for the open chats; clearing the list makes the later
        // emptiness speak for OpenChat alone.
        _rig.Connection.Invocations.Clear();
        _rig.Service.IsChatHeld = id => id == "C-F1";
        bool? opened = null;
        _rig.Service.OpenChat(new OpenChatRequest { ChatId = "C-F1" }, ok => opened = ok, ignoreAlerts: false);
        Assert.True(opened);
        Assert.Empty(_rig.Connection.Invocations);
    }

    [Fact]
    public void Open_chats_are_restored_one_at_a_time_skipping_chats_of_no_friend()
    {
        // The friend is added before the log-in because the restore that follows it matches chats
        // against the friend list.
        _rig.AddFriend("F2");
        var pending = new List<TaskCompletionSource<System.Text.Json.JsonElement>>();
        _rig.Factory.Setup += c => c.OnInvoke = (method, _) =>
        {
            if (method == "GetOpenChats")
                return Task.FromResult(FakeHubConnection.Reply("""{"Success":true,"Code":0,"Message":"","Result":{"OpenChats":["C-X","C-F1","C-F2"]}}"""));
            // The reply is left pending, so the test decides when an OpenChat finishes and can see
            // that the next one waits for it.
            var reply = new TaskCompletionSource<System.Text.Json.JsonElement>();
            pending.Add(reply);
            return reply.Task;
        };
        _rig.LogIn();
        _rig.Settle();
        List<OpenChatRequest> Opened() => [.. _rig.Connection.Invocations.Where(i => i.Method == "OpenChat").Select(i => (OpenChatRequest)i.Argument)];
        Assert.Equal(["C-F1"], Opened().Select(o => o.ChatId));
        Assert.Equal(["ME", "F1"], Opened()[0].MemberUserIds);
        // The first chat is answered with a refusal, which must not stop the restore: C-F2
        // follows, while C-X, belonging to no friend, is not requested.
        pending[0].SetResult(FakeHubConnection.Reply("""{"success":false,"code":11,"message":"gone"}"""));
        _rig.Settle();
        Assert.Equal(["C-F1", "C-F2"], Opened().Select(o => o.ChatId));
        // The restore shows no alerts.
        Assert.Equal(string.Empty, _rig.Alerts.LastAlert.Title);
    }
}
