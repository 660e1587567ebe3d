/*
 * Follows an invitation link from the dynamic-link service to the referral request it should
 * cause. A received link passes through the subscribed handler to the reporter, which sends its
 * code to the accept address once a new player has been announced; either of the two may come
 * first. That work is finished by stepping the host, so requests are looked for after a step.
 */
using Platform;
using qmx.firebase;
using Vessa.App;
using Vessa.Net;
using Vessa.Social;
using Vessa.Tests.net.sync;

namespace Vessa.Tests.Social;

[Collection(SyncCollection.Name)]
public sealed class ReferralTests : IDisposable
{
    private readonly SyncRig _rig = new();
    private readonly DesktopDynamicLinks _service = new();
    private readonly FirebaseDynamicLinkHandler _links;
    /// <summary>
    /// Starts as true so that a sent referral shows up as the change to false, and a rejected link
    /// as no change.
    /// </summary>
    private readonly RuntimeData _runtime = new() { EntitledToFirebaseReward = true };
    private readonly ReferralReporter _referral;

    public ReferralTests()
    {
        SignalDeclarations.DeclareAll(_rig.Bus);
        _links = new FirebaseDynamicLinkHandler(_service);
        _links.Subscribe();
        _referral = new ReferralReporter(_rig.Server, _rig.Bus, _rig.Async, () => _links, ReferralCodeRule.Default, _runtime, static () => null);
    }

    public void Dispose() => _rig.Dispose();

    private static string Invitation(string code) => FirebaseDynamicLinkHandler.BaseUrl + code;

    /// <summary>
    /// Filtered from the server's whole record at each read, so requests to other addresses don't
    /// disturb the exact comparisons.
    /// </summary>
    private List<string?> Sent => _rig.Server.Sent.Where(e => e.Address.Equals(Api.FirebaseAcceptAddress)).Select(e => e.Body).ToList();

    [Fact]
    public void A_new_player_opened_with_an_invitation_reports_the_code_once()
    {
        _service.Receive(Invitation("DLUB0700000000001"));
        _referral.OnNewPlayer();
        _rig.Host.Step(2);
        Assert.Equal(["""{"Link":"DLUB0700000000001"}"""], Sent);
        Assert.Contains(_rig.Telemetry, t => t.Key == ReferralReporter.SentEvent && t.Data == "DLUB0700000000001");
        Assert.False(_runtime.EntitledToFirebaseReward);
    }

    [Theory]
    [InlineData("https://play.vessa.example/DLUB07&type=1&user=U")]        // another link type
    [InlineData("https://play.vessa.example/DLUB07&type=2&user=U&id=5&extraId=1")]
    [InlineData("https://play.vessa.example/")]                            // no code at all
    [InlineData("https://play.vessa.example/../main/debug")]               // not a code's alphabet
    [InlineData("https://elsewhere.example/DLUB07")]                       // another address stays in the text
    [InlineData("https://play.vessa.example/DL0123456789012345678901234567890123")] // longer than any code
    public void Links_that_carry_no_invitation_code_send_nothing(string link)
    {
        _service.Receive(link);
        _referral.OnNewPlayer();
        _rig.Host.Step(2);
        Assert.Empty(Sent);
        Assert.True(_runtime.EntitledToFirebaseReward);
    }

    [Fact]
    public void Log_ins_waiting_for_a_link_listen_once_so_each_later_link_sends_one_referral()
    {
        _referral.OnNewPlayer();
        _referral.OnNewPlayer(); // a second log-in of a new player in the same run
        // Join guarantees that the link has been delivered before the next assertion, so an empty
        // list there shows that delivery from another thread waits for the host's step.
        var worker = new Thread(() => _service.Receive(Invitation("DLA")));
        worker.Start();
        worker.Join();
        Assert.Empty(Sent); // handed to the main thread first
        _rig.Host.Step(2);
        Assert.Equal(["""{"Link":"DLA"}"""], Sent);

        // No further log-in is announced. With one listener per log-in, the two calls above would
        // have produced DLB twice; exactly one new entry is expected.
        _service.Receive(Invitation("DLB"));
        _rig.Host.Step(2);
        Assert.Equal(["""{"Link":"DLA"}""", """{"Link":"DLB"}"""], Sent);
    }
}
