/*
 * Drives TokenRecovery through its two inputs, a 401 response fired on the signal bus and a
 * refusal reported by the hub, and checks what happens to the kept token. Recovery first asks the
 * social network to renew the session and falls back to device registration; a second refusal with
 * no profile success in between ends the session. The fakes answer synchronously, so results can
 * be asserted right after the refusal, except for registration, which waits until the test
 * completes the scripted request.
 */
using Kiln.Signals;
using Kiln.TestSupport;
using Platform;
using Vessa.Net;
using Vessa.Tests.net.sync;

namespace Vessa.Tests.net;

/// <summary>The back-end refusing the kept token: real credentials in a file, a scripted server and social network.</summary>
[Collection(StaticNetState.Name)]
public sealed class TokenRecoveryTests : IDisposable
{
    private const string Old = "OLD-TOKEN-51c2", Renewed = "NEW-TOKEN-9d0e";

    private sealed class Network(ServerCredentials credentials) : ISocialNetwork
    {
        public bool Renews { get; set; } = true;
        public int Renewals { get; private set; }
        public int LogOuts { get; private set; }
        public bool IsInitialized => true;
        public bool IsLoggedIn => false;
        public string UserId => "";
        public void Initialize(Action done) => done();
        public void ActivateApp() { }
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done) => done(new("", true));

        /// <summary>
        /// The new token is stored before done runs, so the callback already finds it in the
        /// credentials. With Renews false, nothing is stored and the caller is told so.
        /// </summary>
        public void RenewSession(Action<bool> done)
        {
            Renewals++;
            if (Renews) credentials.SetToken(Renewed);
            done(Renews);
        }

        public void LogOut() => LogOuts++;
        public void GraphRequest(string query, Action<SocialGraphResult> done) => done(new SocialGraphResult("offline", null));
    }

    private readonly TempFolder _folder = new();
    private readonly SignalBus _bus = new();
    private readonly ServerCredentials _credentials;
    private readonly Network _network;
    private readonly ScriptedServer _server;
    private readonly TokenRecovery _recovery;
    /// <summary>
    /// Counts calls of the session-ended callback given to TokenRecovery.
    /// </summary>
    private int _ended;

    public TokenRecoveryTests()
    {
        _bus.DeclareSignal<ServerResponseSignal>();
        _credentials = new ServerCredentials(Path.Combine(_folder.Path, ServerCredentials.FileName));
        // Each test starts with Old as the kept token; a refusal only counts when it names the
        // token kept at that moment.
        _credentials.SetToken(Old);
        _network = new Network(_credentials);
        _server = new ScriptedServer(_bus);
        _recovery = new TokenRecovery(_bus, _credentials, _network, new DevRegistrationService(_server, _credentials), () => _ended++);
    }

    public void Dispose()
    {
        _recovery.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Fires a 401 for a request that carried the given token. With null the request has no
    /// Authorization header at all, as if sent before a token existed.
    /// </summary>
    private void Refused(string? sentWith, RequestAddress? address = null)
    {
        var web = new ServerWebRequest("http://127.0.0.1:9/main/getProfileData", "GET");
        if (sentWith != null) web.SetRequestHeader(ServerHeaders.Authorization, ServerHeaders.BearerPrefix + sentWith);
        _bus.Fire(new ServerResponseSignal(address ?? Api.PlayerProfileUrl, false, web, 401, "Unauthorized"));
    }

    private string? Kept => _credentials.TryGetToken(out var token) ? token : null;

    [Fact]
    public void A_refused_kept_token_is_dropped_once_and_renewed_by_a_silent_log_in_without_the_token_in_any_log_line()
    {
        using var log = new LogCapture();
        Refused(Old);
        Assert.Equal(Renewed, Kept);
        Assert.Equal(1, _network.Renewals);
        Assert.Equal(0, _ended);
        Assert.Single(log.Warnings, TokenRecovery.DroppedWarning);
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains(Old, StringComparison.Ordinal) || m.Message.Contains(Renewed, StringComparison.Ordinal));

        // Late replies to the dropped token, or to none, change nothing.
        Refused(Old);
        Refused(null);
        Assert.Equal(Renewed, Kept);
        Assert.Equal(1, _network.Renewals);
    }

    [Fact]
    public void A_hub_refusal_of_the_kept_token_renews_it_as_a_refused_request_does_and_one_of_another_token_changes_nothing()
    {
        var renewed = 0;
        _recovery.Renewed += () => renewed++;
        _recovery.OnHubRefused("SOME-OTHER-TOKEN");
        _recovery.OnHubRefused(null);
        // Neither an unknown token nor null matches the kept one, so no renewal starts and the
        // event stays silent.
        Assert.Equal((Old, 0, 0), (Kept, _network.Renewals, renewed));

        _recovery.OnHubRefused(Old);
        Assert.Equal((Renewed, 1, 1), (Kept, _network.Renewals, renewed));
        // The new token refused by the hub too, before the profile worked with it: the session ends.
        _recovery.OnHubRefused(Renewed);
        Assert.Equal((1, (string?)null), (_ended, Kept));
    }

    [Fact]
    public void Without_a_social_session_the_device_registers_again()
    {
        _network.Renews = false;
        Refused(Old);
        Assert.Null(Kept);
        Assert.Equal(1, _server.Count(Api.DevRegister));
        // Old is dropped at once, but recovery stays in progress until the registration reply
        // brings a token.
        Assert.True(_recovery.Renewing);
        _server.Last(Api.DevRegister).Complete(new DevRegistrationResponse { Token = Renewed });
        Assert.Equal(Renewed, Kept);
        Assert.False(_recovery.Renewing);
    }

    [Fact]
    public void A_second_refusal_in_a_row_ends_the_session_and_a_profile_success_between_them_does_not()
    {
        Refused(Old);
        Refused(Renewed);
        // The second refusal does not renew again: Renewals stays at 1, the session ends once, the
        // network is logged out and no token remains.
        Assert.Equal((1, 1, (string?)null), (_ended, _network.LogOuts, Kept));

        // A second fixture gives this half its own folder, bus and counters, untouched by the
        // ended session above.
        var again = new TokenRecoveryTests();
        again.Refused(Old);
        // A successful profile reply shows that the renewed token works, so the next refusal
        // counts as a first one and renews again instead of ending the session.
        again._bus.Fire(new ServerResponseSignal(Api.PlayerProfileUrl, true, null));
        again.Refused(Renewed);
        Assert.Equal((0, 2), (again._ended, again._network.Renewals));
        again.Dispose();
    }
}
