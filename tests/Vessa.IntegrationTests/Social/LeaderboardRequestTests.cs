/*
 * Registers a player with a known name and star count on the dev back-end, then reads the
 * leaderboard through the client's request layer and compares both rankings with that player. The
 * profile upload must come before the request, since it puts the player into the rankings.
 */
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Social;

namespace Vessa.IntegrationTests.Social;

[Collection(NetCollection.Name)]
public sealed class LeaderboardRequestTests
{
    [Fact]
    public async Task The_client_reads_both_rankings_of_the_dev_back_end_through_the_request_layer()
    {
        await using var server = await TestDevServer.StartAsync();
        using var net = new NetHarness(server.BaseUrl);
        var token = await server.RegisterAsync();
        net.Credentials.SetToken(token);
        var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, """{"UserData":{"CustomName":"Sam"},"Currencies":{"Stars":1800}}""");
        Assert.Equal(200, status);

        var request = new RecordingRequest<AllLeaderboardData>();
        Assert.True(net.SendAndWait(Api.Leaderboard, request).Success);
        var reply = request.Completed.Single();
        Assert.Equal(LeaderboardEndpoints.EntryLimit, reply.Global.Entries.Count);
        // The sort is stable, so players with equal stars keep their reply order; this fails only
        // where an entry follows one with fewer stars.
        Assert.Equal(reply.Global.Entries.OrderByDescending(e => e.Stars).Select(e => e.UserId), reply.Global.Entries.Select(e => e.UserId));
        var sam = reply.Global.Entries.Single(e => e.Username == "Sam");
        Assert.Equal((1800L, ""), (sam.Stars, sam.Fbid));
        // Positions count from one: the entry at index 0 has position 1.
        Assert.Equal(reply.Global.Entries.IndexOf(sam) + 1, reply.Global.PlayerPosition);
        Assert.Contains(reply.Local.Entries, e => e.UserId == sam.UserId);
        Assert.True(reply.Local.PlayerPosition is > 0 and <= 100);

        // Without a token the reply is an error, which leaves the caller's lists alone.
        net.Credentials.Clear();
        var refused = new RecordingRequest<AllLeaderboardData>();
        Assert.False(net.SendAndWait(Api.Leaderboard, refused).Success);
        // A refused request must not reach the completed handler, so nothing was recorded.
        Assert.Empty(refused.Completed);
    }
}
