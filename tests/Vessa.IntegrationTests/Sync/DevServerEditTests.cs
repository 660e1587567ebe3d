/*
 * Checks how the dev back-end queues edits to a player's currencies and hands them out with the
 * profile download. An accepted edit is held while the player has no profile, goes out with the
 * first download after a profile exists, and is gone from the next one. The order of the calls is
 * the test: each download depends on what was uploaded or delivered before it.
 */
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;

namespace Vessa.IntegrationTests.Sync;

[Collection(NetCollection.Name)]
public sealed class DevServerEditTests
{
    [Fact]
    public async Task Edits_wait_for_a_profile_are_delivered_once_and_bad_ones_are_refused()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();

        // An unknown list, an unknown type and an unknown token are each refused. The single edit
        // found further down also shows that none of them was queued.
        Assert.Equal(400, (await server.SendAsync(HttpMethod.Put, "dev/edits", token, """{"List":"Elsewhere","Type":1,"Amount":5}""")).Status);
        Assert.Equal(400, (await server.SendAsync(HttpMethod.Put, "dev/edits", token, """{"Type":3,"Amount":5}""")).Status);
        Assert.Equal(401, (await server.SendAsync(HttpMethod.Put, "dev/edits", "nope", """{"Type":1,"Amount":5}""")).Status);
        Assert.Equal(204, (await server.SendAsync(HttpMethod.Put, "dev/edits", token, """{"Type":1,"Amount":-40,"Time":1700000000}""")).Status);

        // No profile yet: the reply has no data and the edit waits.
        var (_, empty, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData", token);
        Assert.True(empty!["Result"]!["NoData"]!.GetValue<bool>());
        Assert.Empty(empty["Result"]!["ServerData"]!["Currencies"]!.AsArray());

        // This upload creates the profile, which is what the waiting edit needs to be delivered.
        Assert.Equal(200, (await server.SendAsync(HttpMethod.Put, "main/putProfileData", token, """{"UserData":{"FbId":"fb-1"}}""")).Status);
        var (_, first, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData", token);
        // The download made before the profile existed did not use up the edit, and its amount,
        // time and type arrive as they were sent.
        var edit = Assert.Single(first!["Result"]!["ServerData"]!["Currencies"]!.AsArray())!;
        Assert.Equal(-40, edit["Amount"]!.GetValue<long>());
        Assert.Equal(1700000000, edit["Time"]!.GetValue<long>());
        Assert.Equal(1, edit["Type"]!.GetValue<int>());

        var (_, second, _) = await server.SendAsync(HttpMethod.Get, "main/getProfileData", token);
        Assert.Empty(second!["Result"]!["ServerData"]!["Currencies"]!.AsArray());
    }
}
