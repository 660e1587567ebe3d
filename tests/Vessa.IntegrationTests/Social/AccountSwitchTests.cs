/*
 * Sets a profile that belongs to one social id against a token that belongs to another, and
 * follows what AccountSwitchService does about it. CheckAccount only starts the work; the answer
 * comes later through the harness, so the test pumps until ServerAccount is filled or the guest
 * signal arrives. The steps build on each other: the refusal is checked on a service that already
 * holds Ilias's account.
 */
using Platform;
using Vessa.App;
using Vessa.Data;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.Social;

namespace Vessa.IntegrationTests.Social;

/// <summary>The account check against the real back-end: the profile of another social id, asked for by its id alone.</summary>
[Collection(NetCollection.Name)]
public sealed class AccountSwitchTests
{
    /// <summary>
    /// Holds Ilias's session throughout. Log-in and Graph callbacks are never called, so a flow
    /// that waited for one would not go on; log-outs are counted for the refusal check.
    /// </summary>
    private sealed class Network : ISocialNetwork
    {
        public int LogOuts { get; private set; }
        public bool IsInitialized => true;
        public bool IsLoggedIn => true;
        public string UserId => "100002";
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) { }
        public void RenewSession(Action<bool> done) => done(false);
        public void LogOut() => LogOuts++;
        public void GraphRequest(string query, Action<SocialGraphResult> done) { }
    }

    [Fact]
    public async Task Another_social_id_is_asked_for_by_header_and_answered_only_when_the_token_proves_it()
    {
        await using var server = await TestDevServer.StartAsync();
        // This device plays Tamsin; the social network now holds Ilias's session.
        var (_, tamsinId) = await server.JoinAsync("100001");
        // The coins and first name given here are what the account info must show later: 345 and
        // Ilias.
        var (ilias, iliasId) = await server.JoinAsync("100002", """{"UserData":{"FbId":"100002","FbFirstName":"Ilias"},"Currencies":{"Coins":345}}""");
        using var net = new NetHarness(server.BaseUrl, credentials: new ServerCredentials(), profiles: PlayerIds.Of(tamsinId, "100001"));
        // From here the token proves 100002 while the profile still says 100001.
        net.Credentials.SetToken(ilias);
        var async = net.Host.CreateNode("Async").AddComponent<AsyncProcessor>();
        var network = new Network();
        var service = new AccountSwitchService(net.Server, net.Bus, net.Profiles, () => throw new InvalidOperationException("no loader here"),
            network, net.Credentials, async);
        var guests = 0;
        net.Bus.DeclareSignal<ContinueGuestSignal>();
        net.Bus.Subscribe<ContinueGuestSignal>(_ => guests++);

        // The profile's own id: nothing is asked.
        var before = server.Received.Count;
        Assert.False(service.CheckAccount("100001"));
        // A few steps give an unwanted request the chance to go out before the counts are
        // compared.
        net.Host.Step(5);
        Assert.Equal(before, server.Received.Count);
        Assert.Equal((tamsinId, "100001"), (service.MyAccount.UserId, service.MyAccount.FbId));

        // False again, although this time a request is made: the return value does not tell the
        // two cases apart, ServerAccount does.
        Assert.False(service.CheckAccount("100002"));
        Assert.True(net.PumpUntil(() => service.ServerAccount.UserId.Length > 0));
        Assert.Equal(new AccountSwitchService.MinAccountInfo(iliasId, "100002", 345, "Ilias"), service.ServerAccount);
        var asked = server.Received.Last(r => r.Path.StartsWith("/main/getProfileData", StringComparison.Ordinal));
        Assert.Equal(("1", "100002"), (asked.Headers["X-Sorvel-RequestType"], asked.Headers["X-Sorvel-FbId"]));
        // With the player id header absent, the back-end can only go by the social id and the
        // token.
        Assert.False(asked.Headers.ContainsKey("X-Sorvel-PlayerId"));

        // A social id the token does not prove is refused, and the player goes on as before.
        Assert.False(service.CheckAccount("100003"));
        Assert.True(net.PumpUntil(() => guests == 1));
        // The refusal logs the social network out once and empties the account found before; the
        // count of 1 also shows that the earlier checks logged nobody out.
        Assert.Equal((1, AccountSwitchService.MinAccountInfo.Empty), (network.LogOuts, service.ServerAccount));

        // A reply without a profile leaves the other account empty.
        service.OnRequestCompleted(Api.PlayerProfileUrl, new ProfileDataJson { UserId = iliasId, ProfileData = null! });
        Assert.Equal(AccountSwitchService.MinAccountInfo.Empty, service.ServerAccount);
    }
}
