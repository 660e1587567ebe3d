using System.Collections;
using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.UI;
using Vessa.Data;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Social.Chat;
using qmx.core.saveio;

namespace Vessa.Social;

/// <summary>
/// Connects the player to the social network and loads what play needs: the player's social
/// identity, the profile from the game server, the friends. Every wait of the flow is bounded; a wait
/// that runs out ends the log-in as failed.
/// </summary>
public class FacebookDataProvider : ISocialSync, IRequestCompletedHandler<List<FriendsService.FriendResponseData>>,
    IRequestErrorHandler<List<FriendsService.FriendResponseData>>
{
    public const string LoginStartedEvent = "facebook-login-started";
    public const string LoginCompletedEvent = "facebook-login-completed";
    public static readonly IReadOnlyList<string> ReadPermissions = ["email", "user_friends"];

    /// <summary>The longest any step of a log-in waits.</summary>
    public static readonly TimeSpan DefaultWaitLimit = TimeSpan.FromSeconds(15);

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly Func<DataLoader> _loader;
    private readonly PlayerDataService _playerData;
    private readonly FriendsService _friends;
    private readonly AsyncProcessor _async;
    private readonly ISocialNetwork _social;
    private readonly ChatService? _chat;
    private readonly PlayerDataSaveService? _saves;
    private Action<bool>? _uploadRandomVictimCallback;
    private UiPrefabType _connectingFrom;

    /// <param name="loader">The data loader, asked for when a flow runs (it takes this provider as its social side).</param>
    public FacebookDataProvider(IServer server, SignalBus signals, Func<DataLoader> loader, PlayerDataService playerData,
        FriendsService friends, AsyncProcessor async, ISocialNetwork social, TimeSpan? waitLimit = null, ChatService? chat = null,
        PlayerDataSaveService? saves = null)
    {
        _chat = chat;
        _saves = saves;
        _server = server;
        _signals = signals;
        _loader = loader;
        _playerData = playerData;
        _friends = friends;
        _async = async;
        _social = social;
        WaitLimit = waitLimit ?? DefaultWaitLimit;
    }

    public Action? FbLoginDone { get; set; }
    public Action? FbLoginFailed { get; set; }
    public TimeSpan WaitLimit { get; }
    public bool LoadingInProgress { get; private set; }
    public bool HasFb => _social.IsLoggedIn;

    /// <summary>Starts a log-in flow; ignored while one runs, so a resume during a log-in cannot start the game twice.</summary>
    public void FbConnect(UiPrefabType from)
    {
        if (LoadingInProgress) return;
        LoadingInProgress = true;
        _async.StartRoutine(LoadWrapper(from));
    }

    public void FbLogout() => _social.LogOut();

    public MeUserData? GetPlayerInfo() => _playerData.GetPlayerData(out var profile) ? profile.UserData : null;

    /// <summary>Invitations are not offered yet.</summary>
    public void InviteFriends(Action<bool>? callback) => callback?.Invoke(false);

    /// <summary>Tells the server about the random opponent, so that it comes back with the friends.</summary>
    public void UploadRandomVictim(string userId, string fbId, string name, string lastName, Action<bool>? callback)
    {
        _uploadRandomVictimCallback = callback;
        if (!_playerData.GetPlayerData(out var profile)) return;
        var info = new FriendsInfo { Name = profile.UserData.FbFirstName ?? string.Empty, LastName = profile.UserData.FbLastName ?? string.Empty };
        info.Friends.Add(new FriendInfo { UserId = userId, FbId = fbId, Name = name, LastName = lastName, Relation = FriendType.Random });
        SendFriends(info);
    }

    public void OnRequestCompleted(RequestAddress address, List<FriendsService.FriendResponseData> result) => AnswerUpload(true);

    public void OnRequestError(RequestAddress address, ServerRequest<List<FriendsService.FriendResponseData>> request, long errorCode, string errorMessage)
    {
        Log.Error(string.Format("UploadFriendsAdress failed errorCode:{0} errorMessage:{1}", errorCode, errorMessage));
        AnswerUpload(false);
    }

    public void RefreshFriends() => _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();

    public void GetAllChatHistory(Action<bool, List<ChatInfo>?> callback)
    {
        if (_chat is null) callback(false, null);
        else _chat.GetAllChatHistroy((success, chats) => callback(success, chats));
    }

    public LocalChatHistoryData? ScrapeLocalChatHistory() => _chat?.ScrapeLocalChatHistory();

    /// <summary>Rebuilds the chats from the logs, puts back the messages still unsent at the last save, then sorts and announces the friends.</summary>
    public void ApplyRefreshedChats(List<ChatInfo>? chats)
    {
        if (_chat is not null)
        {
            _chat.UpdateChatInfo(chats);
            if (_saves is not null && _saves.LoadChatHistory(out var saved) && saved != null) _chat.RestoreUnsentMessages(saved.UnsentMessages);
        }
        _friends.TrySortAndFireSignal();
    }

    private void AnswerUpload(bool success)
    {
        var callback = _uploadRandomVictimCallback;
        _uploadRandomVictimCallback = null;
        callback?.Invoke(success);
    }

    private void SendFriends(FriendsInfo info) =>
        _server.Send(Api.UploadFriendsAddress, new NativeJsonRequest<List<FriendsService.FriendResponseData>>(JsonUtility.ToJson(info), this, this), logTelemetry: true);

    private IEnumerator LoadWrapper(UiPrefabType from)
    {
        _signals.Fire(new LoggingFacebookChangedSignal(true));
        _signals.Fire(new LoggingInFacebookSignal());
        var outcome = new Outcome();
        var flow = LoadFacebookFlow(from, outcome);
        while (true)
        {
            bool more;
            try { more = flow.MoveNext(); }
            catch (Exception e)
            {
                // A fault inside the flow is a failed log-in, never a flow that stays "in progress".
                Log.Error($"FacebookDataProvider :: LoadWrapper :: the log-in failed: {e.GetType().Name}: {e.Message}");
                outcome.Success = false;
                break;
            }
            if (!more) break;
            yield return flow.Current;
        }
        if (outcome.Success)
        {
            _signals.Fire(new LoggedInFacebookSignal());
            _signals.Fire(new LoggedInGameSignal());
            FbLoginDone?.Invoke();
        }
        else
        {
            FbLoginFailed?.Invoke();
        }
        LoadingInProgress = false;
        _signals.Fire(new LoggingFacebookChangedSignal(false));
    }

    private sealed class Outcome
    {
        public bool Success;
    }

    private sealed class Waiter
    {
        public bool Done;
    }

    private IEnumerator LoadFacebookFlow(UiPrefabType from, Outcome outcome)
    {
        _connectingFrom = from;
        var step = new Waiter();
        if (!_social.IsInitialized)
        {
            _social.Initialize(() => step.Done = true);
            foreach (var frame in Wait(step, "initialise")) yield return frame;
            if (!step.Done) yield break;
        }
        Progress(0.1f);
        _social.ActivateApp();

        if (!_social.IsLoggedIn)
        {
            Telemetry(LoginStartedEvent, null);
            SocialLogInResult? result = null;
            step = new Waiter();
            _social.LogInWithReadPermissions(ReadPermissions, r => { result = r; step.Done = true; });
            foreach (var frame in Wait(step, "log in")) yield return frame;
            if (!FbLoginCallback(result)) yield break;
        }

        Progress(0.3f);
        SocialMe? me = null;
        var deadline = Deadline();
        while (me == null)
        {
            step = new Waiter();
            _social.GetMe(m => { me = m; step.Done = true; });
            foreach (var frame in Wait(step, "read the player's record", deadline)) yield return frame;
            if (!step.Done) yield break;
        }

        Progress(0.5f);
        FriendsInfo? friendsInfo = null;
        _social.GetFriends(list =>
        {
            if (list == null) return;
            var info = new FriendsInfo { Name = me.FirstName, LastName = me.LastName };
            foreach (var f in list) info.Friends.Add(new FriendInfo { FbId = f.SocialId, Name = f.FirstName, LastName = f.LastName, Relation = FriendType.Friend });
            friendsInfo = info;
        });

        ApplyFacebookUserData(me);
        step = ReplyOf(Api.PlayerProfileUrl, successOnly: true, out var profileReply);
        using (profileReply)
        {
            _loader().LoadFromServer(DataLoader.SyncType.Full);
            foreach (var frame in Wait(step, "download the profile")) yield return frame;
        }
        if (!step.Done) yield break;

        Progress(0.6f);
        ApplyFacebookUserData(me);
        step = ReplyOf(Api.PlayerProfileUrlPut, successOnly: false, out var upload);
        using (upload)
        {
            // A failed local save sends no upload, so there is nothing to wait for.
            if (_loader().SaveGame())
                foreach (var frame in Wait(step, "upload the profile")) yield return frame;
            else step.Done = true;
        }
        if (!step.Done) yield break;

        Progress(0.7f);
        if (friendsInfo != null)
        {
            step = ReplyOf(Api.UploadFriendsAddress, successOnly: false, out var friendsUpload);
            using (friendsUpload)
            {
                SendFriends(friendsInfo);
                foreach (var frame in Wait(step, "upload the friends")) yield return frame;
            }
            if (!step.Done) yield break;
        }

        Progress(0.85f);
        step = ReplyOf(Api.GetFriendsAddressV2, successOnly: false, out var friendsReply);
        using (friendsReply)
        {
            _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
            foreach (var frame in Wait(step, "download the friends")) yield return frame;
        }
        if (!step.Done) yield break;

        // The chats come from the chat logs; a failed request rebuilds with none, which keeps every chat as it is.
        List<ChatInfo>? logs = null;
        step = new Waiter();
        var logsStep = step;
        GetAllChatHistory((_, chats) => { logs = chats; logsStep.Done = true; });
        foreach (var frame in Wait(step, "download the chat logs")) yield return frame;
        ApplyRefreshedChats(logs ?? new List<ChatInfo>());
        _signals.Fire(new AllDataUpdatedSignal());
        outcome.Success = true;
        Progress(1f);
    }

    /// <summary>Records the outcome and says whether the flow goes on. The result never carries the token.</summary>
    private bool FbLoginCallback(SocialLogInResult? result)
    {
        var error = result?.Error ?? "The log-in did not answer";
        var loggedIn = result != null && result.Succeeded && _social.IsLoggedIn;
        var data = JsonNode.NewObject();
        data.Set("status", error.Length > 0 ? error : loggedIn ? "success" : "cancelled");
        data.Set("fbid", error.Length > 0 ? error : loggedIn ? _social.UserId : string.Empty);
        data.Set("result", error.Length > 0 ? error : loggedIn ? "success" : "cancelled");
        Telemetry(LoginCompletedEvent, data.ToString());
        if (error.Length > 0) Log.Info("FacebookDataProvider :: ++Error Response:\n" + error);
        else Log.Info(loggedIn ? "FacebookDataProvider :: ++Logins was successful!" : "FacebookDataProvider :: ++Login cancelled by Player");
        return loggedIn;
    }

    private void ApplyFacebookUserData(SocialMe me)
    {
        if (!_playerData.GetPlayerData(out var profile)) return;
        var user = profile.UserData;
        user.Email = me.Email;
        user.FbFirstName = me.FirstName;
        user.FbLastName = me.LastName;
        user.CustomName = me.FirstName;
        user.FbId = _social.UserId.Length > 0 ? _social.UserId : me.SocialId;
    }

    /// <summary>A waiter that the next reply of <paramref name="address"/> (a successful one, when asked) completes.</summary>
    private Waiter ReplyOf(RequestAddress address, bool successOnly, out IDisposable subscription)
    {
        var waiter = new Waiter();
        subscription = _signals.Subscribe<ServerResponseSignal>(reply =>
        {
            if (reply.Address.Equals(address) && (reply.Success || !successOnly)) waiter.Done = true;
        });
        return waiter;
    }

    private DateTime Deadline() => ServerTime.DeviceClock.GetUtcNow().UtcDateTime + WaitLimit;

    /// <summary>Frames until the waiter is done or the deadline passes; a passed deadline is logged and leaves it not done.</summary>
    private IEnumerable<object?> Wait(Waiter waiter, string what, DateTime? until = null)
    {
        var deadline = until ?? Deadline();
        while (!waiter.Done)
        {
            if (ServerTime.DeviceClock.GetUtcNow().UtcDateTime >= deadline)
            {
                Log.Warning($"FacebookDataProvider :: LoadFacebookFlow :: gave up waiting to {what} after {WaitLimit.TotalSeconds:0} s");
                yield break;
            }
            yield return null;
        }
    }

    private void Progress(float value) => _signals.Fire(new LoadingProgressChangedSignal(value));

    private void Telemetry(string key, JsonNode? data) => _signals.Fire(new LogTelemetrySignal(key, data));
}
