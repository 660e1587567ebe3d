/*
 * Drives the chat hub over real SignalR connections to a TestDevServer: who may connect and join,
 * how messages, typing and leaving reach the members, and what outlasts a restart. The usual path
 * is PairAsync for two players and their chat id, HubPeer.ConnectAsync for a connection,
 * JoinChatAsync to enter the chat, then calls on the peer. Ok reads the reply to a call, while
 * events pushed by the hub are awaited by name on the peer that should get them. A connection has
 * to join before it sends, or the hub refuses the message. Several tests also count the stored
 * messages, to show that refused or repeated calls kept nothing.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using static Vessa.IntegrationTests.Hubs.HubPlayers;

namespace Vessa.IntegrationTests.Hubs;

public class ChatHubTests
{
    /// <summary>
    /// For servers started with the default number of chat hubs; tests that start two take their
    /// paths from ChatHub.
    /// </summary>
    private const string ChatPath = "/hubs/chat";

    /// <summary>
    /// One ChatId serves both players, since the id belongs to the pair.
    /// </summary>
    private sealed record Pair(string TamsinToken, string TamsinId, string IliasToken, string IliasId, string ChatId);

    private static async Task<Pair> PairAsync(TestDevServer server)
    {
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        // The chat id is asked for last, once both players have joined and Ilias's user id is
        // known.
        return new Pair(tamsinToken, tamsinId, iliasToken, iliasId, await ChatIdAsync(server, tamsinToken, iliasId));
    }

    /// <summary>
    /// The member list may stay empty; the join works without it. A lastKnown of 0 brings the
    /// messages kept so far, and a message id brings only those after it.
    /// </summary>
    private static async Task<JsonNode> JoinChatAsync(HubPeer peer, string chatId, long lastKnown = 0, params string[] members) =>
        await peer.InvokeAsync("JoinChat", new { chatId, memberUserIds = members, lastKnownChatMessageId = lastKnown });

    /// <summary>
    /// The hub answers a refused call with a normal reply whose success is false, so a refusal does
    /// not show up as an exception.
    /// </summary>
    private static bool Ok(JsonNode reply) => reply["success"]!.GetValue<bool>();

    [Fact]
    public async Task The_chat_hub_takes_only_the_account_the_token_proves()
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        // The third value is the expected refusal, null meaning that the connection must open.
        // Tamsin's good token is tried twice, with Ilias's id claimed and with none.
        foreach (var (token, claimed, refused) in new (string?, string?, HttpStatusCode?)[]
                 {
                     (null, null, HttpStatusCode.Unauthorized), ("not-a-token", null, HttpStatusCode.Unauthorized),
                     (pair.TamsinToken, pair.IliasId, HttpStatusCode.Forbidden), (pair.TamsinToken, null, null),
                 })
        {
            // Built but not started, because starting is the step under test.
            await using var connection = HubPeer.Build(server.BaseUrl + ChatPath, token, claimed);
            if (refused == null)
            {
                await connection.StartAsync();
                Assert.Equal(HubConnectionState.Connected, connection.State);
                continue;
            }
            // The refusal comes at the HTTP stage of connecting, so it surfaces as an
            // HttpRequestException that carries the status.
            var error = await Assert.ThrowsAsync<HttpRequestException>(() => connection.StartAsync());
            Assert.Equal(refused, error.StatusCode);
        }
    }

    [Fact]
    public async Task Members_join_hear_each_other_and_every_message_is_kept_with_rising_ids()
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
        await using var ilias = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId, ChatPath);

        // Sending before joining is refused and keeps nothing.
        var early = await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "too soon" });
        Assert.False(Ok(early));
        Assert.Equal(HubCodes.NotJoined, early["code"]!.GetValue<long>());

        Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId, 0, pair.TamsinId, pair.IliasId)));
        // The joining player hears her own ChatJoined, so Tamsin has one event now and two after
        // Ilias joins.
        var joined = Assert.Single(await tamsin.WaitForAsync("ChatJoined"));
        Assert.Equal(pair.TamsinId, joined!["userId"]!.GetValue<string>());
        Assert.True(Ok(await JoinChatAsync(ilias, pair.ChatId)));
        Assert.Equal(2, (await tamsin.WaitForAsync("ChatJoined", 2)).Count);

        // The sender is the token's player whatever the payload says.
        var first = await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "hello", senderUserId = pair.IliasId });
        var second = await ilias.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "hi back" });
        Assert.True(Ok(first) && Ok(second));
        var firstId = first["result"]!["messageId"]!.GetValue<long>();
        // Only a rise is checked; nothing here relies on ids that follow each other without gaps.
        Assert.True(second["result"]!["messageId"]!.GetValue<long>() > firstId);
        Assert.True(first["result"]!["timestamp"]!.GetValue<long>() > 1_600_000_000);
        // Both peers must get both messages in sending order, the sender's own included.
        foreach (var peer in new[] { tamsin, ilias })
        {
            var received = await peer.WaitForAsync("MessageReceived", 2);
            Assert.Equal(["hello", "hi back"], received.Select(m => m["message"]!.GetValue<string>()));
            Assert.Equal([pair.TamsinId, pair.IliasId], received.Select(m => m["senderUserId"]!.GetValue<string>()));
            Assert.Equal(pair.ChatId, received[0]["chatId"]!.GetValue<string>());
        }

        // A join after the last known id answers only what came later.
        await using var again = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId, ChatPath);
        // A second connection of the same player. With the id of "hello" as the last known one,
        // just "hi back" is left to answer.
        var late = await JoinChatAsync(again, pair.ChatId, firstId);
        Assert.Equal(["hi back"], late["result"]!["newMessages"]!.AsArray().Select(m => m!["message"]!.GetValue<string>()));

        // The chat logs read the same history.
        var (_, logs, _) = await server.SendAsync(HttpMethod.Put, "api/chatlogs/batch", pair.IliasToken, $$"""{"ChatIds":["{{pair.ChatId}}"]}""");
        // The HTTP reply spells its names with a capital, as in SenderUserId, where the hub's
        // events use senderUserId. Lookups must follow the side they read from.
        var history = logs!["Result"]!["Chats"]![0]!["MessageHistory"]!.AsArray();
        Assert.Equal(["hello", "hi back"], history.Select(m => m!["Message"]!.GetValue<string>()));
        Assert.Equal(pair.TamsinId, history[0]!["SenderUserId"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_message_for_a_member_not_joined_opens_the_chat_for_it_and_its_join_brings_the_message()
    {
        await using var server = await TestDevServer.StartAsync(null, "--chat-hubs", "2");
        var pair = await PairAsync(server);
        // With two hubs the path depends on the chat id, so it is worked out here. The null base
        // leaves a bare path, which is why BaseUrl is put in front of it below.
        var url = ChatHub.UrlFor(null, pair.ChatId, 2);
        // Opened without a chat path: Ilias has not joined the chat, and this connection is where
        // he is told of it.
        await using var iliasNotices = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId);
        await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, url);
        Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId)));
        Assert.True(Ok(await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "are you there?" })));

        var opened = Assert.Single(await iliasNotices.WaitForAsync("ChatOpened"));
        Assert.Equal(pair.ChatId, opened!["chatId"]!.GetValue<string>());
        // The notice carries a full address, so the client can connect without working out which
        // hub serves the chat.
        Assert.Equal(server.BaseUrl + url, opened["chatServerUrl"]!.GetValue<string>());
        await using var ilias = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId, url);
        var join = await JoinChatAsync(ilias, pair.ChatId, 0, pair.IliasId, pair.TamsinId);
        // The message was sent before he joined, so it arrives in the reply to the join.
        var entry = Assert.Single(join["result"]!["newMessages"]!.AsArray());
        Assert.Equal("are you there?", entry!["message"]!.GetValue<string>());
        Assert.Equal(pair.TamsinId, entry["senderUserId"]!.GetValue<string>());

        // Once joined, no more openings.
        Assert.True(Ok(await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "good" })));
        // Waits until the second message has reached Ilias, so that the count of openings is taken
        // after the hub has handled it.
        await ilias.WaitForAsync("MessageReceived");
        Assert.Single(iliasNotices.Of("ChatOpened"));
    }

    [Fact]
    public async Task Chats_spread_over_two_addresses_and_each_address_serves_its_chats()
    {
        await using var server = await TestDevServer.StartAsync(null, "--chat-hubs", "2");
        var pair = await PairAsync(server);
        var marlaChat = await ChatIdAsync(server, pair.TamsinToken, MarlaId);
        // The players' ids are drawn at registration, so the spread is checked over enough chats that all of them
        // falling on one address would take a broken spread, not chance.
        var chats = new[] { pair.ChatId, marlaChat }
            .Concat(Enumerable.Range(2, 30).Select(i => SocialEndpoints.ChatId(pair.TamsinId, $"UB07{i:D11}"))).ToArray();
        // There are 32 chats: two real ones and thirty made for i from 2 to 31. D11 pads to eleven
        // digits, so 2 gives UB0700000000002. Starting at 2 skips Marla, whose chat is in the list
        // already.
        Assert.Equal(2, chats.Select(c => ChatHub.UrlFor(null, c, 2)).Distinct().Count());
        // With a single hub, the first path serves whatever the chat id is.
        Assert.All(chats, c => Assert.Equal(ChatHub.Paths[0], ChatHub.UrlFor(null, c, 1)));
        foreach (var path in ChatHub.Paths)
        {
            await using var peer = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, path);
            // The same chat can be joined on both paths, so also on the one UrlFor would not name
            // for it.
            Assert.True(Ok(await JoinChatAsync(peer, pair.ChatId)));
        }
    }

    [Fact]
    public async Task Typing_goes_to_the_other_member_and_leaving_or_dropping_tells_it()
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
        // Not an await using, because the test drops this connection itself further down.
        var ilias = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId, ChatPath);
        Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId)));
        Assert.True(Ok(await JoinChatAsync(ilias, pair.ChatId)));

        Assert.True(Ok(await tamsin.InvokeAsync("UpdateTyping", new { chatId = pair.ChatId, timeout = "10" })));
        var typing = Assert.Single(await ilias.WaitForAsync("TypingUpdated"));
        Assert.Equal(pair.TamsinId, typing!["userId"]!.GetValue<string>());
        // The timeout travels as text and is passed on unchanged.
        Assert.Equal("10", typing["timeout"]!.GetValue<string>());
        // Refused are the empty text, a fraction, a negative number and one of seven digits.
        foreach (var bad in new[] { "", "7.5", "-1", "1234567" })
            Assert.False(Ok(await tamsin.InvokeAsync("UpdateTyping", new { chatId = pair.ChatId, timeout = bad })), bad);

        Assert.True(Ok(await ilias.InvokeAsync("LeaveChat", new { chatId = pair.ChatId })));
        Assert.Equal(pair.IliasId, Assert.Single(await tamsin.WaitForAsync("ChatLeft"))!["userId"]!.GetValue<string>());
        // Left: no more messages for him, and a second leave is no error.
        Assert.True(Ok(await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "bye" })));
        // This repeated leave must not raise another ChatLeft: the two counted below are the first
        // leave and the dropped connection.
        Assert.True(Ok(await ilias.InvokeAsync("LeaveChat", new { chatId = pair.ChatId })));
        Assert.True(Ok(await JoinChatAsync(ilias, pair.ChatId)));
        // Drops the connection while still joined, without calling LeaveChat; the hub has to tell
        // Tamsin on its own.
        await ilias.DisposeAsync();
        Assert.Equal(2, (await tamsin.WaitForAsync("ChatLeft", 2)).Count);
        // The one who types is not sent her own typing event.
        Assert.Empty(tamsin.Of("TypingUpdated"));
        // "bye" was the only message and was sent while he was out, so it must not have been
        // pushed to him, not even after he joined again.
        Assert.Empty(ilias.Of("MessageReceived"));
    }

    [Fact]
    public async Task A_third_player_cannot_join_the_pairs_chat_nor_hear_it()
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        var (strangerToken, strangerId) = await StrangerAsync(server);
        await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
        // The stranger has a good account and may connect; it is the join that is refused.
        await using var stranger = await HubPeer.ConnectAsync(server, strangerToken, strangerId, ChatPath);
        Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId)));
        Assert.True(Ok(await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "secret" })));

        // Naming the members does not make one.
        var join = await JoinChatAsync(stranger, pair.ChatId, 0, pair.TamsinId, pair.IliasId);
        Assert.False(Ok(join));
        Assert.Equal(HubCodes.NotAMember, join["code"]!.GetValue<long>());
        // "secret" is stored by now, so a missing result shows that the refusal hands over no
        // history.
        Assert.Null(join["result"]);
        foreach (var (method, argument) in new (string, object)[]
                 {
                     ("SendMessage", new { chatId = pair.ChatId, message = "let me in" }),
                     ("UpdateTyping", new { chatId = pair.ChatId, timeout = "10" }),
                 })
            Assert.False(Ok(await stranger.InvokeAsync(method, argument)), method);
        // Leaving a chat one is not in changes nothing for its members.
        Assert.True(Ok(await stranger.InvokeAsync("LeaveChat", new { chatId = pair.ChatId })));
        Assert.True(Ok(await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "still secret" })));
        // Both messages have to reach Tamsin first. The absence of an event cannot be awaited, so
        // the short delay then gives a stray one time to arrive.
        await tamsin.WaitForAsync("MessageReceived", 2);
        await Task.Delay(200);
        Assert.Empty(tamsin.Of("ChatLeft"));
        Assert.DoesNotContain(stranger.Received, r => r.Method is "MessageReceived" or "ChatJoined" or "TypingUpdated");
        // The two are Tamsin's; "let me in" was not kept.
        Assert.Equal(2, server.Store.ChatMessageCount(pair.ChatId));
    }

    /// <summary>
    /// Each row is a label for the failure text, the hub method and the raw argument list; the
    /// first row calls JoinChat with no argument at all. The long body is built from
    /// ChatHub.MaxBodyLength plus one, so it follows the cap when that changes.
    /// </summary>
    public static TheoryData<string, string, object?[]> Malformed => new()
    {
        { "argument missing", "JoinChat", [] },
        { "no chat id", "JoinChat", [new { memberUserIds = Array.Empty<string>() }] },
        { "members not a list", "JoinChat", [new { chatId = "C1", memberUserIds = 5 }] },
        { "no chat id", "SendMessage", [new { message = "hi" }] },
        { "empty message", "SendMessage", [new { chatId = "C1", message = "" }] },
        { "body over the cap", "SendMessage", [new { chatId = "C1", message = new string('x', ChatHub.MaxBodyLength + 1) }] },
        { "a text for the record", "UpdateTyping", ["typing"] },
        { "no chat id", "LeaveChat", [new { }] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_call_is_refused_and_the_connection_stays(string name, string method, object?[] args)
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        await using var peer = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
        // Joins with a good call first, so that the message after the malformed one can be sent
        // without another join.
        Assert.True(Ok(await JoinChatAsync(peer, pair.ChatId)));
        try
        {
            // Takes the arguments as an array, which allows a wrong number of them. A refusal may
            // come as a reply with success false or as a HubException, and both pass.
            var reply = await peer.Connection.InvokeCoreAsync<System.Text.Json.JsonElement>(method, args);
            Assert.False(JsonNode.Parse(reply.GetRawText())!["success"]!.GetValue<bool>(), name);
        }
        catch (HubException)
        {
            // The hub's own refusal of arguments that do not bind.
        }
        Assert.Equal(HubConnectionState.Connected, peer.Connection.State);
        Assert.True(Ok(await peer.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "still here" })));
        // The one message is "still here", so the malformed call stored nothing.
        Assert.Equal(1, server.Store.ChatMessageCount(pair.ChatId));
    }

    [Fact]
    public async Task Messages_and_their_keys_outlive_a_restart_and_ids_keep_rising()
    {
        using var folder = new TempFolder();
        // Declared outside the blocks because the second server is used with the tokens, user ids
        // and message id from the first.
        Pair pair;
        long first;
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            pair = await PairAsync(server);
            // Declared after the server, so it is disposed first and the connection closes before
            // the server stops.
            await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
            Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId)));
            first = (await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "before", key = "k1" }))["result"]!["messageId"]!.GetValue<long>();
        }
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            await using var tamsin = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
            await using var ilias = await HubPeer.ConnectAsync(server, pair.IliasToken, pair.IliasId, ChatPath);
            Assert.True(Ok(await JoinChatAsync(tamsin, pair.ChatId)));
            var join = await JoinChatAsync(ilias, pair.ChatId);
            // Ilias never joined on the first server, so the message comes from what the folder
            // kept, under its old id.
            Assert.Equal([first], join["result"]!["newMessages"]!.AsArray().Select(m => m!["messageId"]!.GetValue<long>()));
            // A resend under its key is the first message, sent to no one again.
            var resend = await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "before", key = "k1" });
            Assert.Equal(first, resend["result"]!["messageId"]!.GetValue<long>());
            var after = await tamsin.InvokeAsync("SendMessage", new { chatId = pair.ChatId, message = "after", key = "k2" });
            Assert.True(after["result"]!["messageId"]!.GetValue<long>() > first);
            // Had the resend been passed on again, "before" would stand ahead of "after" here.
            Assert.Equal(["after"], (await ilias.WaitForAsync("MessageReceived")).Select(m => m["message"]!.GetValue<string>()));
            // Three sends across both servers, but the one with the repeated key adds nothing.
            Assert.Equal(2, server.Store.ChatMessageCount(pair.ChatId));
        }
    }

    [Fact]
    public async Task The_hub_refused_fault_drops_the_chat_connections_too()
    {
        await using var server = await TestDevServer.StartAsync();
        var pair = await PairAsync(server);
        await using var peer = await HubPeer.ConnectAsync(server, pair.TamsinToken, pair.TamsinId, ChatPath);
        Assert.True(Ok(await JoinChatAsync(peer, pair.ChatId)));
        // Set while the peer is connected and joined, to show that the fault ends open connections
        // as well as refusing new ones.
        await server.SetFaultsAsync(new FaultSettings { HubRefused = true });
        // Polls for at most ten seconds. Running out of time throws nothing here; the assertion on
        // the state then fails.
        var end = Environment.TickCount64 + 10_000;
        while (peer.Connection.State != HubConnectionState.Disconnected && Environment.TickCount64 < end) await Task.Delay(20);
        Assert.Equal(HubConnectionState.Disconnected, peer.Connection.State);
        // While the fault is on, a new start is refused with 503.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Assert.ThrowsAsync<HttpRequestException>(() => peer.Connection.StartAsync())).StatusCode);
        // The dropped player was the only one joined, so the hub must list no chat any more.
        Assert.Empty((await HubStateAsync(server))["Chats"]!.AsArray());
        // Default settings switch the fault off again.
        await server.SetFaultsAsync(new FaultSettings());
        await peer.Connection.StartAsync();
        // The same connection object can be started again, but its membership went with the drop,
        // so it joins anew.
        Assert.True(Ok(await JoinChatAsync(peer, pair.ChatId)));
    }
}
