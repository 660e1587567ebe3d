/*
 * Tests how the notification client survives refusals, a replaced token, a server restart and a
 * closed program, with attacks arriving once. PairAsync starts the server and both accounts;
 * ClientAsync logs Tamsin in as a full client on a HubRig, while Ilias is mostly a bare HubPeer
 * whose record shows exactly what the hub delivered. Tests cut the connection with the HubRefused
 * fault or by disposing the server, step the rig until it notices, then bring the hub back and
 * check the result. CountingFactory shows how often the client tried to connect.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vessa.Attack.Victims;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Social.Hubs;
using Vessa.Tests.Game.Data;
using Vessa.Tests.Social.Hubs;
using static Vessa.IntegrationTests.Hubs.HubPlayers;

namespace Vessa.IntegrationTests.Hubs;

/// <summary>The real SignalR connection, counting its starts.</summary>
internal sealed class CountingFactory : IHubConnectionFactory
{
    /// <summary>
    /// One count for all connections of this factory, so tries made on a new connection add to the
    /// earlier ones. It is raised and read atomically, since starts need not happen on the test's
    /// thread.
    /// </summary>
    private int _starts;

    public int Starts => Volatile.Read(ref _starts);

    public IHubConnection Create(HubConnectionOptions options) => new Counting(new SignalRHubConnection(options), this);

    /// <summary>
    /// Passes everything through to the real connection; only StartAsync adds something.
    /// </summary>
    private sealed class Counting(IHubConnection inner, CountingFactory owner) : IHubConnection
    {
        public bool IsConnected => inner.IsConnected;
        public bool IsDisconnected => inner.IsDisconnected;

        public event Action<Exception?>? Closed
        {
            add => inner.Closed += value;
            remove => inner.Closed -= value;
        }

        public void On(string methodName, Action<JsonElement> handler) => inner.On(methodName, handler);

        public Task StartAsync()
        {
            // Counted before the real start, so a try that is then refused counts as well.
            Interlocked.Increment(ref owner._starts);
            return inner.StartAsync();
        }

        public Task<JsonElement> InvokeAsync(string methodName, object argument) => inner.InvokeAsync(methodName, argument);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}

/// <summary>The hub client against the dev hub on 127.0.0.1: drops, refusals, restarts, and attacks that must arrive once.</summary>
[Collection(ProfileClockCollection.Name)]
public class HubReliabilityTests
{
    /// <summary>
    /// Holds the server with both players' credentials and owns only the server; rigs and peers are
    /// disposed by the tests, which declare them later so that they go first.
    /// </summary>
    private sealed class Pair : IAsyncDisposable
    {
        public required TestDevServer Server;
        public required string TamsinToken, TamsinId, IliasToken, IliasId, ChatId;
        public async ValueTask DisposeAsync() => await Server.DisposeAsync();
    }

    /// <summary>
    /// The arguments go to the server unchanged. Both players join before the chat is looked up by
    /// Ilias's id.
    /// </summary>
    private static async Task<Pair> PairAsync(string? data = null, params string[] args)
    {
        var server = await TestDevServer.StartAsync(data, args);
        var (tamsinToken, tamsinId) = await JoinAsync(server, Tamsin);
        var (iliasToken, iliasId) = await JoinAsync(server, Ilias);
        var chatId = await ChatIdAsync(server, tamsinToken, iliasId);
        return new Pair { Server = server, TamsinToken = tamsinToken, TamsinId = tamsinId, IliasToken = iliasToken, IliasId = iliasId, ChatId = chatId };
    }

    /// <summary>Tamsin's client: her profile and token, Ilias as her friend, logged in against the server's bootstrap.</summary>
    private static async Task<HubRig> ClientAsync(Pair pair, IHubConnectionFactory factory, string? outbox = null)
    {
        // The outbox path lets a test give the client a file in which attacks already wait.
        var rig = new HubRig(factory: factory, outboxPath: outbox, userId: pair.TamsinId, fbId: Tamsin);
        rig.Credentials.SetToken(pair.TamsinToken);
        rig.AddFriend(pair.IliasId, pair.ChatId);
        await LogInAsync(rig, pair.Server);
        return rig;
    }

    /// <summary>
    /// Fetches the hub's address from bootstrap with the token the rig holds now, passes it to the
    /// service and waits for the connection. It can be called again on the same rig after a new
    /// token is set.
    /// </summary>
    private static async Task LogInAsync(HubRig rig, TestDevServer server)
    {
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "api/bootstrap", rig.Credentials.TryGetToken(out var t) ? t : null, "{}");
        rig.Signals.Fire(new Vessa.Social.LoggedInGameSignal());
        rig.Service.OnRequestCompleted(Api.ConnectionUrl, new NsResponse { NotificationServerUrl = body!["Result"]!["NotificationServerUrl"]!.GetValue<string>() });
        Assert.True(rig.StepUntil(() => rig.Service.HasConnection), "the client did not connect");
    }

    /// <summary>
    /// Reads the attacks from all the signals the rig has published so far, so one handled twice
    /// appears twice.
    /// </summary>
    private static List<AttackReceivedRequest> Attacks(HubRig rig) => [.. rig.Published.OfType<AttackReceivedRequestSignal>().Select(s => s.AttackData)];

    [Fact]
    public async Task After_a_refusal_the_client_is_back_at_its_first_try_restores_its_chats_and_gets_what_it_missed_once()
    {
        await using var pair = await PairAsync();
        var factory = new CountingFactory();
        using var rig = await ClientAsync(pair, factory);
        // The connection names the player in its headers (the token alone proves who it is).
        var hub = pair.Server.Received.First(r => r.Path.StartsWith("/hubs/notification", StringComparison.Ordinal));
        Assert.Equal((pair.TamsinId, Tamsin), (hub.Headers["X-Qmx-UserId"], hub.Headers["X-Qmx-FbId"]));
        // Null means no answer yet, which the wait below needs to tell apart from a false answer.
        bool? opened = null;
        rig.Service.OpenChat(new OpenChatRequest { ChatId = pair.ChatId, MemberUserIds = [pair.TamsinId, pair.IliasId] }, ok => opened = ok, ignoreAlerts: false);
        Assert.True(rig.StepUntil(() => opened != null, 30));
        Assert.True(opened);

        await pair.Server.SetFaultsAsync(new FaultSettings { HubRefused = true });
        Assert.True(rig.StepUntil(() => !rig.Service.HasConnection, 30));
        // Refused for a while: the client keeps trying and failing.
        rig.StepFor(40);
        Assert.False(rig.Service.HasConnection);
        var before = factory.Starts;
        // The first connection accounts for one start, so more than one proves that the client
        // retried during the refusal.
        Assert.True(before > 1);

        // The refusal ends; before the client's next try, Ilias attacks the absent Tamsin.
        await pair.Server.SetFaultsAsync(new FaultSettings());
        // Ilias can connect only once the refusal is lifted, and attacks before Tamsin is back, so
        // the hub has to keep the attack for her.
        await using var ilias = await HubPeer.ConnectAsync(pair.Server, pair.IliasToken, pair.IliasId);
        var attack = await ilias.InvokeAsync("SendAttack", AttackArg(pair.ChatId, pair.TamsinId));
        Assert.True(attack["success"]!.GetValue<bool>(), attack.ToJsonString());

        Assert.True(rig.StepUntil(() => rig.Service.HasConnection, 300));
        // Back at the first try after the refusal ended (or by a try still under way when it ended).
        Assert.InRange(factory.Starts, before, before + 1);
        Assert.True(rig.StepUntil(() => rig.Events(ConnectionService.ReconnectEvent).Count > 0, 30));
        Assert.StartsWith("after ", Assert.Single(rig.Events(ConnectionService.ReconnectEvent)).Data!.AsString());
        // The restore reopened the chat: its other member hears of it.
        Assert.True(rig.StepUntil(() => ilias.Of("ChatOpened").Count > 0, 30));
        Assert.True(rig.StepUntil(() => Attacks(rig).Count > 0, 10));
        // Further frames give a second delivery time to show up before the single one is asserted.
        rig.StepFor(3);
        Assert.Equal(attack["result"]!["attackId"]!.GetValue<long>(), Assert.Single(Attacks(rig)).AttackId);
    }

    /// <summary>
    /// Joining again gives Tamsin a fresh token while the rig still holds the old one. The client
    /// must stop trying with the old token, and connect again once it is given the new one and logs
    /// in.
    /// </summary>
    [Fact]
    public async Task A_token_the_back_end_no_longer_takes_is_not_retried_and_the_next_log_in_connects_with_the_new_one()
    {
        await using var pair = await PairAsync();
        var factory = new CountingFactory();
        using var rig = await ClientAsync(pair, factory);
        // A log-in elsewhere replaces the token; then the connection drops.
        var (fresh, _) = await JoinAsync(pair.Server, Tamsin);
        await pair.Server.SetFaultsAsync(new FaultSettings { HubRefused = true });
        Assert.True(rig.StepUntil(() => !rig.Service.HasConnection, 30));
        // The refusal is lifted, so from here on only the replaced token keeps the client out.
        await pair.Server.SetFaultsAsync(new FaultSettings());
        // The first stretch lets tries already due run out; the second must then add no start at
        // all, which shows that the client has given up and is not merely waiting between tries.
        rig.StepFor(300, realMsPerFrame: 2);
        var tries = factory.Starts;
        rig.StepFor(300, realMsPerFrame: 2);
        Assert.Equal(tries, factory.Starts);
        Assert.False(rig.Service.HasConnection);

        rig.Credentials.SetToken(fresh);
        await LogInAsync(rig, pair.Server);
        Assert.True(rig.Service.HasConnection);
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port. The listener is stopped before returning so
    /// that the server can bind the port itself; a fixed number is needed because the restarted
    /// server must come back at the same address.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public async Task Across_a_back_end_restart_the_client_returns_and_its_waiting_attack_reaches_the_friend_once()
    {
        using var folder = new TempFolder();
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Not declared with await using, as the test itself disposes this server midway.
        var pair = await PairAsync(folder.Path, "--port", port);
        using var rig = await ClientAsync(pair, new CountingFactory(), Path.Combine(folder.Path, "outbox.json"));
        var friend = rig.Profile.Value.GameCache.Friends[0];
        await pair.Server.DisposeAsync();
        Assert.True(rig.StepUntil(() => !rig.Service.HasConnection, 30));

        // Sent during a pause while the back-end is away: no alert, kept for later. (The open-chats
        // request the connection made may have been cut by the shutdown and alerted already.)
        var alertBefore = rig.Alerts.LastAlert;
        bool? sent = null;
        rig.Victims.SendAttack(friend, new MessageData { Message = "while away" }, 0.4, ok => sent = ok, ignoreFailure: true);
        // The wait's result needs no check: Assert.False also fails on null, so a missing answer
        // does not pass.
        rig.StepUntil(() => sent != null, 10);
        Assert.False(sent);
        Assert.Equal(alertBefore, rig.Alerts.LastAlert);
        Assert.Single(rig.Victims.Outbox.Entries);

        // The same folder keeps the accounts, so the tokens from before the restart still work,
        // and the same port keeps the client's address good.
        await using var restarted = await TestDevServer.StartAsync(folder.Path, "--port", port);
        // Before the client is back, Ilias attacks the absent Tamsin.
        await using var ilias = await HubPeer.ConnectAsync(restarted, pair.IliasToken, pair.IliasId);
        var answer = await ilias.InvokeAsync("SendAttack", AttackArg(pair.ChatId, pair.TamsinId, message: "you were away"));
        Assert.True(answer["success"]!.GetValue<bool>(), answer.ToJsonString());

        Assert.True(rig.StepUntil(() => rig.Service.HasConnection, 600));
        // Two attacks are expected in Tamsin's signals: the one from Ilias, and her own "while
        // away", which is published on her side too once it goes out.
        Assert.True(rig.StepUntil(() => rig.Victims.Outbox.Entries.Count == 0 && Attacks(rig).Count >= 2, 30));
        var received = Assert.Single(await ilias.WaitForAsync("AttackReceived"));
        Assert.Equal("while away", received!["message"]!.GetValue<string>());
        // The game server heard of it once, and each side's attack arrived once.
        Assert.Single(rig.Server.Sent, s => s.Address.Equals(Api.Attack));
        // Leaves both sides time for a repeat before the final counts.
        rig.StepFor(3);
        await Task.Delay(200);
        // Sorting and reversing puts "you were away" before "while away", as y comes after w, so
        // the check does not depend on which came first.
        Assert.Equal(["you were away", "while away"], Attacks(rig).Select(a => a.Message).Order().Reverse());
        Assert.Single(ilias.Of("AttackReceived"));
    }

    [Fact]
    public async Task An_attack_left_in_the_outbox_by_a_closed_program_is_applied_once_when_the_hub_had_it_already()
    {
        using var folder = new TempFolder();
        await using var pair = await PairAsync();
        // The one path is used three times: filled by the test, worked off by the client, then
        // read again from disk.
        var outbox = Path.Combine(folder.Path, "outbox.json");
        // The program sent the attack and closed before the reply: the hub has it, the outbox still does.
        await using (var tamsin = await HubPeer.ConnectAsync(pair.Server, pair.TamsinToken, pair.TamsinId))
        {
            var first = await tamsin.InvokeAsync("SendAttack", AttackArg(pair.ChatId, pair.IliasId, key: "left-over", message: "once"));
            Assert.True(first["success"]!.GetValue<bool>());
        }
        // The entry carries the key of the attack already sent above, which ties the client's
        // resend to the one the hub holds. It must be written before ClientAsync creates the
        // client that works it off.
        new AttackOutbox(outbox).Add(new OutboxAttack
        {
            Key = "left-over", AttackerUserId = pair.TamsinId, FriendUserId = pair.IliasId, Damage = 0.5, Message = new MessageData { Message = "once" },
            Request = new SendAttackRequest { ChatId = pair.ChatId, TargetUserId = pair.IliasId, Message = "once", Damage = 0.5, Key = "left-over" },
        });

        using var rig = await ClientAsync(pair, new CountingFactory(), outbox);
        Assert.True(rig.StepUntil(() => rig.Victims.Outbox.Entries.Count == 0, 30));
        // A new outbox on the same path reads the file, which shows the entry is gone from disk
        // and not just from the client's memory.
        Assert.Empty(new AttackOutbox(outbox).Entries);
        // Ilias connects only after the resend, so whatever the hub kept for him comes now, a
        // duplicate included.
        await using var ilias = await HubPeer.ConnectAsync(pair.Server, pair.IliasToken, pair.IliasId);
        Assert.Single(await ilias.WaitForAsync("AttackReceived"));
        await Task.Delay(300);
        Assert.Single(ilias.Of("AttackReceived"));
        // The bare peer did not report the attack to the game server, so the one report comes from
        // the client finishing its leftover entry.
        Assert.Single(rig.Server.Sent, s => s.Address.Equals(Api.Attack));
    }

    /// <summary>
    /// Reports attack 77 twice, with damage 0.3 and then 0.9. Both are answered with 200, yet a
    /// single row with 0.3 remains: the first report stands and a repeat is no error.
    /// </summary>
    [Fact]
    public async Task The_game_server_records_a_reported_attack_id_once()
    {
        await using var pair = await PairAsync();
        // The invariant culture keeps the decimal point a dot, since "0,3" would break the JSON.
        string Report(double damage) => $$"""{"UserId":"{{pair.IliasId}}","AttackId":77,"Damage":{{damage.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"AttackState":1}""";
        Assert.Equal(200, (await pair.Server.SendAsync(HttpMethod.Put, "main/attack/", pair.TamsinToken, Report(0.3))).Status);
        Assert.Equal(200, (await pair.Server.SendAsync(HttpMethod.Put, "main/attack/", pair.TamsinToken, Report(0.9))).Status);
        var state = System.Text.Json.Nodes.JsonNode.Parse(await pair.Server.Http.GetStringAsync("dev/state"))!;
        var row = Assert.Single(state["Attacks"]!.AsArray());
        Assert.Equal(0.3, row!["Damage"]!.GetValue<double>());
    }
}
