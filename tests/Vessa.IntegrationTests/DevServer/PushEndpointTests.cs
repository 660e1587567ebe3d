/*
 * Queues pushes on the back-end and collects them as two different players, each with a
 * PushCollector that feeds its own simulated notification tray. A push must reach the tray of the
 * player it names and be handed out a single time. The other tests cover refused pushes and
 * collecting without a valid token or a reachable server.
 */
using Platform;

namespace Vessa.IntegrationTests.DevServer;

/// <summary>Pushes queued on the dev back-end for a known player and collected by that player's notification stand-in, over 127.0.0.1.</summary>
public sealed class PushEndpointTests
{
    [Fact]
    public async Task A_push_queued_for_a_player_reaches_only_that_players_tray_once()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await server.JoinAsync("100001");
        var (ilias, _) = await server.JoinAsync("100002");

        var (queued, _, _) = await server.SendAsync(HttpMethod.Post, "dev/push", null,
            $$$"""{"UserId":"{{{tamsinId}}}","Title":"Vessa Fight","Text":"Ilias <b>attacked</b> you","Data":{"event_type":"notification_attacked"}}""");
        Assert.Equal(202, queued);

        // The raise callback runs its action on the spot, so the tray is up to date as soon as a
        // collect has finished.
        var tamsinTray = new SimulatedNotifications("sim-a", raise: static a => a());
        var iliasTray = new SimulatedNotifications("sim-b", raise: static a => a());
        using var tamsinPushes = new PushCollector(server.BaseUrl, tamsinTray, () => tamsin);
        using var iliasPushes = new PushCollector(server.BaseUrl, iliasTray, () => ilias);
        // Ilias collects first, while the push is still waiting. Collecting after Tamsin would
        // also give 0, but only because the queue was empty.
        Assert.Equal(0, await iliasPushes.CollectOnceAsync());
        Assert.Equal(1, await tamsinPushes.CollectOnceAsync());
        Assert.Equal(0, await tamsinPushes.CollectOnceAsync());

        var push = Assert.Single(tamsinTray.Tray());
        // The markup in the text must arrive unchanged, neither removed nor escaped.
        Assert.Equal(("Vessa Fight", "Ilias <b>attacked</b> you", "notification_attacked"), (push.Title, push.Text, push.UserData!["event_type"]));
        Assert.True(push.Remote);
        Assert.Empty(iliasTray.Tray());
    }

    /// <summary>
    /// A body with "ID" gets a real player's id, so that its data is the only thing wrong with it.
    /// The unknown player is a 404, the malformed bodies are 400.
    /// </summary>
    [Theory]
    [InlineData("""{"UserId":"nobody","Title":"x"}""", 404)]
    [InlineData("""{"Title":"x"}""", 400)]
    [InlineData("""{"UserId":"ID","Data":{"event_type":7}}""", 400)]
    [InlineData("""{"UserId":"ID","Data":"event_type"}""", 400)]
    [InlineData("""not json""", 400)]
    public async Task Pushes_for_unknown_players_or_in_a_bad_form_are_refused(string body, int status)
    {
        await using var server = await TestDevServer.StartAsync();
        var (_, userId) = await server.JoinAsync("100001");
        // The quotes are part of the search, so only a whole "ID" value is replaced and the UserId
        // key stays as it is.
        var (got, _, _) = await server.SendAsync(HttpMethod.Post, "dev/push", null, body.Replace("\"ID\"", "\"" + userId + "\"", StringComparison.Ordinal));
        Assert.Equal(status, got);
    }

    [Fact]
    public async Task Collecting_needs_the_players_token_and_a_dead_back_end_gives_nothing()
    {
        await using var server = await TestDevServer.StartAsync();
        var (status, _, _) = await server.SendAsync(HttpMethod.Get, "api/push/collect", "not-a-token");
        Assert.Equal(401, status);

        // Nothing is expected to listen on this local port, so the connection fails. The collector
        // passes the exception on to its caller and doesn't report 0 pushes.
        using var none = new PushCollector("http://127.0.0.1:9", new SimulatedNotifications("sim-x"), () => "token");
        await Assert.ThrowsAsync<HttpRequestException>(() => none.CollectOnceAsync());
        // Without a token the collector gives 0 and doesn't throw, unlike the unreachable back-end
        // above.
        using var noToken = new PushCollector(server.BaseUrl, new SimulatedNotifications("sim-y"), () => null);
        Assert.Equal(0, await noToken.CollectOnceAsync());
    }
}
