/*
 * Checks the global and regional star rankings that the back-end builds from seeded players, the
 * fixture's computer players and uploaded profiles. A test signs players in with JoinAsync, which
 * also uploads their stars, then fetches both rankings with BoardAsync and takes them apart with
 * Entries and Position. The list of entries is limited while the caller's position is not, so the
 * two are checked separately. Each test starts its own server, so stars uploaded in one don't move
 * the rankings of another.
 */
using System.Text.Json.Nodes;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.DevServer;

public sealed class LeaderboardEndpointsTests
{
    // Fixture regions: Tamsin (100001) EU, Ilias (100002) NA; computer players Oren (NA) and Marla, Petra, Kasimir (EU).
    private const string OrenId = "UB0700000000002";
    private const string PetraId = "UB0700000000003";

    /// <summary>
    /// Logs in by social id and then uploads a profile with the same id and the given stars, since
    /// an account gets its place only with a profile. The user id comes from the upload's reply.
    /// </summary>
    private static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId, long stars)
    {
        var (_, login, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, $$"""{"SocialId":"{{socialId}}"}""");
        var token = login!["Result"]!["Token"]!.GetValue<string>();
        return (token, await UploadAsync(server, token, $$$"""{"UserData":{"FbId":"{{{socialId}}}"},"Currencies":{"Stars":{{{stars}}}}}"""));
    }

    /// <summary>
    /// Returns the id the back-end assigned, which can differ from one named inside the profile.
    /// The 200 is asserted here, so callers test only what follows from an accepted upload.
    /// </summary>
    private static async Task<string> UploadAsync(TestDevServer server, string token, string profile)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, profile);
        Assert.Equal(200, status);
        return body!["Result"]!["UserId"]!.GetValue<string>();
    }

    /// <summary>
    /// The result holds two rankings, Global and Local, both seen from the account the token
    /// belongs to.
    /// </summary>
    private static async Task<JsonNode> BoardAsync(TestDevServer server, string token)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getLeaderboard/", token);
        Assert.Equal(200, status);
        Assert.True(body!["Success"]!.GetValue<bool>());
        return body["Result"]!;
    }

    /// <summary>
    /// Reads each field without a fallback, so an entry that lacks one fails the test. The order of
    /// the reply is kept, because the tests check it.
    /// </summary>
    private static List<(string UserId, string Name, string Fbid, long Stars)> Entries(JsonNode ranking) =>
        [.. ranking["Entries"]!.AsArray().Select(e => (e!["UserId"]!.GetValue<string>(), e["Username"]!.GetValue<string>(), e["Fbid"]!.GetValue<string>(), e["Stars"]!.GetValue<long>()))];

    /// <summary>
    /// Counts from 1; 0 means that the caller has no place in this ranking.
    /// </summary>
    private static int Position(JsonNode ranking) => ranking["PlayerPosition"]!.GetValue<int>();

    /// <summary>
    /// Tamsin joins with no stars, so her expected global position is the number of seeded players,
    /// plus the fixture's four computer players, plus herself.
    /// </summary>
    [Fact]
    public async Task Rankings_list_the_first_hundred_by_stars_and_place_the_caller_beyond_them()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, "100001", stars: 0);

        var board = await BoardAsync(server, tamsin);
        var global = Entries(board["Global"]!);
        Assert.Equal(LeaderboardEndpoints.EntryLimit, global.Count);
        // Compares the names in sequence, so the order of the fields in the JSON is fixed as well.
        Assert.Equal(["UserId", "Username", "Fbid", "Stars"], board["Global"]!["Entries"]![0]!.AsObject().Select(p => p.Key));
        // OrderByDescending is stable: entries with equal stars stay as they came, and only a real
        // break in the star order makes the two lists differ.
        Assert.Equal(global.OrderByDescending(e => e.Stars).Select(e => e.UserId), global.Select(e => e.UserId));
        // Nobody has fewer stars than the newcomer, so it is last of everyone ranked, far past the list.
        Assert.Equal(LeaderboardEndpoints.SeededCount + 4 + 1, Position(board["Global"]!));
        Assert.DoesNotContain(global, e => e.UserId == tamsinId);
        // Equal stars keep the seeding order.
        var ones = LeaderboardEndpoints.Seeded.Where(p => p.Stars == global[^1].Stars).Select(p => p.UserId).ToList();
        // The limit can cut through a group of players with equal stars, so only as many seeded
        // ids are taken as the list shows with that star count.
        Assert.Equal(ones.Take(global.Count(e => e.Stars == global[^1].Stars)), global.Where(e => e.Stars == global[^1].Stars).Select(e => e.UserId));

        // Local holds the caller's region only: Oren plays from the other one.
        var local = board["Local"]!;
        // Oren has to be in the global list first, or his absence from the local one would prove
        // nothing.
        Assert.Contains(global, e => e.UserId == OrenId);
        Assert.DoesNotContain(Entries(local), e => e.UserId == OrenId);
        Assert.Contains(Entries(local), e => e.UserId == PetraId);
        Assert.True(Position(local) > LeaderboardEndpoints.EntryLimit);
        // Players of the other region count only in the global ranking, so the same caller stands
        // higher in the local one.
        Assert.True(Position(local) < Position(board["Global"]!));
    }

    [Fact]
    public async Task Players_are_ranked_by_the_stars_of_their_last_upload_in_their_own_region()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await JoinAsync(server, "100001", stars: 5000);
        var (ilias, iliasId) = await JoinAsync(server, "100002", stars: 4000);

        var board = await BoardAsync(server, tamsin);
        // The uploaded profile holds no name, so the one shown here must come from the social
        // account.
        Assert.Equal((tamsinId, "Tamsin", "100001", 5000L), Entries(board["Global"]!)[0]);
        Assert.Equal((iliasId, "Ilias", "100002", 4000L), Entries(board["Global"]!)[1]);
        Assert.Equal((1, 1), (Position(board["Global"]!), Position(board["Local"]!)));
        Assert.DoesNotContain(Entries(board["Local"]!), e => e.UserId == iliasId);

        board = await BoardAsync(server, ilias);
        // The same two uploads seen by Ilias: second overall behind Tamsin, but first in his
        // region, where she isn't ranked.
        Assert.Equal((2, 1), (Position(board["Global"]!), Position(board["Local"]!)));
        Assert.Contains(Entries(board["Local"]!), e => e.UserId == OrenId);
        Assert.DoesNotContain(Entries(board["Local"]!), e => e.UserId == tamsinId);

        // A new upload moves the player.
        await UploadAsync(server, tamsin, """{"UserData":{"FbId":"100001"},"Currencies":{"Stars":3}}""");
        // Tamsin's 3 stars replace her 5000, so the last upload counts and not the best one. Ilias
        // uploaded nothing new and still moves from second to first.
        board = await BoardAsync(server, ilias);
        Assert.Equal(1, Position(board["Global"]!));
        Assert.DoesNotContain(Entries(board["Global"]!), e => e.UserId == tamsinId);
    }

    [Fact]
    public async Task An_account_without_a_social_login_ranks_with_no_picture_and_one_without_a_profile_has_no_place()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        var board = await BoardAsync(server, token);
        // Registering alone gives no place; the upload below is what brings the account into the
        // rankings.
        Assert.Equal((0, 0), (Position(board["Global"]!), Position(board["Local"]!)));

        // The stars are written as 2500.0 on purpose: a number with a decimal point must still
        // come back as the whole number 2500.
        var userId = await UploadAsync(server, token, """{"UserData":{"CustomName":"Sam"},"Currencies":{"Stars":2500.0}}""");
        board = await BoardAsync(server, token);
        var me = Assert.Single(Entries(board["Global"]!), e => e.UserId == userId);
        Assert.Equal(("Sam", "", 2500L), (me.Name, me.Fbid, me.Stars));
        // The position must agree with the list: an entry at index 0 has position 1.
        Assert.Equal(Position(board["Global"]!), Entries(board["Global"]!).IndexOf(me) + 1);
        // An account with no social login still belongs to a region and appears in its local
        // ranking.
        Assert.Contains(Entries(board["Local"]!), e => e.UserId == userId);
    }

    [Fact]
    public async Task The_number_of_seeded_ranking_players_is_an_option()
    {
        // The null gives the server no data folder; the remaining arguments are command-line
        // options, here asking for no seeded players.
        await using var server = await TestDevServer.StartAsync(null, "--ranking-players", "0");
        var (tamsin, tamsinId) = await JoinAsync(server, "100001", stars: 0);
        var board = await BoardAsync(server, tamsin);
        // The four computer players of the fixture and the caller.
        Assert.Equal(["UB0700000000003", "UB0700000000002", "UB0700000000004", "UB0700000000001", tamsinId], Entries(board["Global"]!).Select(e => e.UserId));
        // Four computer players and the caller make five, and with 0 stars the caller comes last.
        Assert.Equal(5, Position(board["Global"]!));
        // Calls the generator directly, without the server, and pins the second name so that a
        // change in how players are generated is noticed.
        Assert.Equal("Bela Harrowgate", LeaderboardEndpoints.SeededPlayers(2)[1].Username);
    }

    [Fact]
    public async Task The_rankings_need_a_valid_token()
    {
        await using var server = await TestDevServer.StartAsync();
        // Covers a request with no token and one whose token was never issued.
        foreach (var token in new[] { null, "not-a-token" })
        {
            var (status, body, _) = await server.SendAsync(HttpMethod.Get, "main/getLeaderboard/", token);
            Assert.Equal(401, status);
            Assert.False(body!["Success"]!.GetValue<bool>());
        }
    }

    [Fact]
    public async Task No_upload_may_claim_a_seeded_ranking_player_id()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        // Seeded players never registered, yet their ids must count as taken. The upload itself is
        // accepted and the account gets another id.
        var seeded = LeaderboardEndpoints.Seeded[0].UserId;
        var userId = await UploadAsync(server, token, $$$"""{"UserData":{"UserId":"{{{seeded}}}"},"Currencies":{"Stars":1}}""");
        Assert.NotEqual(seeded, userId);
    }
}
