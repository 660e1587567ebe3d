/*
 * Runs the attack service's search for a random opponent and records what it reports, as text in
 * the order it arrives. Most tests join a started dev back-end, fill the profile's friend list and
 * then ask; the friends must be added before asking, because they decide who can still be offered.
 * One test replaces the back-end with scripted replies to reach a failing friends list, and the
 * last one calls the endpoint directly to check its choice and its refusals.
 */
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Wallet;
using qmx.core.persistance;

namespace Vessa.IntegrationTests.Social;

/// <summary>The random-opponent request of the attack service against the dev back-end, through the real friends and log-in services.</summary>
[Collection(NetCollection.Name)]
public sealed class RandomOpponentTests
{
    // Tamsin (100001) knows three computer players directly; Kasimir (900004) is a friend of one of them only.
    private const string Tamsin = "100001";
    /// <summary>
    /// In the dev back-end's data the first three are the direct friends and the last is reachable
    /// only through one of them, so he is the one offered once the other three are listed.
    /// </summary>
    private const string Marla = "UB0700000000001", Oren = "UB0700000000002", Petra = "UB0700000000003", Kasimir = "UB0700000000004";

    /// <summary>
    /// Builds the attack service with its real collaborators around one request harness, signed in
    /// as one player. Outcomes holds callback and signal entries together, so comparing the whole
    /// list checks their order and that none came twice.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly NetHarness Net;
        public readonly AttackService Attack;
        public readonly List<string> Outcomes = [];
        public readonly PlayerData Profile;

        public Rig(string baseUrl, string token, string userId)
        {
            var credentials = new ServerCredentials();
            credentials.SetToken(token);
            Net = new NetHarness(baseUrl, credentials: credentials, profiles: PlayerIds.Of(userId, Tamsin));
            // The tests change this profile object directly, and the services read the same
            // provider, so friends added later are seen by the next request.
            Assert.True(Net.Profiles.GetPlayerData(out Profile));
            SignalDeclarations.DeclareAll(Net.Bus);
            Net.Bus.DeclareSignal<DepositedCurrency>();
            var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings() } }, new Vessa.IntegrationTests.Sync.NoResources());
            var wallet = new PlayerCurrencyService(Net.Profiles, Net.Bus);
            var friends = new FriendsService(Net.Server, Net.Bus, Net.Profiles, new ConfigFriendProgress(configs, Net.Profiles), wallet, new NoFriendChatUnlock());
            var victims = new VictimService(Net.Profiles, Net.Bus, Net.Server, friends, wallet, configs, new LocalAttackHub());
            // The null arguments stand where these requests need no collaborator; a test that goes
            // further into log-in has to supply them.
            var facebook = new FacebookDataProvider(Net.Server, Net.Bus, () => null!, Net.Profiles, friends, null!, null!);
            // The load task and the window are not reached by these requests.
            Attack = new AttackService(Net.Server, null!, null!, Net.Bus, null!, Net.Profiles, configs, victims, new ShellStandIns(),
                new ArmoryService(Net.Profiles, configs, Net.Bus), friends, facebook);
            // A signal without a victim is written as "signal none", which keeps it apart from no
            // signal at all.
            Net.Bus.Subscribe<AttackRandomVictimReadySignal>(s => Outcomes.Add("signal " + (s.Victim?.UserId ?? "none")));
        }

        /// <summary>
        /// Adds to the cached list only, with no request to the back-end. A blocked friend stays in
        /// the list as well as in the blocked ids, as the test of the blocked opponent needs.
        /// </summary>
        public void Friend(string userId, FriendType type = FriendType.Friend, bool blocked = false)
        {
            Profile.GameCache.Friends.Add(new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "", Name = userId, ChatId = "" }, FriendType = type, FriendOfFriends = [] });
            if (blocked) Profile.GameCache.BlockedFriends.Add(userId);
        }

        /// <summary>
        /// Waits for the signal and not for the callback, since the signal is the last outcome.
        /// Call it once per rig: a signal left in Outcomes by an earlier call would end the wait at
        /// once.
        /// </summary>
        public void Ask()
        {
            Attack.TryAttackRandomVictim(ok => Outcomes.Add("callback " + ok));
            // On a timeout the message lists the outcomes so far, which shows whether at least the
            // callback came.
            Assert.True(Net.PumpUntil(() => Outcomes.Any(o => o.StartsWith("signal", StringComparison.Ordinal))), string.Join(", ", Outcomes));
            // A second signal would come within a few frames.
            Net.PumpUntil(() => false, seconds: 0.5);
        }

        /// <summary>
        /// Counts recorded responses, so a request still waiting for its reply is not included.
        /// </summary>
        public int Sent(RequestAddress address) => Net.Responses.Count(r => r.Address.Equals(address));

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// Logs in with Tamsin's social id, then uploads a small profile, because the reply to that
    /// upload is where the user id comes from. The rig needs both the token and this id.
    /// </summary>
    private static async Task<Rig> JoinAsync(TestDevServer server)
    {
        var (_, login, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, $$"""{"SocialId":"{{Tamsin}}"}""");
        var token = login!["Result"]!["Token"]!.GetValue<string>();
        // Three dollar signs make three braces the mark of an inserted value, so the two closing
        // braces of the JSON stay plain text.
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, $$$"""{"UserData":{"FbId":"{{{Tamsin}}}"}}""");
        return new Rig(server.BaseUrl, token, body!["Result"]!["UserId"]!.GetValue<string>());
    }

    [Fact]
    public async Task With_everyone_listed_there_is_no_opponent()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = await JoinAsync(server);
        // All four are ordinary friends here, so each id is excluded and the back-end has nobody
        // left to offer.
        foreach (var id in new[] { Marla, Oren, Petra, Kasimir }) rig.Friend(id);
        rig.Ask();
        // The callback comes before the signal, and both report the empty result.
        Assert.Equal(["callback False", "signal none"], rig.Outcomes);
        Assert.Equal(0, rig.Sent(Api.UploadFriendsAddress));
    }

    [Fact]
    public async Task An_opponent_already_among_the_friends_even_blocked_is_attacked_without_an_upload()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = await JoinAsync(server);
        rig.Friend(Marla);
        rig.Friend(Oren);
        rig.Friend(Petra);
        // A random opponent met before is not sent, so the back-end may offer it again.
        rig.Friend(Kasimir, FriendType.Random, blocked: true);
        rig.Ask();
        // Kasimir is the only one offered, because the three ordinary friends are excluded. Being
        // blocked does not stop the attack.
        Assert.Equal(["callback True", "signal " + Kasimir], rig.Outcomes);
        // He is already in the cached list, so there is no new friend to upload.
        Assert.Equal(0, rig.Sent(Api.UploadFriendsAddress));
    }

    [Fact]
    public async Task A_new_opponent_is_uploaded_the_friends_refresh_and_the_signal_carries_it()
    {
        await using var server = await TestDevServer.StartAsync();
        using var rig = await JoinAsync(server);
        rig.Friend(Marla);
        rig.Friend(Oren);
        rig.Friend(Petra);
        rig.Ask();
        // With the direct friends excluded, the choice falls on the friend of a friend.
        Assert.Equal(["callback True", "signal " + Kasimir], rig.Outcomes);
        Assert.Equal(1, rig.Sent(Api.UploadFriendsAddress));
        // One upload is followed by one download of the list, and that download brings Kasimir
        // into the cached friends checked below.
        Assert.Equal(1, rig.Sent(Api.GetFriendsAddressV2));
        Assert.Contains(rig.Profile.GameCache.Friends, f => f.User.UserId == Kasimir);
        // Once the signal has carried the opponent, there is no random buddy left to fetch.
        Assert.False(rig.Attack.GetRandomBuddy(out _));
    }

    [Fact]
    public void A_failed_refresh_after_the_upload_ends_with_one_signal_with_no_opponent()
    {
        // A back-end that offers an opponent and takes the upload, then fails the friends list.
        using var http = new ScriptedHttpServer
        {
            Answer = request => request.RequestLine.Split(' ')[1].TrimEnd('/') switch
            {
                "/main/getRandomVictimV2" => (200, [], $$$"""{"Result":{"UserId":"{{{Kasimir}}}","FbId":"900004","Name":"Kasimir","LastName":"Dorn"},"Success":true,"Message":false}"""),
                "/main/putFriends" => (200, [], """{"Result":[],"Success":true,"Message":false}"""),
                _ => (500, [], """{"Result":null,"Success":false,"Message":true,"ErrorCode":1,"Error":"failing"}"""),
            },
        };
        // The scripted server answers by path alone, so any token and user id will do.
        using var rig = new Rig(http.BaseUrl, "TOKEN", "UME");
        rig.Friend(Marla);
        rig.Ask();
        // The callback already said True when the opponent was offered; the failure comes later,
        // so it can only show in the signal.
        Assert.Equal(["callback True", "signal none"], rig.Outcomes);
        // Shows that the run got as far as the refresh. Without this check, an earlier failure
        // with the same outcomes would pass too.
        Assert.Contains(http.Requests, r => r.RequestLine.Contains("/main/getFriendsV2", StringComparison.Ordinal));
        Assert.False(rig.Attack.GetRandomBuddy(out _));
    }

    [Fact]
    public async Task The_back_end_turns_its_choice_by_the_count_of_random_games_and_refuses_a_bad_body()
    {
        await using var server = await TestDevServer.StartAsync();
        var (_, login, _) = await server.SendAsync(HttpMethod.Put, "dev/social/login", null, $$"""{"SocialId":"{{Tamsin}}"}""");
        var token = login!["Result"]!["Token"]!.GetValue<string>();
        await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, $$$"""{"UserData":{"FbId":"{{{Tamsin}}}"}}""");

        // Returns the id of the chosen opponent. It expects status 200 and a result, so refusals
        // are tested without it.
        async Task<string> Pick(string body)
        {
            var (status, reply, _) = await server.SendAsync(HttpMethod.Put, "main/getRandomVictimV2/", token, body);
            Assert.Equal(200, status);
            return reply!["Result"]!["UserId"]!.GetValue<string>();
        }

        // Nobody is excluded, so the count alone moves the choice: 0 gives Marla and 1 gives Oren.
        Assert.Equal(Marla, await Pick("""{"UserIds":[],"AttackCount":0}"""));
        Assert.Equal(Oren, await Pick("""{"UserIds":[],"AttackCount":1}"""));
        // Marla and Oren are excluded, so count 0 now lands on Petra. Marla's id is sent in lower
        // case to show that ids are matched without regard to case.
        Assert.Equal(Petra, await Pick($$"""{"UserIds":["{{Marla.ToLowerInvariant()}}","{{Oren}}"],"AttackCount":0}"""));
        // In turn: a list that is no array, an id that is no string, a negative count, a count
        // given as text, and a body that is not JSON.
        foreach (var bad in new[] { """{"UserIds":"x"}""", """{"UserIds":[1]}""", """{"AttackCount":-1}""", """{"AttackCount":"2"}""", "not json" })
        {
            var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/getRandomVictimV2/", token, bad);
            Assert.True(status == 400, $"{bad}: {status}");
        }
        // The body is acceptable here, so the 401 comes from the missing token.
        var (refused, _, _) = await server.SendAsync(HttpMethod.Put, "main/getRandomVictimV2/", null, "{}");
        Assert.Equal(401, refused);
    }
}
