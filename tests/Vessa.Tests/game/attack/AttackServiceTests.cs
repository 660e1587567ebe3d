/*
 * Exercises how the attack service picks an arena and how it finds a random opponent. The request
 * runs in stages: ask the server, end at once if the opponent is known or missing, otherwise
 * upload the stranger as a random friend, then refresh the friends list and look for that opponent
 * in it. The caller's callback reports whether the request and upload worked, and a later signal
 * carries the opponent or none. Tests answer each server exchange by hand, so they can fail a
 * stage or slip another event in between. Both results go into one list, which makes their order
 * part of each check.
 */
using Kiln.Animation;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.App;
using Vessa.Attack;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Tests.Game.Data;
using Vessa.Tests.net.sync;
using Vessa.Wallet;
using static Vessa.Social.FriendsService;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// The attack service's arena choice and random-opponent request over the real friends, victim and
/// log-in services and a scripted server. The load task and the window are not reached here.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class AttackServiceTests
{
    /// <summary>
    /// Fixed answers for the friends service. The arena level equals the number of stars, and
    /// experience has no influence.
    /// </summary>
    private sealed class Progress : IFriendProgress
    {
        public int GetArenaLevel(long stars) => (int)stars;
        public int GetLevelForExperience(long experience) => 1;
        public long GetCurrentInviteBonus() => 0;
    }

    private readonly SignalBus _bus = new();
    private readonly ScriptedServer _server;
    /// <summary>
    /// The profile sits in a box that the services share, so a test can replace it or set it to
    /// null in the middle of a request and they all see the change.
    /// </summary>
    private readonly Box<PlayerData> _profile = new() { Value = new PlayerData { UserData = new MeUserData("fb-me") { UserId = "UME" } } };
    private readonly Box<GameConfig> _config = new();
    private readonly FriendsService _friends;
    private readonly AttackService _attack;
    /// <summary>
    /// Callback results and signals share this list. Two separate lists would hide which of them
    /// came first.
    /// </summary>
    private readonly List<string> _outcomes = [];

    /// <summary>
    /// The test runner uses this constructor, which fixes the random seed so that a run can be
    /// repeated. The other one lets a test build further rigs with seeds of its own.
    /// </summary>
    public AttackServiceTests() : this(7) { }

    private AttackServiceTests(int seed)
    {
        // The address set-up is static and shared by the process, and the signals are declared
        // before the services that use the bus are built.
        Api.Configure(BackendSettings.Default);
        SignalDeclarations.DeclareAll(_bus);
        _bus.DeclareSignal<DepositedCurrency>();
        _server = new ScriptedServer(_bus);
        var configs = new GameConfigService(_config, new TextResources());
        var players = new PlayerDataService(_profile, configs, _bus);
        var wallet = new PlayerCurrencyService(players, _bus);
        _friends = new FriendsService(_server, _bus, players, new Progress(), wallet, new NoFriendChatUnlock());
        var victims = new VictimService(players, _bus, _server, _friends, wallet, configs, new LocalAttackHub());
        var facebook = new FacebookDataProvider(_server, _bus, () => null!, players, _friends, null!, null!);
        var armory = new ArmoryService(players, configs, _bus);
        // The nulls take the place of services that arena choice and the opponent request do not
        // touch. A test that goes on to open the attack would need real ones.
        _attack = new AttackService(_server, null!, null!, _bus, null!, players, configs, victims, new ShellStandIns(), armory, _friends, facebook,
            random: new RandomSource(seed));
        _bus.Subscribe<AttackRandomVictimReadySignal>(s => _outcomes.Add("signal " + (s.Victim?.UserId ?? "none")));
        UseArenas(7);
    }

    /// <summary>
    /// Swaps the whole configuration for one with the given number of arenas, numbered from 0.
    /// Since the box is shared, the running services see the new table.
    /// </summary>
    private void UseArenas(int count) =>
        _config.Value = new GameConfigSerialized { Arenas = [.. Enumerable.Range(0, count).Select(i => new ArenaData { Level = i, Name = "A" + i, Stars = i * 10 })] }.GetConfig();

    /// <summary>
    /// Adds the friend straight to the profile's cached list, without a server reply, so it counts
    /// as known from that moment.
    /// </summary>
    private FriendVictim Friend(string userId, int level, FriendType type = FriendType.Friend)
    {
        var friend = new FriendVictim { User = new SimpleUserData { UserId = userId, FbId = "fb-" + userId, Name = userId }, Level = level, FriendType = type, FriendOfFriends = [] };
        _profile.Value.GameCache.Friends.Add(friend);
        return friend;
    }

    /// <summary>
    /// Draws run at once and in order. Each draw changes the service's record of played arenas, so
    /// the number of draws matters to later checks.
    /// </summary>
    private int[] Arenas(string enemy, int attacks) => [.. Enumerable.Range(0, attacks).Select(_ => _attack.GetRandomArenaId(enemy))];

    /// <summary>
    /// There are two separate reasons for arena 0: a level of 1 or less, even with seven arenas,
    /// and a table with a single arena, even at level 5.
    /// </summary>
    [Theory]
    [InlineData(1, 7)]
    [InlineData(0, 7)]
    [InlineData(5, 1)]
    public void A_low_friend_or_a_single_arena_always_plays_arena_0(int level, int arenas)
    {
        UseArenas(arenas);
        Friend("UA", level);
        Assert.Equal([0, 0, 0, 0], Arenas("UA", 4));
    }

    /// <summary>
    /// A friend at level 3 has arenas 0, 1 and 2. The first three draws must be these in some
    /// order, and the fourth starts a new cycle that may not open with the arena just played. Forty
    /// seeds make it unlikely that a wrong rule passes by luck.
    /// </summary>
    [Fact]
    public void Arenas_cycle_per_enemy_without_repeating_the_last_one()
    {
        for (var seed = 0; seed < 40; seed++)
        {
            var rig = new AttackServiceTests(seed);
            rig.Friend("UA", 3);
            rig.Friend("UB", 5);
            var a = rig.Arenas("UA", 4);
            Assert.Equal([0, 1, 2], a.Take(3).Order());
            Assert.NotEqual(a[2], a[3]);
            Assert.InRange(a[3], 0, 2);
            // The rule also holds across a change of enemy: the first arena against the new one
            // differs from the last arena played against the old one.
            Assert.NotEqual(a[3], rig._attack.GetRandomArenaId("UB"));
        }
    }

    [Fact]
    public void An_unknown_friend_or_no_configuration_plays_arena_0_and_leaves_the_cycles_alone()
    {
        Friend("UA", 4);
        var first = _attack.GetRandomArenaId("UA");
        // Copied into an array, because comparing the service's list with itself would pass even
        // if the later calls had changed it.
        var available = _attack.ArenasAvailable.ToArray();
        Assert.Equal(0, _attack.GetRandomArenaId("NOBODY"));
        _config.Value = null!;
        Assert.Equal(0, _attack.GetRandomArenaId("UA"));
        Assert.Equal(available, _attack.ArenasAvailable);
        Assert.Equal([first], _attack.ArenasPlayed);
    }

    /// <summary>
    /// With no arenas the highest level is 0 - 1, which is the -1 in the messages. The first draw
    /// is logged as a new enemy and the second as the same enemy, so both paths have to fall back
    /// to arena 0.
    /// </summary>
    [Fact]
    public void An_empty_arena_table_still_draws_arena_0_and_logs_the_error()
    {
        UseArenas(0);
        Friend("UA", 3);
        using var log = new LogCapture();
        Assert.Equal([0, 0], Arenas("UA", 2));
        Assert.Contains(log.Messages, m => m.Message.Contains("PreviousArena -1, MaxLevel -1, New Enemy"));
        Assert.Contains(log.Messages, m => m.Message.Contains("MaxLevel -1, Same Enemy"));
    }

    private void AskForOpponent() => _attack.TryAttackRandomVictim(ok => _outcomes.Add("callback " + ok));

    private ScriptedServer.Exchange Last(RequestAddress address) => _server.Last(address);

    /// <summary>
    /// A blocked friend is still named, so the server can leave that person out, while friends of
    /// the random type are not.
    /// </summary>
    [Fact]
    public void The_request_names_every_friend_but_random_ones_and_the_count_of_random_games()
    {
        Friend("UA", 1);
        Friend("UR", 1, FriendType.Random);
        Friend("UB", 1);
        _profile.Value.GameCache.BlockedFriends.Add("UB");
        _profile.Value.GameCache.NumberOfRandomGames = 4;
        AskForOpponent();
        Assert.Equal("""{"UserIds":["UA","UB"],"AttackCount":4}""", Last(Api.GetRandomVictim).Body);

        // Without a profile the request still goes out, with an empty list and a count of 0.
        _profile.Value = null!;
        AskForOpponent();
        Assert.Equal("""{"UserIds":[],"AttackCount":0}""", Last(Api.GetRandomVictim).Body);
    }

    public static TheoryData<string, string[]> KnownOrNone => new()
    {
        { "", ["callback False", "signal none"] },
        { "UA", ["callback True", "signal UA"] },
        { "UB", ["callback True", "signal UB"] },
        { "UR", ["callback True", "signal UR"] },
    };

    /// <summary>
    /// Blocked and random friends count as known too. The callback comes before the signal, and no
    /// pending opponent may remain afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(KnownOrNone))]
    public void No_opponent_or_a_known_one_ends_at_once_without_an_upload(string userId, string[] outcome)
    {
        Friend("UA", 1);
        Friend("UB", 1);
        Friend("UR", 1, FriendType.Random);
        _profile.Value.GameCache.BlockedFriends.Add("UB");
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(new AttackService.RandomBuddyResponse { UserId = userId });
        Assert.Equal(outcome, _outcomes);
        Assert.Equal(0, _server.Count(Api.UploadFriendsAddress));
        Assert.False(_attack.GetRandomBuddy(out _));
    }

    [Fact]
    public void A_failed_request_ends_with_false_and_no_opponent()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Fail(500);
        Assert.Equal(["callback False", "signal none"], _outcomes);
    }

    private static AttackService.RandomBuddyResponse Stranger => new() { UserId = "UNEW", FbId = "fb-new", Name = "Nia", LastName = "Ode" };

    /// <summary>
    /// Puts the given ids under random friends and leaves the other two lists empty, as the reply
    /// would look after a stranger was uploaded.
    /// </summary>
    private static GetFriendsResponse FriendsWith(params string[] ids) =>
        new() { Friends = [], FriendsOfFriends = [], RandomFriends = [.. ids.Select(id => new FriendResponseData { UserId = id, FbId = "fb-" + id, Name = id, FriendOf = [] })] };

    /// <summary>
    /// The successful path in full. Nothing is reported until the upload is answered; then the
    /// callback comes, and the signal waits for the friends reply.
    /// </summary>
    [Fact]
    public void A_new_opponent_is_uploaded_as_random_then_the_friends_reply_brings_it()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(Stranger);
        Assert.Empty(_outcomes);
        var upload = JsonNode.Parse(Last(Api.UploadFriendsAddress).Body!);
        Assert.Equal(("UNEW", "Nia", 3), (upload["Friends"]![0]!["UserId"]!.AsString(), upload["Friends"]![0]!["Name"]!.AsString(), upload["Friends"]![0]!["Relation"]!.AsInt()));

        // The reply's list is empty, so the success of the upload is what counts and not its
        // content.
        Last(Api.UploadFriendsAddress).Complete(new List<FriendResponseData>());
        Assert.Equal(["callback True"], _outcomes);
        Last(Api.GetFriendsAddressV2).Complete(FriendsWith("UNEW"));
        Assert.Equal(["callback True", "signal UNEW"], _outcomes);
        Assert.False(_attack.GetRandomBuddy(out _));
    }

    /// <summary>
    /// The profile disappears between the question and the answer. Without it no upload is sent, so
    /// the request has to end here or the caller would wait forever.
    /// </summary>
    [Fact]
    public void A_new_opponent_when_the_profile_is_gone_ends_at_once_instead_of_waiting_for_an_upload_that_never_answers()
    {
        AskForOpponent();
        _profile.Value = null!;
        Last(Api.GetRandomVictim).Complete(Stranger);
        Assert.Equal(["callback False", "signal none"], _outcomes);
        Assert.Equal(0, _server.Count(Api.UploadFriendsAddress));
    }

    [Fact]
    public void A_failed_upload_ends_with_false_and_no_opponent()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(Stranger);
        // The log capture covers just this failure, so the expected error is caught while anything
        // logged later still shows.
        using (new LogCapture()) Last(Api.UploadFriendsAddress).Fail(500);
        Assert.Equal(["callback False", "signal none"], _outcomes);
        Assert.False(_attack.GetRandomBuddy(out _));
    }

    [Fact]
    public void A_friends_reply_without_the_opponent_ends_the_request_with_none()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(Stranger);
        Last(Api.UploadFriendsAddress).Complete(new List<FriendResponseData>());
        Last(Api.GetFriendsAddressV2).Complete(FriendsWith("UOTHER"));
        Assert.Equal(["callback True", "signal none"], _outcomes);
    }

    /// <summary>
    /// The callback has already reported true when the refresh fails, so the signal with no
    /// opponent is the one way left to tell listeners that the attack will not start.
    /// </summary>
    [Fact]
    public void A_failed_refresh_after_the_upload_ends_with_one_signal_and_a_later_refresh_starts_nothing()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(Stranger);
        Last(Api.UploadFriendsAddress).Complete(new List<FriendResponseData>());
        using (new LogCapture()) Last(Api.GetFriendsAddressV2).Fail(500);
        Assert.Equal(["callback True", "signal none"], _outcomes);

        // The periodic refresh, which now lists the opponent, must not start an attack nobody waits for.
        _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
        Last(Api.GetFriendsAddressV2).Complete(FriendsWith("UNEW"));
        Assert.Equal(["callback True", "signal none"], _outcomes);
    }

    /// <summary>
    /// A refresh that was not started by the finished upload cannot be expected to list the
    /// stranger yet. Its reply without the opponent must therefore be ignored, and the request ends
    /// with the refresh that follows the upload.
    /// </summary>
    [Fact]
    public void A_refresh_that_lands_during_the_upload_does_not_end_the_request()
    {
        AskForOpponent();
        Last(Api.GetRandomVictim).Complete(Stranger);
        _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
        Last(Api.GetFriendsAddressV2).Complete(FriendsWith("UOTHER"));
        Assert.Empty(_outcomes);
        Last(Api.UploadFriendsAddress).Complete(new List<FriendResponseData>());
        Last(Api.GetFriendsAddressV2).Complete(FriendsWith("UNEW"));
        Assert.Equal(["callback True", "signal UNEW"], _outcomes);
    }
}
