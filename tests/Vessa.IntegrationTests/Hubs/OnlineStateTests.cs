/*
 * Checks that the game's own FriendsService reads a friend's online state correctly from the dev
 * server. Ilias is the asking client, running on a NetHarness with his token, while Tamsin is a
 * bare hub connection that is opened and then closed. The service answers through callbacks that
 * run only while the harness is pumped, so each question is sent and then pumped until its answer
 * is there.
 */
using qmx.core.persistance;
using Vessa.Configs;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Wallet;
using static Vessa.IntegrationTests.Hubs.HubPlayers;

namespace Vessa.IntegrationTests.Hubs;

/// <summary>The friends list's online-state requests against the dev back-end, with the friend's live hub connection.</summary>
[Collection(NetCollection.Name)]
public sealed class OnlineStateTests
{
    [Fact]
    public async Task Both_requests_read_the_friends_live_connection_and_its_end()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var credentials = new Vessa.Net.ServerCredentials();
        // Everything the harness sends is sent as Ilias, so the lists below are his view of
        // Tamsin.
        credentials.SetToken(iliasToken);
        using var net = new NetHarness(server.BaseUrl, credentials: credentials, profiles: PlayerIds.Of(iliasId, Ilias));
        var configs = new GameConfigService(new Box<GameConfig> { Value = new GameConfig() }, new Vessa.IntegrationTests.Sync.NoResources());
        var friends = new FriendsService(net.Server, net.Bus, net.Profiles, new ConfigFriendProgress(configs, net.Profiles),
            new PlayerCurrencyService(net.Profiles, net.Bus), new FriendChatUnlock(net.Profiles));

        // Sends both kinds of request, one after the other, and returns what each says about
        // Tamsin. Null means no answer yet while pumping; in the returned online values it means
        // she was not in the list, which is different from false.
        async Task<(bool All, bool? AllOnline, bool Batch, bool? BatchOnline, string? ChatId)> AskAsync()
        {
            (bool, List<FriendsService.FriendStatusInfo>)? all = null, batch = null;
            friends.RequestAllFriendInfo((ok, list) => all = (ok, list));
            Assert.True(net.PumpUntil(() => all != null));
            friends.RequestSpecificFriendInfo([tamsinId], (ok, list) => batch = (ok, list));
            Assert.True(net.PumpUntil(() => batch != null));
            var a = all!.Value.Item2.FirstOrDefault(s => s.UserId == tamsinId);
            var b = batch!.Value.Item2.FirstOrDefault(s => s.UserId == tamsinId);
            await Task.Yield();
            return (all.Value.Item1, a?.Online, batch.Value.Item1, b?.Online, a?.ChatId);
        }

        var tamsin = await HubPeer.ConnectAsync(server, tamsinToken, tamsinId);
        var online = await AskAsync();
        Assert.Equal((true, true, true, true), (online.All, online.AllOnline, online.Batch, online.BatchOnline));
        // The chat id in the friends list must be the one the server gives for this pair.
        Assert.Equal(await ChatIdAsync(server, iliasToken, tamsinId), online.ChatId);

        await tamsin.DisposeAsync();
        // The server may notice the closed connection a little later, so the question is repeated
        // for up to ten seconds until the full list says false. A missing entry also keeps the
        // loop going, and the final assertion checks both requests.
        var end = Environment.TickCount64 + 10_000;
        var offline = await AskAsync();
        while (offline.AllOnline != false && Environment.TickCount64 < end) offline = await AskAsync();
        Assert.Equal((true, false, true, false), (offline.All, offline.AllOnline, offline.Batch, offline.BatchOnline));
    }
}
