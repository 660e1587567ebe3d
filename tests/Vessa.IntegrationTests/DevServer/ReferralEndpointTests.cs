using System.Text.Json.Nodes;

namespace Vessa.IntegrationTests.DevServer;

public sealed class ReferralEndpointTests
{
    private static string Body(string code) => new JsonObject { ["Link"] = code }.ToJsonString();

    private static int? BonusOf(JsonNode? friendsReply, string userId) =>
        (friendsReply!["Result"]!["Friends"] as JsonArray)!.FirstOrDefault(f => f!["UserId"]!.GetValue<string>() == userId)?["Bonus"]!.GetValue<int>();

    [Fact]
    public async Task An_invitation_code_credits_its_inviter_once_and_bad_codes_are_refused()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await server.JoinAsync("100001");
        var (wren, wrenId) = await server.JoinAsync("100003");

        foreach (var (code, status) in new[] { ("DL" + wrenId, 409), ("DLNOBODY0000000", 404), ("../main/debug", 400), ("", 400), ("XX" + tamsinId, 400) })
        {
            var (refused, _, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body(code));
            Assert.True(refused == status, $"{code}: {refused}");
        }

        var (ok, body, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));
        Assert.Equal(200, ok);
        Assert.Equal("recorded", body!["Result"]!["Result"]!.GetValue<string>());
        (_, body, _) = await server.SendAsync(HttpMethod.Put, "main/referer", wren, Body("DL" + tamsinId));
        Assert.Equal("known", body!["Result"]!["Result"]!.GetValue<string>());

        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
        Assert.Equal(1, BonusOf(body, wrenId));
        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
        Assert.Equal(0, BonusOf(body, wrenId));
        // The invited player's own list carries no bonus for the inviter.
        (_, body, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", wren);
        Assert.Equal(0, BonusOf(body, tamsinId));
    }
}
