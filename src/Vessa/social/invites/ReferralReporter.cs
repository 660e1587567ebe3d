using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using qmx.firebase;
using Vessa.App;
using Vessa.Net;
using Vessa.Telemetry;
using static qmx.firebase.FirebaseSocialMetaData;

namespace Vessa.Social;

/// <summary>The referral request's body: the inviter's deep-link code.</summary>
public class FirebaseClientData
{
    public string Link = string.Empty;
}

/// <summary>The form of the deep-link codes the server hands out; anything else in a link is not sent on.</summary>
public sealed record ReferralCodeRule(int MaxLength, string Alphabet)
{
    public static ReferralCodeRule Default { get; } = new(32, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_");

    public static ReferralCodeRule FromSettings(Settings settings) => new(
        settings.GetInt("referral.code_max_length", Default.MaxLength), settings.GetString("referral.code_alphabet", Default.Alphabet));

    public bool Accepts(string? code) => !string.IsNullOrEmpty(code) && code.Length <= MaxLength && code.All(Alphabet.Contains);
}

/// <summary>
/// Tells the server which invitation brought a new player: the link the game was opened with, or every
/// invitation link received later in the run. It listens to the link handler once for the app's life,
/// however many log-ins find a new player, so one link sends one referral.
/// </summary>
public class ReferralReporter
{
    public const string SentEvent = "sent-invite-deeplink";
    public const string RefusedLine = "Ignored an invitation link whose code has not the form of one: {0} characters";

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly AsyncProcessor _async;
    private readonly Func<FirebaseDynamicLinkHandler?> _links;
    private readonly ReferralCodeRule _rule;
    private readonly RuntimeData _runtime;
    private readonly Func<Utils.ShareHandler?> _replies;
    private bool _listening;

    public ReferralReporter(IServer server, SignalBus signals, AsyncProcessor async, Func<FirebaseDynamicLinkHandler?> links, ReferralCodeRule rule,
        RuntimeData runtime, Func<Utils.ShareHandler?> replies)
    {
        _server = server;
        _signals = signals;
        _async = async;
        _links = links;
        _rule = rule;
        _runtime = runtime;
        _replies = replies;
    }

    /// <summary>A log-in found a player new to the server.</summary>
    public void OnNewPlayer()
    {
        if (_links() is not { } links) return;
        if (links.LinkReceived.Length > 0)
        {
            OnFirebaseDynamicLinkReceived(links.LinkReceived);
            return;
        }
        if (_listening) return;
        _listening = true;
        links.DynamicLinkReceived += link => _async.MoveToMainThread(() => OnFirebaseDynamicLinkReceived(link));
    }

    public void OnFirebaseDynamicLinkReceived(string link)
    {
        if (Read(link).FirebaseType != SocialType.InviteFriend) return;
        var code = link.Replace(FirebaseDynamicLinkHandler.BaseUrl, string.Empty, StringComparison.Ordinal);
        if (!_rule.Accepts(code))
        {
            Log.Warning(string.Format(RefusedLine, code.Length));
            return;
        }
        _signals.Fire(new LogTelemetrySignal(SentEvent, code));
        var handler = _replies();
        _server.Send(Api.FirebaseAcceptAddress,
            new NativeJsonRequest<RequestResult>(JsonUtility.ToJson(new FirebaseClientData { Link = code }), handler, handler), logTelemetry: true);
        _runtime.EntitledToFirebaseReward = false;
    }
}
