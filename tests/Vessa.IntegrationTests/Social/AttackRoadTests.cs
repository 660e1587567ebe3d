/*
 * Follows an attack report to the dev back-end at two levels. The first test sends raw HTTP
 * requests and checks which reports are refused and what is kept of a good one. The second wires
 * the client services over one bus and one profile, sends an attack through VictimService, and
 * then compares the back-end's record, the friend's chat and the profile as it would be saved.
 * Both read the back-end's side from dev/state.
 */
using System.Text.Json.Nodes;
using JsonNode = System.Text.Json.Nodes.JsonNode;
using JsonUtility = Kiln.Json.JsonUtility;
using qmx.core.persistance;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Wallet;

namespace Vessa.IntegrationTests.Social;

/// <summary>
/// Shares its collection with the other NetHarness tests here; xUnit does not run tests of one
/// collection side by side.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class AttackRoadTests
{
    // Tamsin (100001) is a test account; Marla is one of her computer friends, Ilias nobody she knows yet.
    private const string Tamsin = "100001";
    /// <summary>
    /// A target the back-end lists for Tamsin: a good report against this id gives 200, one against
    /// UNKNOWN gives 403.
    /// </summary>
    private const string MarlaId = "UB0700000000001";

    private static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId)
    {
        return await server.JoinAsync(socialId);
    }

    /// <summary>
    /// Reads the attacks the back-end itself holds, without a token, so the tests do not rely on
    /// what the client believes it sent.
    /// </summary>
    private static async Task<JsonArray> AttacksAsync(TestDevServer server)
    {
        var (status, body, _) = await server.SendAsync(HttpMethod.Get, "dev/state");
        Assert.Equal(200, status);
        return body!["Attacks"]!.AsArray();
    }

    [Fact]
    public async Task Attack_reports_are_kept_only_for_listed_targets_with_a_fraction_of_damage()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, userId) = await JoinAsync(server, Tamsin);
        // Has a valid token but no social id, which is why the same report gives 409 here and 401
        // with no token.
        var stranger = await server.RegisterAsync();

        // Each row breaks one rule: no token, no social id, a target not listed, damage above 1,
        // no attack id, and message data that is text instead of an object.
        foreach (var (who, body, expected) in new (string?, string, int)[]
                 {
                     (null, """{"UserId":"UB0700000000001","AttackId":1,"Damage":0.5}""", 401),
                     (stranger, """{"UserId":"UB0700000000001","AttackId":1,"Damage":0.5}""", 409),
                     (token, """{"UserId":"UNKNOWN","AttackId":1,"Damage":0.5}""", 403),
                     (token, """{"UserId":"UB0700000000001","AttackId":1,"Damage":1.5}""", 400),
                     (token, """{"UserId":"UB0700000000001","Damage":0.5}""", 400),
                     (token, """{"UserId":"UB0700000000001","AttackId":1,"Damage":0.5,"MessageData":"x"}""", 400),
                 })
        {
            var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/attack/", who, body);
            Assert.True(expected == status, $"{body}: {status}");
        }
        // A refused report must leave nothing behind, or the Single check below would count it.
        Assert.Empty(await AttacksAsync(server));

        const string report = """{"UserId":"UB0700000000001","FbId":"900001","AttackState":2,"AttackId":7,"Damage":0.29,"UnlockChat":false,"MessageData":{"AttackType":1}}""";
        var (ok, echo, _) = await server.SendAsync(HttpMethod.Put, "main/attack/", token, report);
        Assert.Equal(200, ok);
        // Both sides pass through JsonNode, so spacing does not matter, but the order and values
        // of the properties do.
        Assert.Equal(JsonNode.Parse(report)!.ToJsonString(), echo!["Result"]!.ToJsonString());
        var kept = Assert.Single(await AttacksAsync(server));
        Assert.Equal((userId, MarlaId, 7L, 0.29, false), (kept!["Attacker"]!.GetValue<string>(), kept["Target"]!.GetValue<string>(),
            kept["AttackId"]!.GetValue<long>(), kept["Damage"]!.GetValue<double>(), kept["ResponseIsDifficult"]!.GetValue<bool>()));
    }

    /// <summary>
    /// A past hit for the chat. The attack id goes in twice, into the notification and as the
    /// message's second argument; damage is a whole percentage here, not a fraction.
    /// </summary>
    private static ChatMessage Hit(bool mine, AttackType type, string attacker, string victim, int damage, long attackId) =>
        new(new ChatData
        {
            ChatType = ChatType.AttackNotification,
            NotificationData = new ChatAttackNotificationData
                { NotificationType = type, Subtitle = "hit", Attacker = attacker, Victim = victim, Damage = damage, AttackId = attackId },
        }, attackId, mine);

    [Fact]
    public async Task An_attack_on_a_computer_friend_reaches_the_server_the_chat_and_the_saved_profile()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, userId) = await JoinAsync(server, Tamsin);
        var credentials = new ServerCredentials();
        credentials.SetToken(token);
        using var net = new NetHarness(server.BaseUrl, credentials: credentials, profiles: PlayerIds.Of(userId, Tamsin));
        Assert.True(net.Profiles.GetPlayerData(out var profile));
        var marla = new FriendVictim { User = new SimpleUserData { UserId = MarlaId, FbId = "900001", Name = "Marla", ChatId = "C-MARLA" }, FriendType = FriendType.Friend };
        profile.GameCache.Friends.Add(marla);
        // The player attacked before and Marla answered: with this attack the chat becomes a match.
        marla.ChatMessages.Add(Hit(true, AttackType.Attack, userId, MarlaId, 30, 2));
        // One hit from each side is now in the chat, so the message the attack adds will be the
        // third.
        marla.ChatMessages.Add(Hit(false, AttackType.Revenge, MarlaId, userId, 20, 3));
        // These 45 minutes are what the wait for the next attack is measured against at the end.
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings { NextAttackTimerInMinutes = 45 } } },
            new Vessa.IntegrationTests.Sync.NoResources());
        var wallet = new PlayerCurrencyService(net.Profiles, net.Bus);
        var unlock = new FriendChatUnlock(net.Profiles);
        var friends = new FriendsService(net.Server, net.Bus, net.Profiles, new ConfigFriendProgress(configs, net.Profiles), wallet, unlock);
        var victims = new VictimService(net.Profiles, net.Bus, net.Server, friends, wallet, configs, new LocalAttackHub());
        using var chat = new ChatService(net.Bus, friends, net.Profiles, victims, wallet, new GameSettings.Settings(), unlock);
        net.Bus.DeclareSignal<AttackReceivedRequestSignal>();
        net.Bus.DeclareSignal<AfterMessageReceivedRequestSignal>();
        // Started before the attack is sent, because the attack is expected to turn up in Marla's
        // chat.
        chat.Initialize();
        bool? sent = null;

        victims.SendVictimUpdate(MarlaId);
        victims.SendMessageData(MarlaId, new MessageData { Message = "take that", AttackType = AttackType.AttackWithDefence }, 0.57, ok => sent = ok, ignoreFailure: false);

        // Nothing has been pumped since the call, so the callback must already have run inside
        // SendMessageData. A null, meaning no callback, fails here too.
        Assert.True(sent);
        JsonArray attacks = [];
        // PumpUntil takes a plain condition, so the state request is waited for by blocking. The
        // last list read stays in attacks for the checks below.
        Assert.True(net.PumpUntil(() => (attacks = AttacksAsync(server).GetAwaiter().GetResult()).Count > 0));
        var kept = Assert.Single(attacks);
        Assert.Equal((userId, MarlaId, 0.57, true, true), (kept!["Attacker"]!.GetValue<string>(), kept["Target"]!.GetValue<string>(),
            kept["Damage"]!.GetValue<double>(), kept["ResponseIsDifficult"]!.GetValue<bool>(), kept["UnlockChat"]!.GetValue<bool>()));

        var own = marla.ChatMessages[^1];
        Assert.True(own.Mine);
        // The fraction 0.57 reads as 57 in the chat, while the back-end keeps 0.57. The attack id
        // must be the same on both sides.
        Assert.Equal((57, AttackType.AttackWithDefence, kept["AttackId"]!.GetValue<long>()),
            (own.ChatData.NotificationData.Damage, own.ChatData.NotificationData.NotificationType, own.ChatData.NotificationData.AttackId));
        Assert.True(chat.IsFriendChatUnlocked(marla));
        Assert.True(victims.GetNextAttackTimeSpan(marla, out var left));
        // The wait began moments ago, so up to a minute of the 45 may be gone, but never more than
        // 45 can be left.
        Assert.InRange(left, TimeSpan.FromMinutes(44), TimeSpan.FromMinutes(45));

        // Checked on the serialized text rather than the objects, since only this shows which
        // fields a save would hold.
        var saved = JsonNode.Parse(JsonUtility.ToJson(profile))!;
        var savedMarla = saved["GameCache"]!["Friends"]![0]!;
        Assert.Equal(1, savedMarla["MyTotalHits"]!.GetValue<int>());
        Assert.InRange(ProfileClock.ToUnixSeconds(ServerTime.Now) - savedMarla["LastAttackTime"]!.GetValue<long>(), 0, 5);
        // Chat messages stay out of the save; the indexer gives null for a missing property.
        Assert.Null(savedMarla["ChatMessages"]);
        Assert.Equal(1, saved["GameStats"]!["TotalAttacks"]!.GetValue<int>());
        Assert.Equal([MarlaId], saved["GameCache"]!["NewMatches"]!.AsArray().Select(n => n!.GetValue<string>()));
    }
}
