using Platform;
using qmx.firebase;
using Vessa.App;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Social;

namespace Vessa.IntegrationTests.Social;

/// <summary>The referral of a new player against the dev back-end: each invitation link credits its inviter once.</summary>
[Collection(NetCollection.Name)]
public sealed class ReferralRequestTests
{
    [Fact]
    public async Task Two_inviters_links_credit_both_and_other_links_send_nothing()
    {
        await using var server = await TestDevServer.StartAsync();
        var (tamsin, tamsinId) = await server.JoinAsync("100001");
        var (_, iliasId) = await server.JoinAsync("100002");
        var (wren, wrenId) = await server.JoinAsync("100003");
        var credentials = new ServerCredentials();
        credentials.SetToken(wren);
        using var net = new NetHarness(server.BaseUrl, credentials: credentials);
        Vessa.App.SignalDeclarations.DeclareAll(net.Bus);
        var async = net.Host.CreateNode("Async").AddComponent<AsyncProcessor>();
        var service = new DesktopDynamicLinks();
        var links = new FirebaseDynamicLinkHandler(service);
        links.Subscribe();
        var runtime = new RuntimeData { EntitledToFirebaseReward = true };
        var referral = new ReferralReporter(net.Server, net.Bus, async, () => links, ReferralCodeRule.Default, runtime, static () => null);

        // The game was opened without a link: the log-in of the new player waits for links.
        referral.OnNewPlayer();
        service.Receive(FirebaseDynamicLinkHandler.DefaultBaseUrl + "DL" + tamsinId);
        Assert.True(net.PumpUntil(() => server.Store.Referrals().Count == 1));
        // A later link in the same run: the second inviter is credited too; a puzzle link credits nobody.
        service.Receive(FirebaseDynamicLinkHandler.DefaultBaseUrl + "DL" + iliasId + "&type=2&user=" + iliasId + "&id=5&extraId=2");
        service.Receive(FirebaseDynamicLinkHandler.DefaultBaseUrl + "DL" + iliasId);
        Assert.True(net.PumpUntil(() => server.Store.Referrals().Count == 2));
        net.Host.Step(10);

        Assert.Equal(new[] { (tamsinId, wrenId), (iliasId, wrenId) }.Order(), server.Store.Referrals().Select(r => (r.Inviter, r.Invitee)).Order());
        Assert.False(runtime.EntitledToFirebaseReward);
        var (_, friends, _) = await server.SendAsync(HttpMethod.Get, "main/getFriendsV2", tamsin);
        Assert.Equal(1, friends!["Result"]!["Friends"]!.AsArray().Single(f => f!["UserId"]!.GetValue<string>() == wrenId)!["Bonus"]!.GetValue<int>());
    }
}
