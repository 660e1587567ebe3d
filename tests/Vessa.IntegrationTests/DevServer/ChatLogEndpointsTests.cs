/*
 * Checks the PUT api/chatlogs/batch endpoint of a development server that each test starts for
 * itself. Messages are seeded through server.ChatLogs and attacks through server.Store, both
 * directly, and are then read back over HTTP, so the reply has to join the two sources under one
 * chat id. JoinAsync supplies the token that marks the caller and the user id from which chat ids
 * are built.
 */
using System.Text.Json.Nodes;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.DevServer;

public sealed class ChatLogEndpointsTests
{
    /// <summary>
    /// This user never joins; the id appears only in seeded data, to give Ilias a chat in which the
    /// caller has no part.
    /// </summary>
    private const string OrenId = "UB0700000000002";

    private static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId)
    {
        return await server.JoinAsync(socialId);
    }

    [Fact]
    public async Task Batch_gives_only_the_callers_chats_with_members_messages_and_attacks()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, "100001");
        var (_, iliasId) = await JoinAsync(server, "100002");
        // The time is fixed so that the reply can be compared exactly.
        server.ChatLogs.AddMessage(tamsinId, iliasId, "hello", time: 1_700_000_000);
        var mine = SocialEndpoints.ChatId(tamsinId, iliasId);
        var theirs = SocialEndpoints.ChatId(iliasId, OrenId);
        // The id of this attack is kept because the next one names it as the attack it answers.
        var first = server.Store.AddHubAttack(mine, tamsinId, iliasId, null, 2, "take that", 0.6, false, null, out _)!;
        server.Store.AddHubAttack(mine, iliasId, tamsinId, first.AttackId, 0, "", 0.4, true, null, out _);
        server.ChatLogs.AddMessage(iliasId, OrenId, "not for Tamsin");
        server.Store.AddHubAttack(theirs, OrenId, iliasId, null, 0, "", 0.5, false, null, out _);
        // A chat with attacks only: its members come from them.
        var petraOnly = SocialEndpoints.ChatId(tamsinId, "UB0700000000003");
        server.Store.AddHubAttack(petraOnly, "UB0700000000003", tamsinId, null, 0, "", 0.1, false, null, out _);

        // Six entries for two expected chats: one the caller is not in, one listed twice, an id
        // that matches no chat, a number, and the chat with attacks only. Unusable entries are
        // passed over and do not fail the request.
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "api/chatlogs/batch", tamsin,
            $$"""{"ChatIds":["{{theirs}}","{{mine}}","{{mine}}","C0000",7,"{{petraOnly}}"]}""");

        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        var chats = body["Result"]!["Chats"]!.AsArray();
        // The order is that of the request, with the repeated id given once.
        Assert.Equal([mine, petraOnly], chats.Select(c => c!["ChatId"]!.GetValue<string>()));
        // With no messages to go by, the attacker comes first and the target second, although the
        // chat id was built the other way round.
        Assert.Equal(["UB0700000000003", tamsinId], chats[1]!["Members"]!.AsArray().Select(m => m!.GetValue<string>()));
        Assert.Empty(chats[1]!["MessageHistory"]!.AsArray());
        var chat = chats[0]!;
        Assert.Equal(mine, chat["ChatId"]!.GetValue<string>());
        Assert.Equal([tamsinId, iliasId], chat["Members"]!.AsArray().Select(m => m!.GetValue<string>()));
        var message = Assert.Single(chat["MessageHistory"]!.AsArray())!;
        Assert.Equal((tamsinId, 1_700_000_000L, "hello"),
            (message["SenderUserId"]!.GetValue<string>(), message["Time"]!.GetValue<long>(), message["Message"]!.GetValue<string>()));
        var attacks = chat["AttackHistory"]!.AsArray();
        Assert.Equal(2, attacks.Count);
        // An attack that answers nothing was stored with null and comes back with 0 as its
        // previous id.
        Assert.Equal((0L, 0.6, false, 2), (attacks[0]!["PreviousAttackId"]!.GetValue<long>(), attacks[0]!["Damage"]!.GetValue<double>(),
            attacks[0]!["ResponseIsDifficult"]!.GetValue<bool>(), attacks[0]!["EmojiId"]!.GetValue<int>()));
        Assert.Equal((first.AttackId, iliasId, tamsinId, true), (attacks[1]!["PreviousAttackId"]!.GetValue<long>(),
            attacks[1]!["Attacker"]!.GetValue<string>(), attacks[1]!["Target"]!.GetValue<string>(), attacks[1]!["ResponseIsDifficult"]!.GetValue<bool>()));
    }

    /// <summary>
    /// ChatIds must be present and must be an array, or the whole body is refused. An empty array
    /// is a valid question with an empty answer.
    /// </summary>
    [Theory]
    [InlineData("not json", 400)]
    [InlineData("""{"ChatIds":"C1"}""", 400)]
    [InlineData("""{}""", 400)]
    [InlineData("""{"ChatIds":[]}""", 200)]
    public async Task Batch_refuses_a_body_that_does_not_read(string body, int expected)
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, _) = await JoinAsync(server, "100001");
        var (status, reply, _) = await server.SendAsync(HttpMethod.Put, "api/chatlogs/batch", token, body);
        Assert.Equal(expected, status);
        if (expected == 200) Assert.Empty(reply!["Result"]!["Chats"]!.AsArray());
    }

    [Fact]
    public async Task Batch_needs_a_token_and_fails_with_its_switch()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, _) = await JoinAsync(server, "100001");
        // The body is a valid one, so only the missing token can explain the 401.
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "api/chatlogs/batch", null, """{"ChatIds":[]}""");
        Assert.Equal(401, status);
        // The next request has a good token and the same body, which leaves the switch as the
        // cause of the 500. The failure still comes as JSON with Success false.
        await server.SetFaultsAsync(new FaultSettings { ChatLogsFail = true });
        (status, var body, _) = await server.SendAsync(HttpMethod.Put, "api/chatlogs/batch", token, """{"ChatIds":[]}""");
        Assert.Equal(500, status);
        Assert.False(body!["Success"]!.GetValue<bool>());
    }
}
