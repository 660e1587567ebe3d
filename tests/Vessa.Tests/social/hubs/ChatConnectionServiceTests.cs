/*
 * Checks the life of a chat connection and its record: opening, joining, sharing, leaving, running
 * out and being opened again after a loss. Tests go through ChatRig: Open asks for a chat, Joined
 * and Send play messages from the hub, Tick lets seconds pass and Calls lists what the service
 * sent. Two limits of 30 recur: a record that nobody joined runs out after 30 ticks, and a joined
 * chat is left once it has been idle for more than 30 seconds. Replies arrive asynchronously, so
 * Hub.Settle has to run before their effects are asserted.
 */
using Kiln.Diagnostics;
using Vessa.App;
using Vessa.Data;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;

namespace Vessa.Tests.Social.Hubs;

[Collection(ProfileClockCollection.Name)]
public sealed class ChatConnectionServiceTests : IDisposable
{
    private readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Tells whether the service still has a record for the chat, which says nothing about whether
    /// the player has joined it.
    /// </summary>
    private bool Held(string chatId = "C-F1") => _rig.Connections.GetChatConnectionByChatId(chatId, out _);

    private ChatConnection Record(string chatId = "C-F1")
    {
        Assert.True(_rig.Connections.GetChatConnectionByChatId(chatId, out var record));
        return record;
    }

    [Fact]
    public void A_chat_opened_connects_with_the_players_headers_and_joins_once_the_hub_names_the_player()
    {
        _rig.Hub.Credentials.SetToken("token-1");
        // A known message with id 41 gives the join request below its lastKnownChatMessageId.
        _rig.Friend.ChatMessages.Add(new ChatMessage(new ChatData { ChatType = ChatType.Message, MessageData = new ChatMessageData { MessageId = 41, Message = "old" } }, 1, false));
        _rig.Open();
        var connection = _rig.Connection;
        Assert.Equal((ChatRig.ChatUrl, "ME", "fb-ME", "token-1"), (connection.Options.Url, connection.Options.UserId, connection.Options.FbId, connection.Options.AccessToken()));
        Assert.Equal(["ChatJoined", "ChatLeft", "MessageReceived", "TypingUpdated"], connection.Handlers.Keys.Order());
        var join = ChatRig.Arg(Assert.Single(_rig.Calls("JoinChat")).Argument);
        Assert.Equal("""{"chatId":"C-F1","memberUserIds":["F1","ME"],"lastKnownChatMessageId":41}""", join.GetRawText());
        // Sending the join is not enough: the player counts as joined only after the hub's
        // ChatJoined message names "ME", which Joined plays further down.
        Assert.False(_rig.Connections.IHaveAlreadyJoined("C-F1"));
        Assert.Contains(_rig.Hub.Events(ChatConnectionService.ResponseEvent), e => e.Data!["Method"]!.AsString() == "SignalRConnection" && e.Data["Success"]!.AsBoolean());
        // Typing before the join: no notice the hub would refuse (with an alert); the caller tries again later.
        bool? typed = null;
        _rig.Connections.UpdateTyping(new UpdateTypingRequest { ChatId = "C-F1", Timeout = "10" }, ok => typed = ok);
        Assert.Equal(false, typed);
        Assert.Empty(_rig.Calls("UpdateTyping"));

        _rig.Joined("ME");
        Assert.True(_rig.Connections.IHaveAlreadyJoined("C-F1"));
        _rig.Connections.UpdateTyping(new UpdateTypingRequest { ChatId = "C-F1", Timeout = "10" }, null);
        Assert.Single(_rig.Calls("UpdateTyping"));
        // A second opening of a held chat changes nothing.
        _rig.Open();
        Assert.Single(_rig.ChatFactory.Made);
        Assert.Single(_rig.Calls("JoinChat"));
        Assert.Single(_rig.Connections.ChatConnections);
    }

    [Fact]
    public void A_chat_of_no_friend_joins_with_no_members_and_id_0_and_an_address_off_the_allowed_hosts_gets_no_connection()
    {
        using var log = new LogCapture();
        _rig.Open("C-NOBODY");
        Assert.Equal("""{"chatId":"C-NOBODY","memberUserIds":[],"lastKnownChatMessageId":0}""", ChatRig.Arg(Assert.Single(_rig.Calls("JoinChat")).Argument).GetRawText());
        // The host is refused before the factory is asked, so the one connection made is still
        // that of C-NOBODY, and the log names the refused host.
        _rig.Open("C-ELSEWHERE", "https://chat.example.com/hubs/chat");
        Assert.Single(_rig.ChatFactory.Made);
        Assert.False(Held("C-ELSEWHERE"));
        Assert.Contains(log.Messages, m => m.Message.Contains("chat.example.com"));
    }

    [Fact]
    public void Two_chats_on_one_address_share_a_connection_until_the_last_record_runs_out()
    {
        var second = _rig.Hub.AddFriend("F2");
        _rig.Open();
        _rig.Open("C-F2");
        _rig.Open("C-F3", ChatRig.OtherUrl);
        // Three chats but two addresses, hence two connections: the first serves C-F1 and C-F2,
        // the second C-F3.
        Assert.Equal(2, _rig.ChatFactory.Made.Count);
        var shared = _rig.ChatFactory.Made[0];
        Assert.Same(Record("C-F1").Connection, Record("C-F2").Connection);
        Assert.Equal(2, _rig.Calls("JoinChat", shared).Count);
        // Both in C-F2 and the friend typing: it stays, and keeps the shared connection.
        second.IsTypingUntil = _rig.Now.AddHours(1);
        _rig.Joined("ME", "C-F2", shared);
        _rig.Joined("F2", "C-F2", shared);

        // Nobody joined C-F1 or C-F3: each runs out after its 30 ticks (the openings took a few already).
        var left = (int)Record("C-F1").ConnectionTimeLeft;
        Assert.InRange(left, 20, 30);
        // Stops one tick short of the end to pin the exact moment: with 28 left, the record is
        // still there after 27 ticks and gone after the 28th.
        _rig.Tick(left - 1);
        Assert.True(Held("C-F1"));
        _rig.Tick(1);
        Assert.False(Held("C-F1"));
        // C-F3 was opened last and may have a little more time left, so a full 30 ticks are given.
        // It was alone on the second connection, which closes with it, while C-F2 keeps the shared
        // one open.
        _rig.Tick(30);
        Assert.False(Held("C-F3"));
        Assert.True(_rig.ChatFactory.Made[1].Disposed);
        Assert.False(shared.Disposed);
        // The friend stops typing: C-F2 is left after 30 idle seconds, runs out, and the connection goes with it.
        second.IsTypingUntil = DateTime.MinValue;
        _rig.Tick(31);
        Assert.Single(_rig.Calls("LeaveChat", shared));
        _rig.Send("ChatLeft", """{"chatId":"C-F2","userId":"F2"}""", shared);
        // Leaving does not remove the record; it still has to run out, and the shared connection
        // stays open until then.
        Assert.True(Held("C-F2"));
        _rig.Tick(31);
        Assert.False(Held("C-F2"));
        Assert.True(shared.Disposed);
    }

    [Fact]
    public void A_joined_chat_is_left_after_30_idle_seconds_but_never_while_both_are_in_and_the_friend_types()
    {
        _rig.JoinBoth();
        _rig.Tick(20);
        _rig.Friend.IsTypingUntil = _rig.Now.AddSeconds(60);
        // These 50 seconds lie within the 60 for which the friend types, so the idle limit does
        // not apply although it is long passed.
        _rig.Tick(50);
        Assert.Empty(_rig.Calls("LeaveChat"));
        Assert.True(_rig.Connections.IHaveAlreadyJoined("C-F1"));
        _rig.Friend.IsTypingUntil = DateTime.MinValue;
        // Idle time starts afresh when the typing ends: the 20 seconds from before it would
        // otherwise make 50 here and the chat would have been left. After exactly 30 it is still
        // joined, and the next tick leaves it.
        _rig.Tick(30);
        Assert.Empty(_rig.Calls("LeaveChat"));
        _rig.Tick(1);
        Assert.Single(_rig.Calls("LeaveChat"));
        Assert.False(_rig.Connections.IHaveAlreadyJoined("C-F1"));
        // Opened again while its record still counts down: joined again on the same connection.
        _rig.Open();
        // The count includes the join made by JoinBoth, so two calls on a single connection mean
        // that the held record was reused.
        Assert.Equal(2, _rig.Calls("JoinChat").Count);
        Assert.Single(_rig.ChatFactory.Made);
    }

    [Fact]
    public void When_the_friend_leaves_the_player_leaves_too_and_the_record_then_runs_out_with_its_connection()
    {
        _rig.JoinBoth();
        // The hub reports that F1 left; the player's own LeaveChat must follow from that message
        // with no tick in between.
        _rig.Send("ChatLeft", """{"chatId":"C-F1","userId":"F1"}""");
        Assert.Single(_rig.Calls("LeaveChat"));
        Assert.Empty(Record().JoinedUsers);
        _rig.Tick(30);
        Assert.False(Held());
        Assert.True(_rig.Connection.Disposed);
    }

    [Fact]
    public void Clearing_single_user_chats_leaves_them_and_the_sweep_then_closes_their_connection()
    {
        _rig.Open();
        _rig.Joined("ME");
        // Only "ME" is in the chat, so it counts as a single-user chat. The call sends the leave
        // but touches neither record nor connection; closing them is left to the sweep.
        _rig.Connections.ClearSingleUserConnections();
        _rig.Hub.Settle();
        Assert.Single(_rig.Calls("LeaveChat"));
        Assert.True(Held());
        Assert.False(_rig.Connection.Disposed);
        _rig.Tick(30);
        Assert.False(Held());
        Assert.True(_rig.Connection.Disposed);
    }

    [Fact]
    public void A_join_reply_adds_its_new_messages_in_order_and_counts_only_the_friends_newer_than_the_last_view_as_unread()
    {
        // Of the friend's messages at 100, 200 and 300, the last two are newer than this view
        // time, which gives the unread count of 2.
        _rig.Friend.LastViewedChat = 150;
        // The reply mixes the forms a message can take: a chat body serialized into a JSON string,
        // and bare text, which is taken as the message itself. The entry from INTRUDER, who is not
        // a member of this chat, must be dropped.
        _rig.Results["JoinChat"] = _ => $$$"""
            {"success":true,"code":0,"message":"","result":{"newMessages":[
              {"messageId":7,"senderUserId":"F1","time":100,"message":{{{System.Text.Json.JsonSerializer.Serialize(ChatRig.Body("seen"))}}}},
              {"messageId":8,"senderUserId":"F1","time":200,"message":"plain text"},
              {"messageId":9,"senderUserId":"F1","time":300,"message":{{{System.Text.Json.JsonSerializer.Serialize(ChatRig.Body("new"))}}}},
              {"messageId":10,"senderUserId":"INTRUDER","time":300,"message":"not a member"}]}}
            """;
        _rig.Open();
        Assert.Equal(["seen", "plain text", "new"], _rig.Friend.ChatMessages.Select(m => m.ChatData.MessageData.Message));
        Assert.Equal([7L, 8L, 9L], _rig.Friend.ChatMessages.Select(m => m.ChatData.MessageData.MessageId));
        Assert.All(_rig.Friend.ChatMessages, m => Assert.False(m.Mine));
        Assert.Equal(2, _rig.Friend.NewMessageCount);
        Assert.Equal(3, _rig.Added.Count(a => a.Manual && a.ReceiverUserId == "ME"));
        // The same messages again (a join after a reconnect) add nothing.
        _rig.Connections.TryJoinChat("C-F1", [], 0);
        _rig.Hub.Settle();
        Assert.Equal(3, _rig.Friend.ChatMessages.Count);
    }

    public static TheoryData<string> UnknownChatCalls => new() { "JoinChat", "LeaveChat", "SendMessage", "UpdateTyping" };

    [Theory]
    [MemberData(nameof(UnknownChatCalls))]
    public void A_call_on_a_chat_without_a_record_fails_with_the_alert_and_a_typing_notice_silently(string method)
    {
        bool? outcome = null;
        switch (method)
        {
            case "JoinChat": _rig.Connections.JoinChat(new JoinChatRequest { ChatId = "C-X" }, (ok, _) => outcome = ok); break;
            case "LeaveChat": _rig.Connections.LeaveChat(new LeaveChatRequest { ChatId = "C-X" }, ok => outcome = ok); break;
            case "SendMessage": _rig.Connections.SendMessage(new SendMessageRequest { ChatId = "C-X", Message = "hi" }, (ok, _) => outcome = ok); break;
            default: _rig.Connections.UpdateTyping(new UpdateTypingRequest { ChatId = "C-X" }, ok => outcome = ok); break;
        }
        // The outcome is read without settling, so the callback must run before the call returns.
        // It starts as null, and a callback that never ran would fail here as well.
        Assert.False(outcome);
        var exceptions = _rig.Hub.Events(ChatConnectionService.ExceptionEvent);
        // Typing notices go out on their own while the player writes, so their failure reaches the
        // caller but raises neither the exception event nor an alert.
        var silent = method == "UpdateTyping";
        Assert.Equal(silent ? 0 : 1, exceptions.Count);
        Assert.Equal(silent, _rig.Hub.Alerts.LastAlert.Title.Length == 0);
        if (!silent)
            Assert.Equal((method, "Couldn't find Connection with chatId: C-X"), (exceptions[0].Data!["Method"]!.AsString(), exceptions[0].Data!["Message"]!.AsString()));
    }

    [Fact]
    public void A_refused_send_shows_the_replys_alert_and_its_telemetry()
    {
        _rig.JoinBoth();
        _rig.Results["SendMessage"] = _ => """{"success":false,"code":11,"message":"not yours"}""";
        bool? outcome = null;
        _rig.Connections.SendMessage(new SendMessageRequest { ChatId = "C-F1", Message = "hi" }, (ok, _) => outcome = ok);
        _rig.Hub.Settle();
        Assert.False(outcome);
        // The alert has its own wording; the reply's text "not yours" and its code 11 are found in
        // the telemetry below.
        Assert.Equal("Not your chat", _rig.Hub.Alerts.LastAlert.Title);
        // Filtered by method because connecting and joining report through the same event.
        var response = Assert.Single(_rig.Hub.Events(ChatConnectionService.ResponseEvent), e => e.Data!["Method"]!.AsString() == "SendMessage").Data!;
        Assert.Equal((false, 11L, "not yours"), (response["Success"]!.AsBoolean(), response["ErrorCode"]!.AsLong(), response["Message"]!.AsString()));
    }

    [Fact]
    public void A_second_start_after_log_in_doubles_neither_the_handlers_nor_the_sweep()
    {
        // The rig has already started the service, so this is a second start on the same instance.
        _rig.Connections.GameInitialized(_rig.Hub.Profile.Value);
        Assert.Equal(1, _rig.Hub.Signals.SubscriberCount<ChatOpenedRequestSignal>() - 1);
        _rig.Open();
        _rig.Joined("ME");
        Assert.Single(Record().JoinedUsers);
        _rig.Tick(31);
        Assert.Single(_rig.Calls("LeaveChat"));
    }

    [Fact]
    public void Hub_messages_are_published_on_the_main_thread_and_one_that_does_not_read_is_dropped_with_a_log()
    {
        // Messages are read on the hub's thread: the capture goes by the text, not by this thread.
        using var log = new LogCapture("does not read and is dropped");
        _rig.JoinBoth();
        _rig.Send("TypingUpdated", """{"chatId":"C-F1","userId":"F1","timeout":"10"}""");
        // The timeout is an object where text is expected, and the next message has a word for its
        // numeric id. Both are dropped with a log, while the valid notice before them still takes
        // effect.
        _rig.Send("TypingUpdated", """{"chatId":"C-F1","userId":"F1","timeout":{"not":"text"}}""");
        _rig.Send("MessageReceived", """{"ChatId":"C-F1","MessageId":"seven"}""");
        Assert.Single(_rig.Typing);
        Assert.True(_rig.Friend.IsCurrentlyTyping);
        Assert.Equal(2, log.Messages.Count(m => m.Message.Contains("does not read and is dropped")));
        Assert.Empty(_rig.Friend.ChatMessages);
        // An unreadable message costs only itself; the connection carries on.
        Assert.True(_rig.Connection.IsConnected);
    }

    [Fact]
    public void A_dropped_connection_takes_its_records_at_once_and_its_chats_are_opened_again_with_queued_messages_sent_after_the_join_in_order()
    {
        _rig.JoinBoth();
        // Clears what was recorded while opening the chat, so that the OpenChat call found below
        // can only come from the loss.
        _rig.Hub.Connection.Invocations.Clear();
        var first = _rig.Connection;
        // The connection drops while a send is on its way: that send is kept and goes again.
        first.OnInvoke = (method, _) =>
        {
            if (method != "SendMessage") return Task.FromResult(FakeHubConnection.Reply("""{"success":true,"code":0,"message":""}"""));
            // The connection is marked as closed before the send fails, so the service meets the
            // failure on a dead connection. Unlike the refused send above, this one is queued and
            // shows no alert.
            first.IsConnected = false;
            return Task.FromException<System.Text.Json.JsonElement>(new InvalidOperationException("connection lost"));
        };
        _rig.Chat.SendMessage(true, "C-F1", new ChatData { MessageData = new ChatMessageData { Message = "one" } }, null);
        _rig.Hub.Settle();
        Assert.Single(_rig.Chat.QueuedMessages);
        first.Drop(new IOException("gone"));
        _rig.Hub.Settle();
        // The record goes with its connection at once instead of waiting for its 30 ticks.
        Assert.False(Held());
        Assert.Equal(string.Empty, _rig.Hub.Alerts.LastAlert.Title);
        var open = Assert.Single(_rig.Hub.Connection.Invocations, i => i.Method == "OpenChat");
        Assert.Equal("""{"chatId":"C-F1","memberUserIds":["ME","F1"]}""", ChatRig.Arg(open.Argument).GetRawText());

        // No connection is held at this point, so both sends join "one" in the queue instead of
        // failing.
        _rig.Chat.SendMessage(true, "C-F1", new ChatData { MessageData = new ChatMessageData { Message = "two" } }, null);
        _rig.Chat.SendMessage(true, "C-F1", new ChatData { MessageData = new ChatMessageData { Message = "three" } }, null);
        Assert.Equal(3, _rig.Chat.QueuedMessages.Count);
        _rig.JoinBoth();
        var second = _rig.Connection;
        Assert.NotSame(first, second);
        var sent = _rig.Calls("SendMessage", second).Select(c => (SendMessageRequest)c.Argument).ToList();
        Assert.Equal(["one", "two", "three"], sent.Select(s => ChatService.ChatDataFromJson(s.Message).MessageData.Message));
        // The resent message carries the key of its first try, so the two tries can be recognized
        // as one message.
        Assert.Equal(((SendMessageRequest)_rig.Calls("SendMessage", first)[0].Argument).Key, sent[0].Key);
        Assert.Empty(_rig.Chat.QueuedMessages);
        // No message may be left marked as loading once the queue has been sent.
        Assert.All(_rig.Friend.ChatMessages, m => Assert.False(m.ChatData.IsLoading));
    }

    /// <summary>
    /// Holds the rig's own setup as it was before the first call of NextConnections.
    /// </summary>
    private Action<FakeHubConnection>? _replies;

    /// <summary>
    /// Counts how often the hub was asked to open a chat, which is how a reopening shows itself in
    /// these tests.
    /// </summary>
    private int Openings => _rig.Hub.Connection.Invocations.Count(i => i.Method == "OpenChat");

    /// <summary>The next chat connections start as <paramref name="change"/> makes them (on top of the rig's replies).</summary>
    private void NextConnections(Action<FakeHubConnection>? change)
    {
        // Taken once and then reused. Wrapping the current Setup instead would stack the changes:
        // a failing start would still apply after NextConnections(null).
        var replies = _replies ??= _rig.ChatFactory.Setup!;
        _rig.ChatFactory.Setup = c =>
        {
            // The rig's replies go first so that the change can override them.
            replies(c);
            change?.Invoke(c);
        };
    }

    [Fact]
    public void A_chat_whose_connection_is_slow_to_start_and_slow_to_join_is_held_until_it_is_joined()
    {
        // Two tasks the test completes by hand, which keep first the start and then the join
        // pending for as long as it likes.
        var started = new TaskCompletionSource();
        var joined = new TaskCompletionSource<System.Text.Json.JsonElement>();
        NextConnections(c =>
        {
            c.OnStart = _ => started.Task;
            c.OnInvoke = (_, _) => joined.Task;
        });
        _rig.Open();
        // Well over the 30 ticks after which an unjoined record would run out; a start still under
        // way must hold it.
        _rig.Tick(45);
        Assert.True(Held());
        Assert.Empty(_rig.Calls("JoinChat"));
        // Set before the start completes: a start that ends with the connection unconnected counts
        // as a loss, as the "start ends unconnected" case below shows.
        _rig.Connection.IsConnected = true;
        started.SetResult();
        _rig.Hub.Settle();
        Assert.Single(_rig.Calls("JoinChat"));
        // The same long wait with the join under way, which must hold the record too.
        _rig.Tick(45);
        Assert.True(Held());
        _rig.Joined("ME");
        joined.SetResult(FakeHubConnection.Reply("""{"success":true,"code":0,"message":""}"""));
        _rig.Hub.Settle();
        Assert.True(_rig.Connections.IHaveAlreadyJoined("C-F1"));
        Assert.Single(_rig.ChatFactory.Made);
        // Nothing was lost, so the service never had to ask for the chat again.
        Assert.Equal(0, Openings);
    }

    public static TheoryData<string> Losses => new() { "start fails", "start ends unconnected", "closes while joining", "runs out unjoined" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_chat_lost_before_the_player_joined_it_is_opened_again_waiting_longer_after_each_loss_until_a_join(string loss)
    {
        // Plays one loss from opening to removal. The setup must be changed before Open, since it
        // is applied when the connection is made. The case without a change connects normally and
        // is lost because no ChatJoined message ever comes.
        void Lose()
        {
            NextConnections(loss switch
            {
                "start fails" => c => c.OnStart = _ => Task.FromException(new IOException("refused")),
                "start ends unconnected" => c => c.OnStart = _ => Task.CompletedTask,
                "closes while joining" => c => c.OnInvoke = (_, _) => new TaskCompletionSource<System.Text.Json.JsonElement>().Task,
                _ => null,
            });
            _rig.Open();
            if (loss == "closes while joining") _rig.Connection.Drop(new IOException("gone"));
            // Ticks only while the record is held: a failed start or a drop removes it early,
            // while an unjoined record needs up to 30 ticks.
            for (var i = 0; i < 31 && Held(); i++) _rig.Tick();
            _rig.Hub.Settle();
            Assert.False(Held());
            Assert.Empty(_rig.Connections.PendingJoins);
        }

        // Seconds from a loss until the chat is asked for again (the settling after a loss lets up to 1.5 s pass).
        int SecondsToOpening()
        {
            // Read before the loss, so an opening that happens while the loss settles counts as 0
            // seconds. The cap of 300 ends the loop if the chat is never asked for again, and the
            // range checks then fail.
            var before = Openings;
            Lose();
            var seconds = 0;
            for (; Openings == before && seconds < 300; seconds++) _rig.Tick();
            return seconds;
        }

        // Sending to a chat without a record queues the message and asks for the chat to be
        // opened, which is the first of the openings counted here.
        _rig.Chat.SendMessage(true, "C-F1", new ChatData { MessageData = new ChatMessageData { Message = "hi" } }, null);
        Assert.Equal(1, Openings);
        // Four losses in a row: the first is answered at once, the fourth only after about half a
        // minute. With the opening caused by the send, that makes five.
        Assert.Equal(0, SecondsToOpening());
        Assert.InRange(SecondsToOpening(), 0, 1);
        Assert.InRange(SecondsToOpening(), 3, 5);
        Assert.InRange(SecondsToOpening(), 28, 30);
        Assert.Equal(5, Openings);

        NextConnections(null);
        _rig.Open();
        _rig.Joined("ME");
        // The message queued at the start has outlived all four losses and goes out once, after
        // the join.
        Assert.Equal("hi", ChatService.ChatDataFromJson(((SendMessageRequest)Assert.Single(_rig.Calls("SendMessage")).Argument).Message).MessageData.Message);
        // Joined: the next loss is answered at once again.
        _rig.Connection.Drop(new IOException("gone"));
        _rig.Hub.Settle();
        // The join has reset the waiting time: this loss is answered without a tick, although the
        // one before it took around 30 seconds.
        Assert.Equal(6, Openings);
    }

    public static TheoryData<string> Ends => new() { "join refused", "friend left" };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_chat_whose_join_was_refused_or_that_was_left_is_not_opened_again_when_its_record_runs_out(string end)
    {
        // Both cases end the chat on purpose, by a refusal or by a leave, so the record running
        // out must not be treated as a loss.
        if (end == "join refused")
        {
            _rig.Results["JoinChat"] = _ => """{"success":false,"code":11,"message":"not yours"}""";
            _rig.Open();
        }
        else
        {
            _rig.JoinBoth();
            _rig.Send("ChatLeft", """{"chatId":"C-F1","userId":"F1"}""");
        }
        _rig.Tick(35);
        Assert.False(Held());
        Assert.Equal(0, Openings);
        // An empty list shows that no reopening is waiting for later either, which the count of
        // openings alone would not tell.
        Assert.Empty(_rig.Connections.ChatsToReopen);
    }

    [Fact]
    public void Coming_back_from_the_background_forgets_records_of_closed_connections()
    {
        _rig.Open();
        // Only the flag changes and Drop is not called, so the service gets no closing event and
        // still holds the record.
        _rig.Connection.IsConnected = false;
        _rig.Hub.Signals.Fire(new ApplicationPausingSignal(true));
        // Going into the background removes nothing; the check for closed connections comes with
        // the signal that the pause is over.
        Assert.True(Held());
        _rig.Hub.Signals.Fire(new ApplicationPausingSignal(false));
        Assert.False(Held());
    }
}
