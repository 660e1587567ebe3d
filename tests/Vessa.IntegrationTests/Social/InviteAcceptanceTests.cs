/*
 * Sends the acceptance of code invitations through the client's own request layer to a started dev
 * back-end and checks what the callback receives. The inviter has to join first, because the link
 * stored for the invited player is built from the inviter's user id. The client then runs with the
 * invited player's token, and one Calls object collects the answers of both requests, so the test
 * waits for its count to grow before it reads an answer.
 */
using System.Text.Json.Nodes;
using Vessa.Data;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Social;

namespace Vessa.IntegrationTests.Social;

/// <summary>The relationship update request against the dev back-end's acceptance of code invitations.</summary>
[Collection(NetCollection.Name)]
public sealed class InviteAcceptanceTests
{
    private sealed class Calls : IUserDatasUpdated
    {
        public List<(List<UserData> Users, bool Success)> Answers { get; } = [];
        public void OnUserDataUpdated(List<UserData> users, bool success) => Answers.Add((users, success));
    }

    [Fact]
    public async Task Accepting_the_invitations_makes_the_inviter_a_friend_and_a_user_without_one_makes_it_false()
    {
        await using var server = await TestDevServer.StartAsync();
        var (_, tamsinId) = await server.JoinAsync("100001");
        var (wren, _) = await server.JoinAsync("100003");
        await server.SendAsync(HttpMethod.Put, "main/referer", wren, new JsonObject { ["Link"] = "DL" + tamsinId }.ToJsonString());
        var credentials = new ServerCredentials();
        credentials.SetToken(wren);
        using var net = new NetHarness(server.BaseUrl, credentials: credentials);
        var calls = new Calls();

        var users = new List<UserData> { new(tamsinId), new("UB0700000000002") };
        net.Server.Send(Api.AcceptAllCodeInviteAddress, UpdateFriendRequest.For(users, UserRelationshipStatus.Friend, calls), logTelemetry: false);
        Assert.True(net.PumpUntil(() => calls.Answers.Count == 1));
        // The computer player sent no invitation: the reply is shorter than the request.
        var (answered, success) = calls.Answers[0];
        Assert.False(success);
        Assert.Equal([(tamsinId, "Tamsin", "100001", UserRelationshipStatus.Friend)], answered.Select(u => (u.UserId, u.Name, u.FbId, u.Relationship)));
        // The answer holds the caller's own object. It was built from an id alone, so the name and
        // social id checked above were filled into it from the reply.
        Assert.Same(answered[0], users[0]);

        // With only the inviter asked for, requested and answered users match, so the flag is true
        // even though this invitation was accepted before.
        net.Server.Send(Api.AcceptAllCodeInviteAddress, UpdateFriendRequest.For([new UserData(tamsinId)], UserRelationshipStatus.Friend, calls), logTelemetry: false);
        Assert.True(net.PumpUntil(() => calls.Answers.Count == 2));
        Assert.True(calls.Answers[1].Success);
    }
}
