/*
 * Checks how an invitation code links an invited player to the inviter and what both then see in
 * their friend lists. A code is "DL" followed by the inviter's user id, and the invited player
 * sends it with their own token. The inviter's next friend list shows a bonus for the new friend,
 * and reading it uses the bonus up, so the order of the reads matters. The other tests cover
 * restarts, accepting invitations in bulk and the list of friends who can still be invited.
 */
using System.Text.Json.Nodes;
using Kiln.TestSupport;

namespace Vessa.IntegrationTests.DevServer;

public sealed class ReferralEndpointTests
{
    private static string Body(string code) => new JsonObject { ["Link"] = code }.ToJsonString();

    /// <summary>
    /// Null means that the user isn't in the list at all, while 0 is a friend with no bonus to
    /// show; the assertions depend on the difference.
    /// </summary>
    private static int? BonusOf(JsonNode? friendsReply, string userId) =>
        (friendsReply!["Result"]!["Friends"] as JsonArray)!.FirstOrDefault(f => f!["UserId"]!.GetValue<string>() == userId)?["Bonus"]!.GetValue<int>();

    [Fact]
    public async Task An_invitation_code_credits_its_inviter_once_and_bad_codes_are_refused()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await server.JoinAsync("100001");
        var (wren, wrenId) = await server.JoinAsync("100003");

        // In order: Wren's own code, a code for a player who doesn't exist, a path, an empty code,
        // and a real id behind the wrong prefix. They go before the valid code, which must still
        // be answered with "recorded", so none of them may leave a referral behind.
        foreach (var (code, status) in new[] { ("DL" + wrenId, 409), ("DLNOBODY0000000", 404), ("../main/debug", 400), ("", 400), ("XX" + tamsinId, 400) })
        {
            var (refused, _, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body(code));
            Assert.True(refused == status, $"{code}: {refused}");
        }

        var (ok, body, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));
        Assert.Equal(200, ok);
        Assert.Equal("recorded", body!["Result"]!["Result"]!.GetValue<string>());
        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));
        Assert.Equal("known", body!["Result"]!["Result"]!.GetValue<string>());

        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
        // This read shows the bonus and also uses it up, so the same request below gives 0. The
        // repeated code above must not have raised it to 2.
        Assert.Equal(1, BonusOf(body, wrenId));
        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
        Assert.Equal(0, BonusOf(body, wrenId));
        // The invited player's own list carries no bonus for the inviter.
        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", wren);
        // The 0 also shows that Tamsin is in Wren's list, since a missing friend would give null.
        Assert.Equal(0, BonusOf(body, tamsinId));
    }

    [Fact]
    public async Task Referrals_and_their_shown_bonus_outlive_a_restart_of_the_back_end()
    {
        using var folder = new TempFolder();
        // Declared outside the server blocks because the token and ids from the first run must
        // still work in the later ones.
        string tamsin, tamsinId, wrenId;
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            (tamsin, tamsinId) = await server.JoinAsync("100001");
            string wren;
            (wren, wrenId) = await server.JoinAsync("100003");
            var (ok, _, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));
            Assert.Equal(200, ok);
        }
        // First read after a restart: the referral was kept, and so was the fact that its bonus
        // hasn't been shown yet.
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            var (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
            Assert.Equal(1, BonusOf(body, wrenId));
        }
        // The read in the previous run used the bonus up, and that has to survive a restart as
        // well, or the inviter would see it again.
        await using (var server = await TestDevServer.StartAsync(folder.Path))
        {
            var (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
            Assert.Equal(0, BonusOf(body, wrenId));
        }
    }

    [Fact]
    public async Task Accepting_all_invitations_answers_the_inviters_only_and_refuses_a_body_that_is_no_list()
    {
        await using var server = await TestDevServer.StartAsync();
        var (_, tamsinId) = await server.JoinAsync("100001");
        var (ilias, iliasId) = await server.JoinAsync("100002");
        var (wren, _) = await server.JoinAsync("100003");
        // Makes Tamsin the inviter of Wren, the only referral in this test.
        await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));

        // Four entries that must come down to one user: Tamsin's id in lower case, a player who
        // didn't invite Wren, an id that is a number, and Tamsin again. Ids are therefore matched
        // without regard to case, repeats are merged, and unusable entries are skipped without
        // failing the request.
        var asked = new JsonArray(new JsonObject { ["OtherId"] = tamsinId.ToLowerInvariant() }, new JsonObject { ["OtherId"] = iliasId },
            new JsonObject { ["OtherId"] = 5 }, new JsonObject { ["OtherId"] = tamsinId }).ToJsonString();
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/friends/code/accept-all-invites", wren, asked);
        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        var user = Assert.Single(body["Result"]!.AsArray())!;
        // The id comes back as the back-end issued it, not in the lower case that was asked for.
        Assert.Equal((tamsinId, "100001", "Tamsin", 1), (user["UserId"]!.GetValue<string>(), user["FbId"]!.GetValue<string>(), user["Name"]!.GetValue<string>(), user["Relationship"]!.GetValue<int>()));

        // Ilias invited nobody to Wren's side: his own acceptance of Tamsin finds no invitation.
        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/friends/code/accept-all-invites", ilias, asked);
        Assert.Empty(body!["Result"]!.AsArray());
        // Valid JSON that is no array, text that is no JSON, and an empty body all get the same
        // answer.
        foreach (var bad in new[] { """{"OtherId":"x"}""", "not json", "" })
        {
            (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/friends/code/accept-all-invites", wren, bad);
            Assert.True(status == 400, $"{bad}: {status}");
        }
    }

    [Fact]
    public async Task The_app_request_lists_the_social_friends_who_are_not_game_friends_yet()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, _) = await server.JoinAsync("100001");
        // Only Tamsin has joined so far, so both of her social friends are still open to an
        // invitation.
        Assert.Equal(["100002", "100003"], await Invitable());

        await server.JoinAsync("100003"); // Wren's friends upload makes the two game friends
        Assert.Equal(["100002"], await Invitable());

        // Asks as Tamsin and returns the social ids in sorted order, so the comparisons don't
        // depend on the order of the reply.
        async Task<List<string>> Invitable()
        {
            var (status, body, _) = await server.SendAsync(HttpMethod.Get, "dev/social/me/invitable", tamsin);
            Assert.Equal(200, status);
            return [.. body!["Result"]!["Accounts"]!.AsArray().Select(a => a!["SocialId"]!.GetValue<string>()).Order()];
        }
    }
}
