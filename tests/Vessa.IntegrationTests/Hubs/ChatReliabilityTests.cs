/*
 * Drives two chat clients against a running dev server and checks that both end with the same
 * history, once each and in the server's order. Each test starts a server, gets both accounts from
 * PlayersAsync and builds one ChatRig per player with ClientAsync. The tests step the clients'
 * frames by hand, so waits go through StepBoth, which steps the two in turn while real time passes
 * for the sockets. Settled tells when a wait may end, and AssertSame then compares both histories
 * with the expected texts.
 */
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;
using Vessa.Tests.Social.Hubs;
using static Vessa.IntegrationTests.Hubs.HubPlayers;

namespace Vessa.IntegrationTests.Hubs;

/// <summary>Two players' chat clients against the dev hubs on 127.0.0.1: bursts, drops and restarts, every message once and in order.</summary>
[Collection(ProfileClockCollection.Name)]
public class ChatReliabilityTests
{
    private sealed record Players(string TamsinToken, string TamsinId, string IliasToken, string IliasId, string ChatId);

    /// <summary>
    /// Both joins come before the chat lookup, because ChatIdAsync finds the chat by Ilias's user
    /// id in Tamsin's friend list. That one id then serves both clients.
    /// </summary>
    private static async Task<Players> PlayersAsync(TestDevServer server)
    {
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        return new Players(tamsinToken, tamsinId, iliasToken, iliasId, await ChatIdAsync(server, tamsinToken, iliasId));
    }

    /// <summary>A player's client (notification hub and chat hubs over real connections), logged in and connected.</summary>
    private static async Task<ChatRig> ClientAsync(TestDevServer server, string token, string userId, string socialId, string friendId, string chatId)
    {
        var hub = new HubRig(factory: new SignalRHubConnectionFactory(), userId: userId, fbId: socialId);
        // The token has to be in place before LogInAsync, which reads it back for the bootstrap
        // request.
        hub.Credentials.SetToken(token);
        hub.AddFriend(friendId, chatId);
        var rig = new ChatRig(hub, new SignalRHubConnectionFactory(), friendId);
        await LogInAsync(rig, server);
        return rig;
    }

    /// <summary>
    /// Asks the server's bootstrap for the notification address, then hands it to the service as if
    /// the client's own connection request had completed. It returns once the notification hub is
    /// connected, but does not wait for the chat to be joined, so a test that needs the join must
    /// wait for it.
    /// </summary>
    private static async Task LogInAsync(ChatRig rig, TestDevServer server)
    {
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "api/bootstrap", rig.Hub.Credentials.TryGetToken(out var t) ? t : null, "{}");
        rig.Hub.Signals.Fire(new Vessa.Social.LoggedInGameSignal());
        rig.Hub.Service.OnRequestCompleted(Api.ConnectionUrl, new NsResponse { NotificationServerUrl = body!["Result"]!["NotificationServerUrl"]!.GetValue<string>() });
        Assert.True(rig.Hub.StepUntil(() => rig.Hub.Service.HasConnection), "the client did not connect");
    }

    /// <summary>Steps both clients' frames, with real time between them, until the condition holds (bounded).</summary>
    private static bool StepBoth(ChatRig a, ChatRig b, Func<bool> condition, double seconds = 60)
    {
        // The limit is real time in milliseconds, so the default 60 seconds is 60,000. The
        // condition is tested before the limit: one that already holds returns true without a
        // step, and one that comes true in the last step still counts.
        var end = Environment.TickCount64 + (long)(seconds * 1000);
        while (!condition())
        {
            if (Environment.TickCount64 > end) return false;
            // The pause gives the network work real time between frames; then each client gets one
            // step, so neither runs ahead.
            Thread.Sleep(5);
            a.Hub.Host.Step();
            b.Hub.Host.Step();
        }
        return true;
    }

    /// <summary>
    /// Queues one text to the rig's friend and reports nothing back, so callers watch Texts to
    /// learn what became of it.
    /// </summary>
    private static void Say(ChatRig rig, string text) =>
        rig.Chat.SendMessage(true, rig.Friend.User.ChatId, new ChatData { MessageData = new ChatMessageData { Message = text } }, null);

    /// <summary>
    /// Leaves out entries without valid message data, so counts cover text messages only. Texts
    /// still loading are included, so a player's own unconfirmed texts count here.
    /// </summary>
    private static List<ChatMessage> Texts(ChatRig rig) => [.. rig.Friend.ChatMessages.Where(m => m.ChatData.MessageData.IsValid())];

    /// <summary>Both sides hold exactly these texts in this order, once each, confirmed with rising ids; each side's own are its own.</summary>
    private static void AssertSame(ChatRig a, ChatRig b, IReadOnlyList<string> expected, Func<string, bool> fromA)
    {
        foreach (var (rig, isA) in new[] { (a, true), (b, false) })
        {
            var texts = Texts(rig);
            Assert.Equal(expected, texts.Select(m => m.ChatData.MessageData.Message));
            Assert.All(texts, m => Assert.False(m.ChatData.IsLoading));
            var ids = texts.Select(m => m.ChatData.MessageData.MessageId).ToList();
            // Sorting alone would accept equal ids: 4, 4, 5 equals its sorted self. The distinct
            // count on the next line rejects that, so together they demand strictly rising ids.
            Assert.Equal(ids.Order(), ids);
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // Mine must differ between the sides: for a text from A, fromA gives true, so it must
            // be Mine on A and not Mine on B.
            Assert.All(texts, m => Assert.Equal(fromA(m.ChatData.MessageData.Message) == isA, m.Mine));
        }
    }

    /// <summary>Each side's hub and chat state, for a wait that ran out.</summary>
    private static string Joins(ChatRig a, ChatRig b, string chatId) => string.Join("; ", new[] { ("A", a), ("B", b) }.Select(p =>
        $"{p.Item1}: hub {p.Item2.Hub.Service.HasConnection}, joined {p.Item2.Connections.IsPlayerJoined(chatId)}, texts [{string.Join(", ", Texts(p.Item2).Select(m => m.ChatData.MessageData.Message + (m.ChatData.IsLoading ? "*" : "")))}]"));

    /// <summary>
    /// For A only the confirmed texts are counted, so a further loading text on A does not make
    /// this false; callers that need A's exact total add a check on Texts. B must hold exactly the
    /// count, all confirmed.
    /// </summary>
    private static bool Settled(ChatRig a, ChatRig b, int count) =>
        Texts(a).Count(m => !m.ChatData.IsLoading) == count && Texts(b).Count == count && Texts(b).All(m => !m.ChatData.IsLoading);

    /// <summary>
    /// Says the first 50 texts before waiting for Tamsin's join, so they have to be kept until the
    /// chat can take them. The other 150 follow one per frame after the join, and none may overtake
    /// the early ones.
    /// </summary>
    [Fact]
    public async Task A_burst_of_200_messages_partly_sent_before_any_join_arrives_once_in_order_and_is_all_confirmed()
    {
        await using var server = await TestDevServer.StartAsync(null, "--chat-hubs", "2");
        var players = await PlayersAsync(server);
        using var tamsin = await ClientAsync(server, players.TamsinToken, players.TamsinId, Tamsin, players.IliasId, players.ChatId);
        using var ilias = await ClientAsync(server, players.IliasToken, players.IliasId, Ilias, players.TamsinId, players.ChatId);
        var texts = Enumerable.Range(0, 200).Select(i => $"m{i:000}").ToList();
        foreach (var text in texts.Take(50)) Say(tamsin, text);
        Assert.True(StepBoth(tamsin, ilias, () => tamsin.Connections.IsPlayerJoined(players.ChatId)));
        foreach (var text in texts.Skip(50))
        {
            // A step of both clients after each text mixes new sends with the handling of earlier
            // ones, where a mistake in the order would show.
            Say(tamsin, text);
            tamsin.Hub.Host.Step();
            ilias.Hub.Host.Step();
        }
        Assert.True(StepBoth(tamsin, ilias, () => Settled(tamsin, ilias, 200)), $"A {Texts(tamsin).Count(m => !m.ChatData.IsLoading)}, B {Texts(ilias).Count}");
        AssertSame(tamsin, ilias, texts, _ => true);
        // Counts at the server too: a resend stored twice would show here even if both clients
        // dropped the repeat.
        Assert.Equal(200, server.Store.ChatMessageCount(players.ChatId));
        Assert.Equal(200, ilias.Friend.NewMessageCount);
    }

    /// <summary>
    /// With "hub fault" the server keeps running and refuses its hubs; with "restart" it is
    /// disposed and another is started on the same folder and port.
    /// </summary>
    public static TheoryData<string> Outages => new() { "hub fault", "restart" };

    /// <summary>
    /// Exchanges two texts, cuts both clients off, says three more while they are down, ends the
    /// outage and says a last pair. The expected totals are therefore 2, then 5, then 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outages))]
    public async Task What_either_side_sends_before_during_and_after_an_outage_arrives_once_and_in_order(string outage)
    {
        using var folder = new TempFolder();
        // A plain variable, since the restart case assigns a second server to it and an await
        // using variable cannot be reassigned. The folder carries the stored data from one server
        // to the next.
        var server = await TestDevServer.StartAsync(folder.Path);
        // Kept so that the restarted server listens at the address the clients already know.
        var port = new Uri(server.BaseUrl).Port;
        try
        {
            var players = await PlayersAsync(server);
            using var tamsin = await ClientAsync(server, players.TamsinToken, players.TamsinId, Tamsin, players.IliasId, players.ChatId);
            using var ilias = await ClientAsync(server, players.IliasToken, players.IliasId, Ilias, players.TamsinId, players.ChatId);
            var expected = new List<string>();
            var fromTamsin = new HashSet<string>();
            // A and B note each text in the order the test said it, and fromTamsin marks the
            // sender, so the list can later be split by side.
            void A(string text)
            {
                Say(tamsin, text);
                expected.Add(text);
                fromTamsin.Add(text);
            }
            void B(string text)
            {
                Say(ilias, text);
                expected.Add(text);
            }

            A("a1");
            Assert.True(StepBoth(tamsin, ilias, () => Texts(ilias).Count == 1), Joins(tamsin, ilias, players.ChatId));
            B("b1");
            Assert.True(StepBoth(tamsin, ilias, () => Settled(tamsin, ilias, 2) && Texts(tamsin).Count == 2));

            if (outage == "hub fault") await server.SetFaultsAsync(new FaultSettings { HubRefused = true });
            else await server.DisposeAsync();
            // Waits until both players have lost the chat and the notification hub, so the texts
            // that follow are really said while cut off.
            Assert.True(StepBoth(tamsin, ilias, () => !tamsin.Connections.IsPlayerJoined(players.ChatId) && !ilias.Connections.IsPlayerJoined(players.ChatId)
                && !tamsin.Hub.Service.HasConnection && !ilias.Hub.Service.HasConnection));
            A("a2 during");
            // The condition never holds, so this just runs frames for 0.3 seconds, and the false
            // it returns carries no news.
            StepBoth(tamsin, ilias, () => false, 0.3);
            B("b2 during");
            StepBoth(tamsin, ilias, () => false, 0.3);
            A("a3 during");
            if (outage == "hub fault") await server.SetFaultsAsync(new FaultSettings());
            else server = await TestDevServer.StartAsync(folder.Path, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));

            Assert.True(StepBoth(tamsin, ilias, () => Settled(tamsin, ilias, 5) && Texts(tamsin).Count == 5, 120),
                $"A [{string.Join(", ", Texts(tamsin).Select(m => m.ChatData.MessageData.Message + (m.ChatData.IsLoading ? "*" : "")))}] "
                + $"B [{string.Join(", ", Texts(ilias).Select(m => m.ChatData.MessageData.Message + (m.ChatData.IsLoading ? "*" : "")))}]");
            A("a4 after");
            B("b4 after");
            Assert.True(StepBoth(tamsin, ilias, () => Settled(tamsin, ilias, 7) && Texts(tamsin).Count == 7));
            // Each side's own messages are in its send order; the server's order interleaves the two.
            var serverOrder = server.ChatLogs.After(players.ChatId, 0).Select(m => m.Body).Select(b => ChatService.ChatDataFromJson(b).MessageData.Message).ToList();
            Assert.Equal(7, serverOrder.Count);
            // Compares one sender's texts at a time. A server order of a1, b1, b2, a2, a3 passes
            // even though a2 was said before b2, because each side's own order is intact.
            Assert.Equal(expected.Where(fromTamsin.Contains), serverOrder.Where(fromTamsin.Contains));
            Assert.Equal(expected.Where(t => !fromTamsin.Contains(t)), serverOrder.Where(t => !fromTamsin.Contains(t)));
            // Both clients must show the server's interleaving, so its order is the expected one
            // here and not the order in which the test spoke.
            AssertSame(tamsin, ilias, serverOrder, fromTamsin.Contains);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
