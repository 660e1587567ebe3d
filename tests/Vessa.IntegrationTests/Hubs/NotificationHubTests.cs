/*
 * Exercises the dev server's notification hub from the outside, over real SignalR client
 * connections. Each test starts its own server, has its players join to get a token and an id,
 * then connects a peer with that pair, so joining must come before connecting. A call through a
 * peer returns a reply with a success flag and a result, or a code when it is refused. Events
 * pushed to a player collect in the peer under their name and are read with WaitForAsync or Of.
 * Since a push arrives on its own time, checks that something did not arrive are mostly preceded
 * by a short delay, and HubStateAsync shows what the server itself has recorded.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using static Vessa.IntegrationTests.Hubs.HubPlayers;

namespace Vessa.IntegrationTests.Hubs;

public class NotificationHubTests
{
    /// <summary>
    /// The expected hub address is built from the address this server really listens on. The same
    /// request without a token must give 401, so only a signed-in player learns it.
    /// </summary>
    [Fact]
    public async Task The_bootstrap_names_the_hub_and_wants_a_token()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, _) = await JoinAsync(server, Tamsin);
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "api/bootstrap", token, "{}");
        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        Assert.Equal(server.BaseUrl + "/hubs/notification", body["Result"]!["NotificationServerUrl"]!.GetValue<string>());
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Put, "api/bootstrap", null, "{}")).Status);
    }

    /// <summary>
    /// The text "own" is a marker, because a real token exists only once the server runs; the test
    /// swaps it for Tamsin's. A null status means the connection must succeed. An unproven token
    /// gives 401, while a valid token with someone else's id gives 403.
    /// </summary>
    public static TheoryData<string, string?, bool, HttpStatusCode?> Tokens => new()
    {
        { "no token", null, false, HttpStatusCode.Unauthorized },
        { "unknown token", "not-a-token", false, HttpStatusCode.Unauthorized },
        { "another player's id", "own", true, HttpStatusCode.Forbidden },
        { "own token", "own", false, null },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public async Task The_hub_takes_only_the_account_the_token_proves(string name, string? token, bool claimOther, HttpStatusCode? refused)
    {
        await using var server = await TestDevServer.StartAsync();
        var (own, _) = await JoinAsync(server, Tamsin);
        var (_, other) = await JoinAsync(server, Ilias);
        // The last argument is the user id the client claims. Null claims none, so the plain "own
        // token" row shows that the token alone is enough.
        await using var connection = HubPeer.Build(server.BaseUrl + "/hubs/notification", token == "own" ? own : token, claimOther ? other : null);
        if (refused == null)
        {
            await connection.StartAsync();
            Assert.Equal(HubConnectionState.Connected, connection.State);
            return;
        }
        // A refusal comes as a failed HTTP request while the connection starts, so the status code
        // can be read from the exception.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => connection.StartAsync());
        // The equality is checked through True so that a failure prints the name of the row.
        Assert.True(error.StatusCode == refused, name);
        // A refused client must leave no trace in the server's count of connections.
        Assert.Equal(0, (await HubStateAsync(server))["Connections"]!.GetValue<int>());
    }

    [Fact]
    public async Task Presence_goes_to_friends_on_the_first_connection_and_after_the_last()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        // Tamsin connects before Ilias so that she is already listening when his first connection
        // is announced.
        await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
        // These two are not declared with await using, because the moment each one closes is what
        // the test is about.
        var first = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        var second = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        var connected = await tamsin.WaitForAsync("Connected");
        // Ilias has two connections by now, yet one Connected event is expected: presence belongs
        // to the player, not to the connection.
        Assert.Equal(iliasId, Assert.Single(connected)!["userId"]!.GetValue<string>());
        Assert.True(await OnlineAsync(server, tamsinToken, iliasId));

        await first.DisposeAsync();
        // Gives a wrongly sent Disconnected event time to arrive; without the wait the check for
        // emptiness could pass too early.
        await Task.Delay(200);
        Assert.Empty(tamsin.Of("Disconnected"));
        Assert.True(await OnlineAsync(server, tamsinToken, iliasId));
        // Only now does the count of Ilias's connections fall from one to zero, which is what must
        // be announced.
        await second.DisposeAsync();
        Assert.Equal(iliasId, Assert.Single(await tamsin.WaitForAsync("Disconnected"))!["userId"]!.GetValue<string>());
        Assert.False(await OnlineAsync(server, tamsinToken, iliasId));
        // The batch tells only of players the caller knows.
        var (_, batch, _) = await server.SendAsync(HttpMethod.Put, "api/friends/batch", iliasToken, $$"""{"UserIds":["{{tamsinId}}","UNKNOWN1"]}""");
        // Two ids were asked for and one entry comes back: the unknown id is left out, not
        // reported as offline.
        var only = Assert.Single(batch!["Result"]!["Friends"]!.AsArray());
        Assert.Equal(tamsinId, only!["UserId"]!.GetValue<string>());
        Assert.True(only["Online"]!.GetValue<bool>());
    }

    /// <summary>
    /// Reads the online flag of one friend from the full friends list, as seen by the owner of the
    /// token. First throws when the id is not in that list, so the two players must be friends
    /// already.
    /// </summary>
    private static async Task<bool> OnlineAsync(TestDevServer server, string token, string userId)
    {
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "api/friends/all", token);
        return body!["Result"]!["Friends"]!.AsArray().First(f => f!["UserId"]!.GetValue<string>() == userId)!["Online"]!.GetValue<bool>();
    }

    [Fact]
    public async Task An_attack_reaches_only_the_target_and_waits_for_an_offline_one()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var chatId = await ChatIdAsync(server, tamsinToken, iliasId);
        await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);

        // Ilias is away: the attack is kept.
        var reply = await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId));
        Assert.True(reply["success"]!.GetValue<bool>(), reply.ToJsonString());
        // The id is kept to prove that what Ilias receives later is this very attack and not a new
        // one.
        var attackId = reply["result"]!["attackId"]!.GetValue<long>();
        Assert.True(reply["result"]!["time"]!.GetValue<long>() > 0);

        // Connecting is the only thing Ilias does here; the held attack must come to him without
        // his asking.
        await using var ilias = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        var held = Assert.Single(await ilias.WaitForAsync("AttackReceived"));
        Assert.Equal(attackId, held!["attackId"]!.GetValue<long>());
        Assert.Equal(tamsinId, held["attackerUserId"]!.GetValue<string>());
        Assert.True(held["responseIsDifficult"]!.GetValue<bool>());
        // The first attack was sent without a previous one, so the field is null. The answer below
        // carries the first attack's id instead.
        Assert.Null(held["previousAttackId"]);

        // Live, and an answer to attack 0 is no first attack... but 0 is not in this chat.
        var answer = await ilias.InvokeAsync("SendAttack", AttackArg(chatId, tamsinId, previous: attackId));
        Assert.True(answer["success"]!.GetValue<bool>());
        var live = Assert.Single(await tamsin.WaitForAsync("AttackReceived"));
        Assert.Equal(attackId, live!["previousAttackId"]!.GetValue<long>());
        // Still the single held attack from before: the sender of an answer does not get his own
        // attack back.
        Assert.Single(ilias.Of("AttackReceived"));

        // A second connection of Ilias gets nothing again.
        await using var again = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        // Time for a repeated delivery to show itself before the list is checked for being empty.
        await Task.Delay(300);
        Assert.Empty(again.Of("AttackReceived"));
        // Both attacks are marked as delivered by now, the held one and the live one. Assert.All
        // also passes on an empty list, so this line alone does not prove that they were stored.
        Assert.All((await HubStateAsync(server))["Attacks"]!.AsArray(), a => Assert.True(a!["Delivered"]!.GetValue<bool>()));
    }

    /// <summary>
    /// The key identifies one sending. The keys k1, k1, k2 must give ids A, A, B, so a client that
    /// repeats a call after a lost reply does not attack twice.
    /// </summary>
    [Fact]
    public async Task A_resend_with_the_same_key_is_the_first_attack()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var chatId = await ChatIdAsync(server, tamsinToken, iliasId);
        await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
        await using var ilias = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        var first = await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId, key: "k1"));
        var resend = await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId, key: "k1"));
        var other = await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId, key: "k2"));
        Assert.Equal(first["result"]!["attackId"]!.GetValue<long>(), resend["result"]!["attackId"]!.GetValue<long>());
        Assert.NotEqual(first["result"]!["attackId"]!.GetValue<long>(), other["result"]!["attackId"]!.GetValue<long>());
        // Waiting for two events is not enough, since a third from the resend could come later.
        // The delay lets it arrive, and then the count must be exactly two.
        await ilias.WaitForAsync("AttackReceived", 2);
        await Task.Delay(200);
        Assert.Equal(2, ilias.Of("AttackReceived").Count);
    }

    [Fact]
    public async Task Open_chats_are_the_members_own_and_both_hear_the_chat_opened()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var chatId = await ChatIdAsync(server, tamsinToken, iliasId);
        await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
        await using var ilias = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        // The caller's own id stands first in the member list; the refused calls further down
        // include one where it does not.
        var reply = await tamsin.InvokeAsync("OpenChat", new { chatId, memberUserIds = new[] { tamsinId, iliasId } });
        Assert.True(reply["success"]!.GetValue<bool>(), reply.ToJsonString());
        // The player who opened the chat gets the event as well as the other member, each exactly
        // once.
        foreach (var peer in new[] { tamsin, ilias })
        {
            var opened = Assert.Single(await peer.WaitForAsync("ChatOpened"));
            Assert.Equal(chatId, opened!["chatId"]!.GetValue<string>());
            // The event sends clients to a separate chat hub on the same server, not back to the
            // notification hub.
            Assert.Equal(server.BaseUrl + "/hubs/chat", opened["chatServerUrl"]!.GetValue<string>());
        }
        // Ilias did not open the chat himself, yet it must be in his list, and it must be the only
        // one there.
        var open = await ilias.InvokeAsync("GetOpenChats", new { });
        Assert.Equal([chatId], open["result"]!["openChats"]!.AsArray().Select(c => c!.GetValue<string>()));
    }

    /// <summary>Every method, called by Ilias on chats, ids and targets that are not his: refused, nothing delivered.</summary>
    public static TheoryData<string, string> Foreign => new()
    {
        { "OpenChat", "foreign chat id" },
        { "OpenChat", "caller not first member" },
        { "OpenChat", "not a friend" },
        { "SendAttack", "chat of another pair" },
        { "SendAttack", "self as target" },
        { "SendAttack", "not a friend" },
        { "SendAttack", "previous attack of another chat" },
    };

    /// <summary>
    /// Each row picks a call by method and name. The refusal must show in the reply and leave no
    /// trace: no event for Tamsin, no new attack on the server and no open chat for Ilias.
    /// </summary>
    [Theory]
    [MemberData(nameof(Foreign))]
    public async Task Calls_on_what_is_not_the_callers_are_refused(string method, string name)
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var pairChat = await ChatIdAsync(server, tamsinToken, iliasId);
        var tamsinMarla = await ChatIdAsync(server, tamsinToken, MarlaId);
        await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
        // A real attack in the chat of Tamsin and Marla, so that the row about a previous attack
        // uses an id that exists. The refusal then comes from the wrong chat, not from an unknown
        // id.
        var theirs = await tamsin.InvokeAsync("SendAttack", AttackArg(tamsinMarla, MarlaId));
        var theirId = theirs["result"]!["attackId"]!.GetValue<long>();
        await using var ilias = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
        // The order of the arms matters: "not a friend" exists for both methods, so the OpenChat
        // arm must come before the one that ignores the method. The last arm has the right chat
        // and the right target, and only its previous attack belongs elsewhere.
        object argument = (method, name) switch
        {
            ("OpenChat", "foreign chat id") => new { chatId = tamsinMarla, memberUserIds = new[] { iliasId, tamsinId } },
            ("OpenChat", "caller not first member") => new { chatId = tamsinMarla, memberUserIds = new[] { tamsinId, MarlaId } },
            ("OpenChat", "not a friend") => new { chatId = SocialEndpoints.ChatId(iliasId, "NOBODY"), memberUserIds = new[] { iliasId, "NOBODY" } },
            (_, "chat of another pair") => AttackArg(tamsinMarla, tamsinId),
            (_, "self as target") => AttackArg(SocialEndpoints.ChatId(iliasId, iliasId), iliasId),
            (_, "not a friend") => AttackArg(SocialEndpoints.ChatId(iliasId, "NOBODY"), "NOBODY"),
            _ => AttackArg(pairChat, tamsinId, previous: theirId),
        };
        // Taken after Tamsin's attack on Marla, which is therefore part of the count. The test
        // compares before and after and does not expect zero.
        var before = (await HubStateAsync(server))["Attacks"]!.AsArray().Count;
        var reply = await ilias.InvokeAsync(method, argument);
        Assert.False(reply["success"]!.GetValue<bool>(), name);
        Assert.True(reply["code"]!.GetValue<long>() > 0);
        // Passes both when the result is missing and when it is a JSON null.
        Assert.Null(reply["result"]);
        await Task.Delay(200);
        Assert.Empty(tamsin.Of("AttackReceived"));
        Assert.Empty(tamsin.Of("ChatOpened"));
        Assert.Equal(before, (await HubStateAsync(server))["Attacks"]!.AsArray().Count);
        Assert.Empty((await ilias.InvokeAsync("GetOpenChats", new { }))["result"]!["openChats"]!.AsArray());
    }

    /// <summary>
    /// The last column is the whole argument list of the call: an empty one sends no argument,
    /// while a list holding null sends one argument that is null.
    /// </summary>
    public static TheoryData<string, string, object?[]> Malformed => new()
    {
        { "argument missing", "SendAttack", [] },
        { "null argument", "SendAttack", [null] },
        { "a text for the record", "SendAttack", ["attack!"] },
        { "members not a list", "OpenChat", [new { chatId = "C1", memberUserIds = 5 }] },
        { "oversized message", "SendAttack", [new { chatId = "C1", targetUserId = "U1", message = new string('x', 20_000), damage = 0.5 }] },
        { "damage out of range", "SendAttack", [new { chatId = "C1", targetUserId = "U1", message = "", damage = 7.0 }] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_call_is_refused_and_the_connection_stays(string name, string method, object?[] args)
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, userId) = await JoinAsync(server, Tamsin);
        await using var peer = await HubPeer.ConnectAsync(server, token, userId);
        // Two outcomes count as a refusal: a normal reply with success false, or a HubException
        // when the arguments cannot be bound. Any other exception fails the test.
        try
        {
            // Goes past the peer's own InvokeAsync, which takes a single argument, because the
            // argument list must be sent exactly as the row gives it.
            var reply = await peer.Connection.InvokeCoreAsync<System.Text.Json.JsonElement>(method, args);
            Assert.False(JsonNode.Parse(reply.GetRawText())!["success"]!.GetValue<bool>(), name);
        }
        catch (HubException)
        {
            // The hub's own refusal of arguments that do not bind.
        }
        Assert.Equal(HubConnectionState.Connected, peer.Connection.State);
        // The state alone could be out of date, so a valid call proves that the connection still
        // works after the bad one.
        var open = await peer.InvokeAsync("GetOpenChats", new { });
        Assert.True(open["success"]!.GetValue<bool>());
        Assert.Empty((await HubStateAsync(server))["Attacks"]!.AsArray());
    }

    [Fact]
    public async Task Held_attacks_and_open_chats_outlive_a_restart()
    {
        using var folder = new TempFolder();
        // Declared outside both server blocks, because the second run uses the tokens and ids from
        // the first and nobody joins again.
        string iliasToken, iliasId, tamsinToken, tamsinId, chatId;
        long attackId;
        // The folder is what links the two runs. The block disposes the first server before the
        // second one starts on the same path.
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
            (iliasToken, iliasId) = await JoinAsync(server, Ilias);
            chatId = await ChatIdAsync(server, tamsinToken, iliasId);
            await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
            Assert.True((await tamsin.InvokeAsync("OpenChat", new { chatId, memberUserIds = new[] { tamsinId, iliasId } }))["success"]!.GetValue<bool>());
            // Ilias has not connected during this run, so the attack is still undelivered when the
            // server stops.
            attackId = (await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId, key: "k")))["result"]!["attackId"]!.GetValue<long>();
        }
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            await using var ilias = await HubPeer.ConnectAsync(server, iliasToken, iliasId);
            Assert.Equal(attackId, Assert.Single(await ilias.WaitForAsync("AttackReceived"))!["attackId"]!.GetValue<long>());
            Assert.Equal([chatId], (await ilias.InvokeAsync("GetOpenChats", new { }))["result"]!["openChats"]!.AsArray().Select(c => c!.GetValue<string>()));
            await using var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
            // The key is remembered across the restart too.
            Assert.Equal(attackId, (await tamsin.InvokeAsync("SendAttack", AttackArg(chatId, iliasId, key: "k")))["result"]!["attackId"]!.GetValue<long>());
        }
    }

    [Fact]
    public async Task The_hub_refused_fault_drops_every_connection_and_refuses_new_ones_until_cleared()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, userId) = await JoinAsync(server, Tamsin);
        await using var peer = await HubPeer.ConnectAsync(server, token, userId);
        // Set while the peer is connected, so the fault has to end a live connection and not just
        // block new ones.
        await server.SetFaultsAsync(new FaultSettings { HubRefused = true });
        // The drop reaches the client some time after the fault is set, so its state is polled for
        // up to ten seconds. The assertion after the loop decides, whether it ended by success or
        // by time.
        var end = Environment.TickCount64 + 10_000;
        while (peer.Connection.State != HubConnectionState.Disconnected && Environment.TickCount64 < end) await Task.Delay(20);
        Assert.Equal(HubConnectionState.Disconnected, peer.Connection.State);
        // The same connection object can be started again because it is disconnected by now. The
        // refusal is a 503, unlike the 401 and 403 given for bad tokens.
        var error = await Assert.ThrowsAsync<HttpRequestException>(() => peer.Connection.StartAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, error.StatusCode);
        // Default settings switch the fault off, after which the same token is accepted again
        // without a new join.
        await server.SetFaultsAsync(new FaultSettings());
        await peer.Connection.StartAsync();
        Assert.Equal(HubConnectionState.Connected, peer.Connection.State);
    }
}
