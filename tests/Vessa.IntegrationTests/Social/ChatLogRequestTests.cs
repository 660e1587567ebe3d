/*
 * Seeds the dev back-end with chat entries, asks for them through ChatService, and checks both the
 * answer handed to the callback and the telemetry sent on the bus. Requests answer only while the
 * harness is pumped, so each one is followed by PumpUntil. Fetching does not fill the friends'
 * chats; the test passes the answer to UpdateChatInfo for that. A reply without chats and a
 * failing back-end follow on the same service.
 */
using Kiln.Signals;
using qmx.core.persistance;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.Wallet;

namespace Vessa.IntegrationTests.Social;

/// <summary>The chat logs request of the chat service against the dev back-end.</summary>
[Collection(NetCollection.Name)]
public sealed class ChatLogRequestTests
{
    private static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId)
    {
        return await server.JoinAsync(socialId);
    }

    [Fact]
    public async Task The_logs_of_the_friends_chats_come_back_rebuilt_and_a_failure_gives_none_with_its_telemetry()
    {
        await using var server = await TestDevServer.StartAsync();
        var (token, tamsinId) = await JoinAsync(server, "100001");
        var (_, iliasId) = await JoinAsync(server, "100002");
        // Ilias and Tamsin's chat gets one text and one attack; the third entry is in a chat
        // Tamsin has no part in.
        server.ChatLogs.AddMessage(iliasId, tamsinId, "hello Tamsin", time: 1_700_000_000);
        server.Store.AddHubAttack(SocialEndpoints.ChatId(tamsinId, iliasId), tamsinId, iliasId, null, 1, "boom", 0.57, false, null, out _);
        server.ChatLogs.AddMessage("UB0700000000002", iliasId, "between others");
        var credentials = new ServerCredentials();
        credentials.SetToken(token);
        using var net = new NetHarness(server.BaseUrl, credentials: credentials, profiles: PlayerIds.Of(tamsinId, "100001"));
        Assert.True(net.Profiles.GetPlayerData(out var profile));
        var ilias = new FriendVictim { User = new SimpleUserData { UserId = iliasId, Name = "Ilias", ChatId = SocialEndpoints.ChatId(tamsinId, iliasId) }, FriendType = FriendType.Friend };
        // Oren carries the id of his chat with Ilias, so the profile does name that chat, yet only
        // one log may come back.
        var other = new FriendVictim { User = new SimpleUserData { UserId = "UB0700000000002", Name = "Oren", ChatId = SocialEndpoints.ChatId("UB0700000000002", iliasId) } };
        profile.GameCache.Friends.AddRange([ilias, other]);
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { MainSettings = new MainGameSettings() } }, new Vessa.IntegrationTests.Sync.NoResources());
        var wallet = new PlayerCurrencyService(net.Profiles, net.Bus);
        var unlock = new FriendChatUnlock(net.Profiles);
        var friends = new FriendsService(net.Server, net.Bus, net.Profiles, new ConfigFriendProgress(configs, net.Profiles), wallet, unlock);
        var victims = new VictimService(net.Profiles, net.Bus, net.Server, friends, wallet, configs, new LocalAttackHub());
        using var chat = new ChatService(net.Bus, friends, net.Profiles, victims, wallet, new GameSettings.Settings(), unlock, net.Server);
        var telemetry = new List<LogTelemetrySignal>();
        net.Bus.Subscribe<LogTelemetrySignal>(telemetry.Add);

        (bool Success, List<ChatInfo> Chats)? answer = null;
        chat.GetAllChatHistroy((ok, chats) => answer = (ok, chats));
        Assert.True(net.PumpUntil(() => answer != null));

        Assert.True(answer!.Value.Success);
        var log = Assert.Single(answer.Value.Chats);
        Assert.Equal(ilias.User.ChatId, log.ChatId);
        // The count reported is that of chats, not messages: the one chat holds two entries.
        Assert.Equal("1", Assert.Single(telemetry, t => t.EventName == ChatService.GetChatLogResultEvent).Data!["ChatLogCount"]!.ToString());
        chat.UpdateChatInfo(answer.Value.Chats);
        // The attack comes second and has an empty text, because it is rebuilt as a notification;
        // its "boom" does not become a chat message.
        Assert.Equal(["hello Tamsin", ""], ilias.ChatMessages.Select(m => m.ChatData.MessageData.Message));
        // The 0.57 stored above becomes 57, and the hit is Tamsin's own because she was the
        // attacker.
        Assert.Equal((57, true), (ilias.ChatMessages[1].ChatData.NotificationData.Damage, ilias.ChatMessages[1].Mine));

        // A reply without chats is a success with none, and no count is reported.
        telemetry.Clear();
        answer = null;
        // The reply is handed in directly, with no new request. The service still holds the
        // callback of the first one, which sets answer again before this call returns.
        chat.OnRequestCompleted(Api.ChatLog, new ChatLogsResponse());
        Assert.Equal((true, 0), (answer!.Value.Success, answer.Value.Chats.Count));
        Assert.Empty(telemetry);

        // Set on the back-end, so the request really goes out and fails there.
        await server.SetFaultsAsync(new FaultSettings { ChatLogsFail = true });
        answer = null;
        chat.GetChatHistoryFromChatIds([ilias.User.ChatId], (ok, chats) => answer = (ok, chats));
        Assert.True(net.PumpUntil(() => answer != null));
        // A failure gives an empty list, not null, so callers can read Chats either way.
        Assert.Equal((false, 0), (answer!.Value.Success, answer.Value.Chats.Count));
        var error = Assert.Single(telemetry, t => t.EventName == ChatService.ServerRequestErrorEvent);
        Assert.Equal("ChatLog", error.Data!["EndPoint"]!.AsString());
        // Only the presence of a code is checked, not its value.
        Assert.NotNull(error.Data["ErrorCode"]);
    }
}
