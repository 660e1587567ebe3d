/*
 * Runs the development back-end over real HTTP and checks its social side: log-in, friend lists,
 * friend uploads, the account and its social friends under dev/social, chat ids and the refusal of
 * bad tokens. Players usually enter through JoinAsync, which logs in, uploads a profile and then
 * the social friends; the token it returns goes with the later calls. FriendsAsync reads the lists
 * back and Ids reduces a group to its user ids in reply order, so those comparisons check order as
 * well as content. FriendsWireTests goes over the friend lists again with the client's own types
 * in place of hand-written JSON.
 */
using System.Text.Json.Nodes;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.DevServer;

/// <summary>
/// The expected lists rest on fixed friendships: Tamsin with Marla, Oren and Petra, Ilias with Oren
/// and Kasimir, Marla with Kasimir. A change to those fixtures moves players between the groups
/// asserted here.
/// </summary>
public sealed class SocialEndpointsTests
{
    // Fixture accounts: Tamsin (100001) and Ilias (100002) are test accounts; 9000xx are computer players.
    private const string Tamsin = "100001";
    private const string Ilias = "100002";
    /// <summary>
    /// User ids of the computer players, compared as exact text. Their last digits run with the
    /// social ids: Oren is 900002 and ends in 2, Kasimir is 900004 and ends in 4.
    /// </summary>
    private const string MarlaId = "UB0700000000001";
    private const string OrenId = "UB0700000000002";
    private const string PetraId = "UB0700000000003";
    private const string KasimirId = "UB0700000000004";

    /// <summary>
    /// A bare log-in, with no profile and no friends upload, for an account that exists already and
    /// needs only a new token.
    /// </summary>
    private static async Task<string> LogInAsync(TestDevServer server, string socialId)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, $$"""{"SocialId":"{{socialId}}"}""");
        Assert.Equal(200, status);
        return body!["Result"]!["Token"]!.GetValue<string>();
    }

    /// <summary>Logs in, uploads a first profile and the social friends; the user id the back-end made.</summary>
    private static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId, int stars = 0)
    {
        // Three dollar signs make three braces open a value, so the two braces that close the JSON
        // stay plain text. Stars is what friends later read back, such as 7 for Ilias.
        return await server.JoinAsync(socialId, $$$"""{"UserData":{"FbId":"{{{socialId}}}"},"Currencies":{"Stars":{{{stars}}},"Experience":40}}""");
    }

    /// <summary>
    /// Checks the status here, so a refused call fails at the request and not later as a missing
    /// group.
    /// </summary>
    private static async Task<JsonNode> FriendsAsync(TestDevServer server, string token)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2/", token);
        Assert.Equal(200, status);
        return body!["Result"]!;
    }

    /// <summary>
    /// Keeps the reply's order. An entry without a UserId throws instead of being skipped.
    /// </summary>
    private static string[] Ids(JsonNode group) => [.. group.AsArray().Select(e => e!["UserId"]!.GetValue<string>())];

    [Fact]
    public async Task Friends_reply_has_the_friendships_friends_of_friends_and_random_opponents_never_the_caller()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, Tamsin, stars: 30);
        // Ids are upper case, which makes the lower-case id uploaded further down a real change of
        // case.
        Assert.Equal(tamsinId.ToUpperInvariant(), tamsinId);

        var reply = await FriendsAsync(server, tamsin);
        Assert.Equal([MarlaId, OrenId, PetraId], Ids(reply["Friends"]!));
        // Kasimir is Marla's friend; Ilias has not played yet, so nobody sees him.
        Assert.Equal([KasimirId], Ids(reply["FriendsOfFriends"]!));
        // FriendOf names the friends through whom a player is reached; Kasimir comes through Marla
        // alone.
        Assert.Equal([MarlaId], reply["FriendsOfFriends"]![0]!["FriendOf"]!.AsArray().Select(n => n!.GetValue<string>()));
        var oren = reply["Friends"]![1]!;
        // The test uploads nothing for Oren, so these values can only come from the back-end's own
        // fixtures.
        Assert.Equal((140, 5200L, "Oren", "900002"), (oren["Stars"]!.GetValue<int>(), oren["Exp"]!.GetValue<long>(), oren["Name"]!.GetValue<string>(), oren["FbId"]!.GetValue<string>()));

        // Ilias joins: he names Tamsin as a friend, which counts both ways; Oren is a friend of both.
        var (ilias, iliasId) = await JoinAsync(server, Ilias, stars: 7);
        reply = await FriendsAsync(server, tamsin);
        // Tamsin has uploaded nothing since her own join, so the new entry at the end comes from
        // Ilias's upload.
        Assert.Equal([MarlaId, OrenId, PetraId, iliasId], Ids(reply["Friends"]!));
        Assert.Equal(7, reply["Friends"]![3]!["Stars"]!.GetValue<int>());
        reply = await FriendsAsync(server, ilias);
        Assert.Equal([OrenId, KasimirId, tamsinId], Ids(reply["Friends"]!));
        // Petra and Marla are Tamsin's friends and so one step further from Ilias. Oren is her
        // friend too but is left out, being a direct friend already. Petra stands before Marla, so
        // this group is not in id order.
        Assert.Equal([PetraId, MarlaId], Ids(reply["FriendsOfFriends"]!));

        // Random opponents: kept from Relation 3 rows only (any case), never the caller, anyone listed once.
        var stranger = await server.RegisterAsync();
        // Registering gives only a token; the reply to the first profile upload is where the user
        // id is read.
        var (_, made, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", stranger, """{"Currencies":{"Stars":3}}""");
        var strangerId = made!["Result"]!["UserId"]!.GetValue<string>();
        // Each row tries one rule: the stranger's id in lower case is kept, the caller's own id is
        // dropped, UFF00 has Relation 1, and Oren is a friend already.
        var upload = $$"""
            {"Name":"Tamsin","LastName":"Okafor","Friends":[
              {"Name":"Sam","LastName":"","FbId":"","UserId":"{{strangerId.ToLowerInvariant()}}","Relation":3},
              {"Name":"Me","LastName":"","FbId":"100001","UserId":"{{tamsinId}}","Relation":3},
              {"Name":"Other","LastName":"","FbId":"","UserId":"UFF00","Relation":1},
              {"Name":"Oren","LastName":"","FbId":"900002","UserId":"{{OrenId}}","Relation":3}]}
            """;
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putFriends/", tamsin, upload);
        Assert.Equal(200, status);
        reply = await FriendsAsync(server, tamsin);
        // The id comes back in upper case although it was uploaded in lower case.
        Assert.Equal([strangerId], Ids(reply["RandomFriends"]!));
        // The uploaded row carried no stars; 3 is from the stranger's own profile.
        Assert.Equal(3, reply["RandomFriends"]![0]!["Stars"]!.GetValue<int>());
        var all = Ids(reply["Friends"]!).Concat(Ids(reply["FriendsOfFriends"]!)).Concat(Ids(reply["RandomFriends"]!)).ToList();
        // Equal counts mean that no player stands in two groups or twice in one.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(tamsinId, all);
        // Another player's opponents are his own.
        Assert.Empty(Ids((await FriendsAsync(server, ilias))["RandomFriends"]!));
    }

    [Fact]
    public async Task A_friend_upload_makes_friends_only_of_social_friends_also_of_one_who_starts_playing_later()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, _) = await JoinAsync(server, Tamsin);
        // Wren (100003) is Tamsin's social friend who has not played; Kasimir is nobody's friend of hers.
        var upload = """
            {"Name":"Tamsin","LastName":"Okafor","Friends":[
              {"Name":"Wren","LastName":"Halloway","FbId":"100003","UserId":"","Relation":1},
              {"Name":"Kasimir","LastName":"Dorn","FbId":"900004","UserId":"","Relation":1},
              {"Name":"Me","LastName":"","FbId":"100001","UserId":"","Relation":1}]}
            """;
        // The rows have an empty UserId, so FbId is all there is to match them by. The upload gets
        // 200 even though none of its rows makes a friend at once.
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putFriends/", tamsin, upload);
        Assert.Equal(200, status);
        // Still the three from the join: Wren has no profile yet, Kasimir is not Tamsin's social
        // friend, and her own row is dropped.
        Assert.Equal([MarlaId, OrenId, PetraId], Ids((await FriendsAsync(server, tamsin))["Friends"]!));

        // Wren starts playing: a log-in and a profile, no upload of her own.
        var (_, login, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, """{"SocialId":"100003"}""");
        // JoinAsync would not do here: it uploads friends too, and that would hide whether
        // Tamsin's earlier upload was remembered.
        var wren = login!["Result"]!["Token"]!.GetValue<string>();
        var (_, made, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", wren, """{"UserData":{"FbId":"100003"}}""");
        var wrenId = made!["Result"]!["UserId"]!.GetValue<string>();
        var reply = await FriendsAsync(server, tamsin);
        // Wren's profile is enough to bring the waiting friendship to life; Tamsin uploads nothing
        // again.
        Assert.Equal([MarlaId, OrenId, PetraId, wrenId], Ids(reply["Friends"]!));
        Assert.Equal([KasimirId], Ids(reply["FriendsOfFriends"]!));
        // The friendship shows from Wren's side as well, though she never named Tamsin.
        Assert.Contains(Tamsin, (await FriendsAsync(server, wren))["Friends"]!.AsArray().Select(f => f!["FbId"]!.GetValue<string>()));

        // Ilias is Tamsin's social friend too, but until one of them uploads the other they are not friends in the game.
        var (_, iliasLogin, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, """{"SocialId":"100002"}""");
        // Logged in by hand once more, because the upload in JoinAsync would itself make Ilias and
        // Tamsin friends.
        var ilias = iliasLogin!["Result"]!["Token"]!.GetValue<string>();
        await server.SendAsync(HttpMethod.Put, "main/putProfileData/", ilias, """{"UserData":{"FbId":"100002"}}""");
        Assert.DoesNotContain(Ilias, (await FriendsAsync(server, tamsin))["Friends"]!.AsArray().Select(f => f!["FbId"]!.GetValue<string>()));
        // Ilias naming Wren, who is no social friend of his, changes nothing.
        await server.SendAsync(HttpMethod.Put, "main/putFriends/", ilias, """{"Friends":[{"FbId":"100003","Relation":1}]}""");
        Assert.DoesNotContain("100003", (await FriendsAsync(server, ilias))["Friends"]!.AsArray().Select(f => f!["FbId"]!.GetValue<string>()));
    }

    [Fact]
    public async Task The_graph_answers_the_fields_asked_for_the_tokens_account_only()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, _) = await JoinAsync(server, Tamsin);
        var (_, me, _) = await server.SendAsync(HttpMethod.Get, "dev/social/me?fields=first_name,last_name,email", tamsin);
        // Compared as text, so the order of the properties counts. With only first_name asked for,
        // as below, id still comes first.
        Assert.Equal("""{"id":"100001","first_name":"Tamsin","last_name":"Okafor","email":"tamsin@example.test"}""", me!["Result"]!.ToJsonString());
        (_, me, _) = await server.SendAsync(HttpMethod.Get, "dev/social/me?fields=first_name,password", tamsin);
        // A field that is not offered is left out without an error and without a null in its
        // place.
        Assert.Equal("""{"id":"100001","first_name":"Tamsin"}""", me!["Result"]!.ToJsonString());
        var (_, friends, _) = await server.SendAsync(HttpMethod.Get, "dev/social/me/friends?fields=first_name,last_name,id,email", tamsin);
        var data = friends!["Result"]!["data"]!.AsArray();
        // Ilias and Wren are Tamsin's social friends too, but neither has played in this test, so
        // neither is listed.
        Assert.Equal(["900001", "900002", "900003"], data.Select(f => f!["id"]!.GetValue<string>()));
        // The email was asked for and is given for the account itself, but not for its friends.
        Assert.All(data, f => Assert.Null(f!["email"]));
    }

    [Fact]
    public async Task Chat_ids_are_one_per_pair_and_friends_are_offline()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, Tamsin);
        // Ilias joins second, and his upload is what puts each of the two in the other's list.
        var (ilias, iliasId) = await JoinAsync(server, Ilias);
        async Task<Dictionary<string, string>> ChatIds(string token)
        {
            var (status, body, _) = await server.SendAsync(HttpMethod.Put, "api/friends/all", token);
            Assert.Equal(200, status);
            var list = body!["Result"]!["Friends"]!.AsArray();
            Assert.All(list, s => Assert.False(s!["Online"]!.GetValue<bool>()));
            // ToDictionary throws on a repeated key, so a friend listed twice fails the test as
            // well.
            return list.ToDictionary(s => s!["UserId"]!.GetValue<string>(), s => s!["ChatId"]!.GetValue<string>());
        }
        var fromTamsin = await ChatIds(tamsin);
        var fromIlias = await ChatIds(ilias);
        Assert.Equal(fromTamsin[iliasId], fromIlias[tamsinId]);
        // Oren is a friend of both, yet has a separate chat with each.
        Assert.NotEqual(fromTamsin[OrenId], fromIlias[OrenId]);
        Assert.Equal(fromTamsin.Count, fromTamsin.Values.Distinct().Count());
    }

    /// <summary>
    /// Method and path share one string, parted by the first space, so each route is one case of
    /// the theory.
    /// </summary>
    public static TheoryData<string> Paths => ["GET main/getFriendsV2/", "PUT main/putFriends/", "PUT api/friends/all", "GET dev/social/me", "GET dev/social/me/friends"];

    [Theory]
    [MemberData(nameof(Paths))]
    public async Task Friends_endpoints_refuse_a_missing_or_unknown_token_and_a_player_id_that_is_not_the_tokens(string route)
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, Tamsin);
        var (ilias, _) = await JoinAsync(server, Ilias);
        // Whatever does not start with GET is sent as PUT, so a route with another method needs a
        // change here.
        var method = route.StartsWith("GET", StringComparison.Ordinal) ? HttpMethod.Get : HttpMethod.Put;
        // In "GET dev/social/me" the space is at index 3, so the path starts at index 4.
        var path = route[(route.IndexOf(' ') + 1)..];
        // Sent on the GET routes too. For putFriends it is a valid upload with no rows, so the
        // last case can reach 200.
        const string body = """{"Friends":[]}""";
        // Both tokens in the last two cases are good. Only the pairing with the player id differs:
        // Ilias's token with Tamsin's id gets 403, her own gets 200.
        foreach (var (token, headers, expected) in new (string?, (string, string)[], int)[]
        {
            (null, [], 401),
            ("unknown-token", [], 401),
            (ilias, [("X-Sorvel-PlayerId", tamsinId)], 403),
            (tamsin, [("X-Sorvel-PlayerId", tamsinId)], 200),
        })
        {
            var (status, reply, _) = await server.SendAsync(method, path, token, body, headers);
            Assert.Equal(expected, status);
            // Refusals must carry a JSON body with Success false; one without a body would fail at
            // this lookup.
            Assert.Equal(expected == 200, reply!["Success"]!.GetValue<bool>());
        }
        // Another account's token gets that account's data, never the caller's.
        if (path == "dev/social/me")
        {
            var (_, me, _) = await server.SendAsync(method, path, ilias);
            Assert.Equal(Ilias, me!["Result"]!["id"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Log_in_sessions_survive_a_restart_and_a_new_log_in_replaces_the_token()
    {
        using var data = new TempFolder();
        string first, userId;
        // The block stops and disposes the first server before the second one opens the same
        // folder.
        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            (first, userId) = await JoinAsync(server, Tamsin);
            // A computer player appears in friend lists but cannot log in, and gets the same 404
            // as an id nobody has.
            var (status, _, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, """{"SocialId":"900001"}""");
            Assert.Equal(404, status);
            (status, _, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, """{"SocialId":"nobody"}""");
            Assert.Equal(404, status);
        }
        // The token must not be readable in the store's file, although the next server still has
        // to accept it.
        Assert.DoesNotContain(first, await File.ReadAllTextAsync(Path.Combine(data.Path, DevStore.FileName)));
        await using (var server = await TestDevServer.StartAsync(data.Path))
        {
            var (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", first);
            Assert.Equal(userId, body!["Result"]!["UserId"]!.GetValue<string>());
            var second = await LogInAsync(server, Tamsin);
            var (status, _, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", first);
            Assert.Equal(401, status);
            (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData/", second);
            Assert.Equal(userId, body!["Result"]!["UserId"]!.GetValue<string>());
            // LogInAsync uploads nothing, so the three friends are there without a new upload.
            Assert.Equal(3, (await FriendsAsync(server, second))["Friends"]!.AsArray().Count);
        }
    }
}

/// <summary>
/// Writes and reads through the client's serializer and types, so a field name on which client and
/// back-end disagree fails here; hand-written JSON could not show that.
/// </summary>
public sealed class FriendsWireTests
{
    [Fact]
    public async Task A_random_opponent_uploaded_in_the_clients_form_comes_back_in_the_clients_reply_form()
    {
        await using var server = await TestDevServer.StartAsync();
        var (_, login, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, """{"SocialId":"100002"}""");
        var token = login!["Result"]!["Token"]!.GetValue<string>();
        await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, """{"UserData":{"FbId":"100002"}}""");
        var opponent = await server.RegisterAsync();
        var (_, made, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", opponent, """{"Currencies":{"Stars":260,"Experience":900}}""");
        var opponentId = made!["Result"]!["UserId"]!.GetValue<string>();

        var upload = new Vessa.Data.FriendsInfo { Name = "Ilias", LastName = "Brandt" };
        // The row gives no stars or experience, so the 260 and 900 asserted below have to come
        // from the opponent's profile.
        upload.Friends.Add(new Vessa.Data.FriendInfo { UserId = opponentId, Name = "Sam", Relation = Vessa.Data.FriendType.Random });
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putFriends/", token, Kiln.Json.JsonUtility.ToJson(upload));
        Assert.Equal(200, status);

        var (_, _, reply) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2/", token);
        // Takes the raw text, because the node parsed by SendAsync would bypass the client's own
        // reading of the reply.
        var text = await reply.Content.ReadAsStringAsync();
        var wrapped = Kiln.Json.JsonUtility.FromJson<Vessa.Net.NativeJsonRequest<Vessa.Social.FriendsService.GetFriendsResponse>.WrappedResponse>(text)!;
        Assert.True(wrapped.Success);
        var random = Assert.Single(wrapped.Result.RandomFriends);
        Assert.Equal((opponentId, 260, 900L), (random.UserId, random.Stars, random.Exp));
        // Oren and Kasimir are listed although the upload named only the opponent.
        Assert.Equal(["UB0700000000002", "UB0700000000004"], wrapped.Result.Friends.Take(2).Select(f => f.UserId));
    }
}
