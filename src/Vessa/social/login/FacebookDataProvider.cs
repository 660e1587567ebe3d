using System.Collections;
using Kiln.Diagnostics;
using Kiln.Json;
using Kiln.Signals;
using Platform;
using Vessa.App;
using Vessa.UI;
using Vessa.Data;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Telemetry;
using Vessa.Social.Chat;
using qmx.core.saveio;
using qmx.strategy.localization;

namespace Vessa.Social;

/// <summary>The bounds of a log-in: each wait for the social network or a reply, and the whole flow after the log-in dialog.</summary>
public sealed record LogInLimits(TimeSpan Wait, TimeSpan Total)
{
    public static readonly LogInLimits Default = new(TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(90));

    public const string KeyWaitSeconds = "login.wait_seconds";
    public const string KeyTotalSeconds = "login.total_seconds";

    public static LogInLimits FromSettings(Kiln.App.Settings settings) => new(
        TimeSpan.FromSeconds(Math.Clamp(settings.GetInt(KeyWaitSeconds, (int)Default.Wait.TotalSeconds), 1, 600)),
        TimeSpan.FromSeconds(Math.Clamp(settings.GetInt(KeyTotalSeconds, (int)Default.Total.TotalSeconds), 5, 3600)));
}

/// <summary>
/// Connects the player to the social network and loads what play needs: the player's social
/// identity, the profile from the game server, the friends and the chat logs. Every wait of the flow
/// is bounded, and so is the whole flow after the log-in dialog; a bound that runs out ends the log-in
/// as failed, so the log-in button works again.
/// </summary>
public class FacebookDataProvider : ISocialSync, IRequestCompletedHandler<List<FriendsService.FriendResponseData>>,
    IRequestErrorHandler<List<FriendsService.FriendResponseData>>, Kiln.Injection.IInitializable
{
    public const string LoginStartedEvent = "facebook-login-started";
    public const string LoginCompletedEvent = "facebook-login-completed";
    public const string ConnectMilestone = "FB_connect";
    public const string FriendsMilestone = "friends";
    public const string RegistrationEvent = "fb_mobile_complete_registration";
    public const string InvitedEvent = "invited-by-facebook";
    public const string InviteMilestone = "FB_invitefriend";
    public const string AddToCartEvent = "fb_mobile_add_to_cart";
    public const string ContentTypeParameter = "fb_content_type";
    public const string FriendInvitedValue = "friend_invited";
    public const string InviteMessageKey = "FbInviteMessage";
    public const string InviteTitleKey = "FbInviteTitle";
    public const int MaxInviteRecipients = 15;
    public const string RegistrationMethodParameter = "fb_registration_method";
    public const string MeQuery = "/me?fields=first_name,last_name,email";
    public const string FriendsQuery = "/me/friends?fields=first_name,last_name,id";
    public static readonly IReadOnlyList<string> ReadPermissions = ["email", "user_friends"];

    /// <summary>After the log-in, how long the flow may run before the network counts as unavailable.</summary>
    public static readonly TimeSpan ConnectionLostAfter = TimeSpan.FromSeconds(10);

    /// <summary>The longest wait for the village art at the end.</summary>
    public static readonly TimeSpan VillageWait = TimeSpan.FromSeconds(3);

    /// <summary>The longest pause between two tries of the player's record.</summary>
    public static readonly TimeSpan MaxMeBackOff = TimeSpan.FromSeconds(30);

    /// <summary>The longest any step of a log-in waits.</summary>
    public static readonly TimeSpan DefaultWaitLimit = LogInLimits.Default.Wait;

    /// <summary>The player's social identity as the Graph gives it.</summary>
    public record struct FbUserData(string FbId, string FbFirstName, string FbLastName, string Email, string CustomName);

    public record struct LoadArgs(UiPrefabType CalledFrom);

    /// <summary>Shared by the wrapper and the flow of one log-in: the flow writes the result and reports progress through it.</summary>
    public sealed class LoadingMediator
    {
        public bool LoadingSuccess;
        public Action<float>? ProgressChanged;
    }

    private readonly IServer _server;
    private readonly SignalBus _signals;
    private readonly Func<DataLoader> _loader;
    private readonly PlayerDataService _playerData;
    private readonly FriendsService _friends;
    private readonly AsyncProcessor _async;
    private readonly ISocialNetwork _social;
    private readonly ChatService? _chat;
    private readonly PlayerDataSaveService? _saves;
    private readonly AdjustTelemetryService? _adjust;
    private readonly ISocialAppEvents? _appEvents;
    private readonly Func<UiPrefabType>? _currentPopup;
    private readonly ServerConfigService? _serverConfig;
    private readonly Func<VillageAssetReferenceHolder?>? _village;
    private readonly ISocialAppRequests? _appRequests;
    private readonly ReferralReporter? _referral;
    private readonly Func<Utils.ShareHandler?>? _share;
    private readonly Func<string, string> _localize;
    private Action<bool>? _inviteCallback;
    private Action<bool>? _uploadRandomVictimCallback;
    private UiPrefabType _connectingFrom;

    /// <param name="loader">The data loader, asked for when a flow runs (it takes this provider as its social side).</param>
    /// <param name="currentPopup">The kind of the popup shown now, for a log-in started from no window.</param>
    /// <param name="village">The village art holder, when the scene has one.</param>
    public FacebookDataProvider(IServer server, SignalBus signals, Func<DataLoader> loader, PlayerDataService playerData,
        FriendsService friends, AsyncProcessor async, ISocialNetwork social, TimeSpan? waitLimit = null, ChatService? chat = null,
        PlayerDataSaveService? saves = null, AdjustTelemetryService? adjust = null, ISocialAppEvents? appEvents = null,
        Func<UiPrefabType>? currentPopup = null, ServerConfigService? serverConfig = null, Func<VillageAssetReferenceHolder?>? village = null,
        LogInLimits? limits = null, ISocialAppRequests? appRequests = null, Func<string, string>? localize = null, ReferralReporter? referral = null, Func<Utils.ShareHandler?>? share = null)
    {
        _share = share;
        _referral = referral;
        _appRequests = appRequests;
        _localize = localize ?? (static key => Localization.Instance.GetValue(key));
        _chat = chat;
        _saves = saves;
        _server = server;
        _signals = signals;
        _loader = loader;
        _playerData = playerData;
        _friends = friends;
        _async = async;
        _social = social;
        _adjust = adjust;
        _appEvents = appEvents;
        _currentPopup = currentPopup;
        _serverConfig = serverConfig;
        _village = village;
        Limits = limits ?? LogInLimits.Default;
        if (waitLimit is { } wait) Limits = Limits with { Wait = wait };
    }

    public Action? FbLoginDone { get; set; }
    public Action? FbLoginFailed { get; set; }
    public LogInLimits Limits { get; }
    public TimeSpan WaitLimit => Limits.Wait;
    public bool LoadingInProgress { get; private set; }
    public bool HasFb => _social.IsLoggedIn;

    /// <summary>The window kind the last log-in was started from.</summary>
    public UiPrefabType ConnectingFrom => _connectingFrom;

    public void Initialize() => _signals.Subscribe<ApplicationPausingSignal>(OnAppPausing);

    /// <summary>A return to the app reports it active, or, before the social network was ever started, logs in again.</summary>
    private void OnAppPausing(ApplicationPausingSignal signal)
    {
        if (signal.Pausing) return;
        if (_social.IsInitialized) _social.ActivateApp();
        else if (_playerData.GetPlayerData(out var profile) && !string.IsNullOrEmpty(profile.UserData?.FbId)) FbConnect(UiPrefabType.None);
    }

    /// <summary>Starts a log-in flow; ignored while one runs, so a resume during a log-in cannot start the game twice.</summary>
    public void FbConnect(UiPrefabType from)
    {
        if (LoadingInProgress) return;
        LoadingInProgress = true;
        _async.StartRoutine(LoadWrapper(from));
    }

    public void FbLogout() => _social.LogOut();

    public MeUserData? GetPlayerInfo() => _playerData.GetPlayerData(out var profile) ? profile.UserData : null;

    /// <summary>
    /// Sends the game's invitation through the social network's app-request dialog; logged out, it starts
    /// a log-in instead and the callback is never called. A new call replaces an unanswered callback.
    /// </summary>
    public void InviteFriends(Action<bool>? callback)
    {
        if (!_social.IsLoggedIn)
        {
            FbConnect(UiPrefabType.None);
            return;
        }
        // Messenger takes the invitation as a link when it can show; its dialog answers nobody.
        if (_share?.Invoke() is { } share && share.CanShowMessenger)
        {
            share.ShareFbMessenger(new Utils.ShareContentDescription(qmx.firebase.FirebaseSocialMetaData.SocialType.InviteFriend, _localize(InviteMessageKey)));
            return;
        }
        _inviteCallback = callback;
        if (_appRequests == null)
        {
            OnInvitesSent(new AppRequestResult(true, null, "No app requests on this platform"));
            return;
        }
        _appRequests.AppRequest(_localize(InviteMessageKey), _localize(InviteTitleKey), MaxInviteRecipients, OnInvitesSent);
    }

    private void OnInvitesSent(AppRequestResult result)
    {
        var invited = !result.Cancelled && result.To != null;
        var to = invited ? string.Concat(result.To!.Select(static id => id + "|")) : string.Empty;
        var data = JsonNode.NewObject();
        data.Set("Result", result.Cancelled ? "cancelled" : "invited");
        data.Set("To", to);
        Telemetry(InvitedEvent, data);
        if (invited)
        {
            _adjust?.Log(InviteMilestone);
            if (HasFb) _appEvents?.LogAppEvent(AddToCartEvent, null, new Dictionary<string, object> { [ContentTypeParameter] = FriendInvitedValue });
        }
        var callback = _inviteCallback;
        _inviteCallback = null;
        callback?.Invoke(invited);
    }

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

    private List<ChatInfo>? SavedChats()
    {
        if (_saves is null || !_saves.LoadChatHistory(out var saved) || saved?.History is null) return null;
        Log.Warning($"FacebookDataProvider :: LoadFacebookFlow :: the chat logs did not come; {saved.History.Count} chats from the device's history");
        return saved.History;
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
        var mediator = new LoadingMediator { ProgressChanged = value => _signals.Fire(new LoadingProgressChangedSignal(value)) };
        var run = new Run();
        // Maintenance and a forbidden log-in end the flow at once: no reply it waits for would come.
        using (_signals.Subscribe<MaintenanceRequiredSignal>(_ => run.Stopped = "the server is under maintenance"))
        using (_signals.Subscribe<ConnectionDroppedSignal>(_ => run.Stopped = "the server refused the log-in"))
        {
            var flow = LoadFacebookFlow(new LoadArgs(from), mediator, run);
            while (true)
            {
                bool more;
                try { more = flow.MoveNext(); }
                catch (Exception e)
                {
                    // A fault inside the flow is a failed log-in, never a flow that stays "in progress".
                    Log.Error($"FacebookDataProvider :: LoadWrapper :: the log-in failed: {e.GetType().Name}: {e.Message}");
                    mediator.LoadingSuccess = false;
                    break;
                }
                if (!more) break;
                yield return flow.Current;
            }
            (flow as IDisposable)?.Dispose();
            run.StopConnectionTimer();
        }
        if (mediator.LoadingSuccess)
        {
            _signals.Fire(new LoggedInFacebookSignal());
            _signals.Fire(new LoggedInGameSignal());
            FbLoginDone?.Invoke();
            _adjust?.Log(ConnectMilestone);
        }
        else
        {
            FbLoginFailed?.Invoke();
        }
        LoadingInProgress = false;
        _signals.Fire(new LoggingFacebookChangedSignal(false));
    }

    /// <summary>What one flow shares with its waits: why it was stopped, its overall deadline and its connection-lost timer.</summary>
    private sealed class Run
    {
        public string? Stopped;
        public DateTime? TotalDeadline;
        public Action? ConnectionTimer;
        public AsyncProcessor? Async;

        // The cancel takes effect on the next frame; the cleared field keeps a call due before it silent.
        public void StopConnectionTimer()
        {
            if (ConnectionTimer != null) Async?.CancelCallback(ConnectionTimer);
            ConnectionTimer = null;
        }
    }

    private sealed class Waiter
    {
        public bool Done;
    }

    private IEnumerator LoadFacebookFlow(LoadArgs args, LoadingMediator mediator, Run run)
    {
        _connectingFrom = args.CalledFrom != UiPrefabType.None ? args.CalledFrom : _currentPopup?.Invoke() ?? UiPrefabType.None;
        var step = new Waiter();
        if (!_social.IsInitialized)
        {
            _social.Initialize(() => step.Done = true);
            foreach (var frame in Wait(step, "initialise", run)) yield return frame;
            if (!step.Done) yield break;
        }
        Progress(mediator, 0.1f);
        _social.ActivateApp();

        if (!_social.IsLoggedIn)
        {
            Telemetry(LoginStartedEvent, null);
            SocialLogInResult? result = null;
            step = new Waiter();
            _social.LogInWithReadPermissions(ReadPermissions, r => { result = r; step.Done = true; });
            // The dialog waits for the player, however long that takes.
            while (!step.Done) yield return null;
            if (!FbLoginCallback(result)) yield break;
        }

        run.TotalDeadline = Now() + Limits.Total;
        run.Async = _async;
        run.ConnectionTimer = () =>
        {
            if (run.ConnectionTimer != null) _signals.Fire(new NetworkStateUpdatedSignal(false));
        };
        _async.Delay(ConnectionLostAfter, run.ConnectionTimer);

        Progress(mediator, 0.3f);
        FbUserData? user = null;
        var backOff = TimeSpan.FromSeconds(1);
        while (true)
        {
            step = new Waiter();
            var graph = step;
            _social.GraphRequest(MeQuery, r => { user = UserCallback(r); graph.Done = true; });
            foreach (var frame in Wait(step, "read the player's record", run)) yield return frame;
            if (user != null) break;
            if (run.Stopped != null || Now() >= run.TotalDeadline) { GiveUp(run, "read the player's record"); yield break; }
            Log.Warning($"FacebookDataProvider :: LoadFacebookFlow :: the player's record did not come; asking again in {backOff.TotalSeconds:0} s");
            var again = Now() + backOff;
            while (Now() < again && run.Stopped == null && Now() < run.TotalDeadline) yield return null;
            if (run.Stopped != null || Now() >= run.TotalDeadline) { GiveUp(run, "read the player's record"); yield break; }
            backOff = backOff * 2 > MaxMeBackOff ? MaxMeBackOff : backOff * 2;
        }
        var fb = user.Value;

        Progress(mediator, 0.5f);
        // The friends arrive whenever they do; a reply after the upload step is left out of this flow.
        var friendsRead = new FriendsRead();
        _social.GraphRequest(FriendsQuery, r => friendsRead.Info = friendsRead.Closed ? null : FriendCallback(r, fb));

        ApplyFacebookUserData(fb);
        step = ReplyOf(Api.PlayerProfileUrl, successOnly: true, out var profileReply);
        using (profileReply)
        {
            _loader().LoadFromServer(DataLoader.SyncType.Full);
            foreach (var frame in Wait(step, "download the profile", run)) yield return frame;
        }
        if (!step.Done) yield break;
        var newPlayer = profileReply.Response is Vessa.Net.Transport.ProfileDataJson { NoData: true };

        Progress(mediator, 0.6f);
        if (_playerData.GetPlayerData(out var loaded)) _village?.Invoke()?.Setup(loaded.GameCache?.Level ?? 0);
        ApplyFacebookUserData(fb);
        step = ReplyOf(Api.PlayerProfileUrlPut, successOnly: false, out var upload);
        using (upload)
        {
            // A failed local save sends no upload, so there is nothing to wait for.
            if (_loader().SaveGame())
                foreach (var frame in Wait(step, "upload the profile", run)) yield return frame;
            else step.Done = true;
        }
        if (!step.Done) yield break;

        // The second load's reply says which server configuration this player gets; nothing waits for it.
        SignalSubscriptionExtensions.SubscribeOnce<ServerResponseSignal>(_signals, OnSecondGet, r => r.Address.Equals(Api.PlayerProfileUrl));
        _loader().LoadFromServer(DataLoader.SyncType.Full);

        Progress(mediator, 0.7f);
        friendsRead.Closed = true;
        if (friendsRead.Info is { } friendsInfo)
        {
            step = ReplyOf(Api.UploadFriendsAddress, successOnly: false, out var friendsUpload);
            using (friendsUpload)
            {
                SendFriends(friendsInfo);
                foreach (var frame in Wait(step, "upload the friends", run)) yield return frame;
            }
            if (!step.Done) yield break;
        }
        if (newPlayer) _referral?.OnNewPlayer();

        Progress(mediator, 0.85f);
        step = ReplyOf(Api.GetFriendsAddressV2, successOnly: false, out var friendsReply);
        // A friend new to this device gets its chat id with the statuses the friends' download asks for
        // next: the chat logs wait for them, or that friend's chat would be left out until the next log-in.
        var statuses = ReplyOf(Api.GetAllFriendsInfo, successOnly: false, out var statusesReply);
        using (statusesReply)
        {
            using (friendsReply)
            {
                _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
                foreach (var frame in Wait(step, "download the friends", run)) yield return frame;
            }
            if (!step.Done) yield break;
            if (friendsReply.Succeeded)
                foreach (var frame in Wait(statuses, "download the friends' chat ids", run)) yield return frame;
            if (run.Stopped != null) yield break;
        }

        // The chats come from the chat logs. Without them (a failure or no reply) they come from the
        // history saved on the device, as on a return: the save that follows would otherwise write the
        // empty chats over that history.
        List<ChatInfo>? logs = null;
        var logsRead = false;
        step = new Waiter();
        var logsStep = step;
        GetAllChatHistory((success, chats) => { logsRead = success; logs = chats; logsStep.Done = true; });
        foreach (var frame in Wait(step, "download the chat logs", run)) yield return frame;
        if (run.Stopped != null) yield break;
        if (!logsRead || logs is null) logs = SavedChats();
        ApplyRefreshedChats(logs ?? new List<ChatInfo>());
        // The friends arrive after the save: keep them locally too, so a restart before the next
        // save still starts with them.
        _loader().SaveLocal(out _);
        _signals.Fire(new AllDataUpdatedSignal());
        mediator.LoadingSuccess = true;
        Progress(mediator, 1f);

        var village = _village?.Invoke();
        var until = Now() + VillageWait;
        while (village != null && !village.IsLoaded() && Now() < until) yield return null;
        yield return null;
        yield return null;
        run.StopConnectionTimer();
        _signals.Fire(new NetworkStateUpdatedSignal(true));
    }

    private sealed class FriendsRead
    {
        public FriendsInfo? Info;
        public bool Closed;
    }

    private void GiveUp(Run run, string what) =>
        Log.Warning($"FacebookDataProvider :: LoadFacebookFlow :: gave up to {what}: {run.Stopped ?? $"the log-in took longer than {Limits.Total.TotalSeconds:0} s"}");

    /// <summary>Asks for the server configuration of the player's test groups, naming the copy the device holds.</summary>
    private void OnSecondGet(ServerResponseSignal signal)
    {
        if (signal.Response is not Vessa.Net.Transport.ProfileDataJson reply || _serverConfig == null) return;
        var id = _playerData.GetPlayerData(out var profile) ? profile.GameStats?.ConfigDataIdentifier : null;
        if (!_serverConfig.LoadLocal(out _) || string.IsNullOrEmpty(id)) id = ServerConfigService.NoIdentifier;
        _serverConfig.FetchFromServer(reply.AbTestGroups, id);
    }

    /// <summary>
    /// Records the outcome and says whether the flow goes on. The telemetry's "result" stays empty:
    /// the SDK's raw result holds the access token.
    /// </summary>
    private bool FbLoginCallback(SocialLogInResult? result)
    {
        var error = result?.Error ?? "The log-in did not answer";
        var loggedIn = _social.IsLoggedIn;
        var data = JsonNode.NewObject();
        data.Set("status", error.Length > 0 ? error : loggedIn ? "success" : "cancelled");
        data.Set("fbid", error.Length > 0 ? error : loggedIn ? _social.UserId : string.Empty);
        data.Set("result", string.Empty);
        Telemetry(LoginCompletedEvent, data);
        if (error.Length > 0)
        {
            Log.Info("FacebookDataProvider :: ++Error Response:\n" + error);
            return false;
        }
        if (!loggedIn)
        {
            Log.Info("FacebookDataProvider :: ++Login cancelled by Player");
            return false;
        }
        Log.Info("FacebookDataProvider :: ++Logins was successful!");
        if (_connectingFrom != UiPrefabType.None)
        {
            if (HasFb) _appEvents?.LogAppEvent(RegistrationEvent, null, new Dictionary<string, object> { [RegistrationMethodParameter] = _connectingFrom.ToString() });
            _adjust?.Log(FriendsMilestone);
        }
        return true;
    }

    /// <summary>The player's record, or null when the reply failed or has no result.</summary>
    private FbUserData? UserCallback(SocialGraphResult? result)
    {
        if (result == null || result.Error.Length > 0 || result.ResultDictionary is not { } values) return null;
        var first = Text(values, "first_name");
        return new FbUserData(_social.UserId, first, Text(values, "last_name"), Text(values, "email"), first);
    }

    /// <summary>The friends of the reply's first page, as the friends upload takes them; null when the reply failed.</summary>
    private static FriendsInfo? FriendCallback(SocialGraphResult? result, FbUserData user)
    {
        if (result == null || result.Error.Length > 0 || result.ResultDictionary is not { } values) return null;
        var info = new FriendsInfo { Name = user.FbFirstName, LastName = user.FbLastName };
        if (values.TryGetValue("data", out var data) && data is IEnumerable<object?> entries)
            foreach (var entry in entries)
                if (entry is IReadOnlyDictionary<string, object?> friend)
                    info.Friends.Add(new FriendInfo { FbId = Text(friend, "id"), Name = Text(friend, "first_name"), LastName = Text(friend, "last_name"), Relation = FriendType.Friend });
        return info;
    }

    private static string Text(IReadOnlyDictionary<string, object?> values, string key) =>
        values.TryGetValue(key, out var value) && value is string text ? text : string.Empty;

    private void ApplyFacebookUserData(FbUserData fb)
    {
        if (!_playerData.GetPlayerData(out var profile)) return;
        var user = profile.UserData;
        user.Email = fb.Email;
        user.FbFirstName = fb.FbFirstName;
        user.FbLastName = fb.FbLastName;
        user.CustomName = fb.CustomName;
        user.FbId = fb.FbId;
    }

    /// <summary>A waiter that the next reply of <paramref name="address"/> (a successful one, when asked) completes.</summary>
    private Waiter ReplyOf(RequestAddress address, bool successOnly, out ReplyHolder subscription)
    {
        var done = new Waiter();
        var holder = new ReplyHolder();
        holder.Subscription = _signals.Subscribe<ServerResponseSignal>(reply =>
        {
            if (done.Done || !reply.Address.Equals(address) || (!reply.Success && successOnly)) return;
            holder.Response = reply.Response;
            holder.Succeeded = reply.Success;
            done.Done = true;
        });
        subscription = holder;
        return done;
    }

    private sealed class ReplyHolder : IDisposable
    {
        public IDisposable? Subscription;
        public object? Response;
        public bool Succeeded;

        public void Dispose() => Subscription?.Dispose();
    }

    private DateTime Now() => ServerTime.DeviceClock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Frames until the waiter is done, the wait bound or the flow's total bound passes, or the flow is
    /// stopped; a bound that passed is logged and leaves the waiter not done.
    /// </summary>
    private IEnumerable<object?> Wait(Waiter waiter, string what, Run run)
    {
        var deadline = Now() + Limits.Wait;
        if (run.TotalDeadline is { } total && total < deadline) deadline = total;
        while (!waiter.Done)
        {
            if (run.Stopped != null)
            {
                GiveUp(run, what);
                yield break;
            }
            if (Now() >= deadline)
            {
                Log.Warning($"FacebookDataProvider :: LoadFacebookFlow :: gave up waiting to {what} after {(deadline == run.TotalDeadline ? Limits.Total : Limits.Wait).TotalSeconds:0} s");
                yield break;
            }
            yield return null;
        }
    }

    private static void Progress(LoadingMediator mediator, float value) => mediator.ProgressChanged?.Invoke(value);

    private void Telemetry(string key, JsonNode? data) => _signals.Fire(new LogTelemetrySignal(key, data));
}
