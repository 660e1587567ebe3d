using System.Collections;
using Kiln.Diagnostics;
using Kiln.Signals;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Net.Transport;
using Vessa.UI;
using Wired;

namespace Vessa.Social;

/// <summary>The player continued without the account found on the server.</summary>
public sealed class ContinueGuestSignal;

/// <summary>
/// Holds the choice between the progress on this device and an account the server holds for another
/// social id: it asks the server for that account's profile, and takes it or keeps playing as before.
/// </summary>
public sealed class AccountSwitchService : IRequestCompletedHandler<ProfileDataJson>, IRequestErrorHandler<ProfileDataJson>
{
    /// <summary>A short summary of an account, enough to choose between two.</summary>
    public readonly record struct MinAccountInfo(string UserId, string FbId, long Coins, string UserName)
    {
        public static readonly MinAccountInfo Empty = new(string.Empty, string.Empty, 0, string.Empty);
    }

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly PlayerDataService _playerData;
    private readonly Func<DataLoader> _loader;
    private readonly Platform.ISocialNetwork _social;
    private readonly ServerCredentials _credentials;
    private readonly UiOrchestrator? _ui;
    private readonly AsyncProcessor _async;
    private PlayerData? _otherProfile;
    private ProfileDataJson? _otherReply;

    public AccountSwitchService(IServer server, SignalBus signals, PlayerDataService playerData, Func<DataLoader> loader,
        Platform.ISocialNetwork social, ServerCredentials credentials, AsyncProcessor async, UiOrchestrator? ui = null)
    {
        _server = server;
        _signals = signals;
        _playerData = playerData;
        _loader = loader;
        _social = social;
        _credentials = credentials;
        _async = async;
        _ui = ui;
    }

    public MinAccountInfo ServerAccount { get; private set; } = MinAccountInfo.Empty;

    public MinAccountInfo MyAccount { get; private set; } = MinAccountInfo.Empty;

    /// <summary>
    /// Asks the server for the account of another social id; the reply fills <see cref="ServerAccount"/>.
    /// Always false: the answer comes later.
    /// </summary>
    public bool CheckAccount(string socialId)
    {
        MyAccount = AccountOf(null);
        if (!_playerData.GetPlayerData(out var profile) || string.Equals(profile.UserData?.FbId, socialId, StringComparison.Ordinal)) return false;
        if (string.IsNullOrEmpty(socialId)) return false;
        // Named by its social id alone: the back-end answers only when the token proves that id.
        var request = new NativeJsonRequest<ProfileDataJson>(null, this, this);
        var builder = new WebRequestBuilder<ProfileDataJson>(Api.PlayerProfileUrl, request)
            .AddPlayerHeaders()
            .AddHeader(ServerHeaders.RequestType, "1")
            .AddFbId(socialId);
        if (_credentials.TryGetToken(out var token)) builder.AddAccessToken(token);
        _server.Send(builder, logTelemetry: false);
        return false;
    }

    public void OnRequestCompleted(RequestAddress address, ProfileDataJson result)
    {
        // The reply holds the other account's whole profile, e-mail address included: only its ids and size are logged.
        Log.Info($"Got Small Refresh Stuff user {result?.UserId} fbid {result?.ProfileData?.UserData?.FbId} ({Kiln.Json.JsonUtility.ToJson(result).Length} characters)");
        if (result?.ProfileData == null) return;
        _otherProfile = result.ProfileData;
        _otherReply = result;
        var user = result.ProfileData.UserData;
        ServerAccount = new MinAccountInfo(result.UserId ?? string.Empty, user?.FbId ?? string.Empty,
            result.ProfileData.Currencies?.Coins ?? 0, user?.Name ?? string.Empty);
    }

    public void OnRequestError(RequestAddress address, ServerRequest<ProfileDataJson> request, long errorCode, string errorMessage)
    {
        Log.Info("This failed....");
        _otherProfile = null;
        _otherReply = null;
        ChoseContinueAsGuest();
    }

    public void ChoseAccount(string? socialId)
    {
        var chosen = !string.IsNullOrEmpty(socialId);
        Log.Info("Chose fb account " + (chosen ? "True" : "False") + " " + socialId);
        if (chosen && _otherProfile != null && _otherReply != null) ChoseFoundAccount();
        else ChoseContinueAsGuest();
    }

    public void ChoseFoundAccount()
    {
        if (_otherProfile == null || _otherReply == null || !_loader().SwitchToDifferentAccount(MyAccount, _otherProfile, _otherReply))
        {
            ChoseContinueAsGuest();
            return;
        }
        Clear();
        _ui?.Open<TouchBlockerController>();
        _async.StartRoutine(SwitchStep());
    }

    private IEnumerator SwitchStep()
    {
        _signals.Fire(new OnAccountSwitch());
        _loader().LoadFromServer(DataLoader.SyncType.Full);
        _ui?.Close<TouchBlockerController>();
        yield break;
    }

    public void ChoseContinueAsGuest()
    {
        Clear();
        // What the provider's log-out does: the social network forgets its session.
        _social.LogOut();
        _signals.Fire(new ContinueGuestSignal());
    }

    public void ChoseCurrentProgress() { }

    public void Clear()
    {
        ServerAccount = MinAccountInfo.Empty;
        MyAccount = MinAccountInfo.Empty;
        _otherProfile = null;
        _otherReply = null;
    }

    /// <summary>The account of a user record, the profile's own when none is given.</summary>
    private MinAccountInfo AccountOf(MeUserData? user)
    {
        if (!_playerData.GetPlayerData(out var profile)) return MinAccountInfo.Empty;
        user ??= profile.UserData;
        return new MinAccountInfo(user?.UserId ?? string.Empty, user?.FbId ?? string.Empty, profile.Currencies?.Coins ?? 0, user?.Name ?? string.Empty);
    }
}
