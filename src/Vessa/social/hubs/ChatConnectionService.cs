using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Kiln.Diagnostics;
using Kiln.Signals;
using Kiln.Time;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Hubs;

/// <summary>One chat on its chat hub: the shared connection of its address, its last activity, who is joined.</summary>
public sealed class ChatConnection
{
    public IHubConnection Connection = null!;
    public string ServerUrl = string.Empty;
    public string ChatId = string.Empty;
    /// <summary>Unix seconds of the server clock; 0 means none.</summary>
    public long LastActivity;
    /// <summary>Seconds left while nobody is joined; reset while anyone is.</summary>
    public float ConnectionTimeLeft;
    public List<string> JoinedUsers = new();
    public bool JoinInProgress;
    /// <summary>
    /// The player is to be in the chat and the hub has neither reported the player joined nor refused the
    /// join: a record that goes meanwhile (its start failed, it ran out, its connection closed) is opened again.
    /// </summary>
    public bool WantsJoin = true;
}

/// <summary>
/// The client's chat hub connections: a record per chat, one connection per chat hub address shared by
/// its chats, a chat's join queued until its connection is up, and a sweep every second that leaves idle
/// chats and closes connections no chat uses. Hub messages are read on the hub's threads and handed to the
/// main thread, where everything else happens. A connection that closes takes its chats' records with it
/// at once. A chat whose record goes while the player was in it or still waiting to join it is opened again
/// on the notification hub: at once after the first loss, then after 1, 5, 30 and 240 seconds while the
/// losses go on without a join, so a chat hub that keeps refusing is not asked again every frame.
/// </summary>
public sealed class ChatConnectionService : IGameInitializable, IDisposable
{
    public const string HubName = "ChatConnectionService";
    public const string ResponseEvent = "signalr_response_cs";
    public const string ExceptionEvent = "signalr_exception_cs";
    public const string SignalRConnectionMethod = "SignalRConnection";
    public const string NoConnectionMessage = "Couldn't find Connection with chatId: ";
    public const float ChatTimoutTick = 1f;
    public const double ChatConnectionTimeOutSeconds = 30.0;
    public const float ConnectionTimeOut = 30f;

    private readonly PlayerDataService _playerDataService;
    private readonly ServerProcessor _processor;
    private readonly SignalBus _signal;
    private readonly EventQueue _eventQueue;
    private readonly AsyncProcessor _async;
    private readonly AlertService _alertService;
    private readonly VictimService _victimService;
    private readonly ConnectionService? _connectionService;
    private readonly IHubConnectionFactory _factory;
    private readonly HubHostSettings _hosts;
    private readonly Func<string?> _accessToken;
    private readonly Stopwatch _stopwatchSignalR = new();
    private readonly List<ChatConnection> _chatConnections = new();
    private readonly List<JoinQueue> _joinQueue = new();
    private readonly Dictionary<IHubConnection, Action<Exception?>> _closedHandlers = new();
    private readonly Dictionary<string, Reopening> _reopen = new();
    private readonly Dictionary<string, int> _losses = new();
    private readonly HashSet<IHubConnection> _starting = new();
    private readonly List<IDisposable> _subscriptions = new();
    private int _stopSpam;
    private Routine? _sweep;

    public ChatConnectionService(PlayerDataService playerDataService, ServerProcessor processor, SignalBus signal, EventQueue eventQueue, AsyncProcessor async,
        AlertService alertService, VictimService victimService, IHubConnectionFactory factory, HubHostSettings hosts, ServerCredentials credentials,
        ConnectionService? connectionService = null)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _processor = processor ?? throw new ArgumentNullException(nameof(processor));
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _eventQueue = eventQueue ?? throw new ArgumentNullException(nameof(eventQueue));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _alertService = alertService ?? throw new ArgumentNullException(nameof(alertService));
        _victimService = victimService ?? throw new ArgumentNullException(nameof(victimService));
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _hosts = hosts ?? throw new ArgumentNullException(nameof(hosts));
        ArgumentNullException.ThrowIfNull(credentials);
        _accessToken = () => credentials.TryGetToken(out var token) ? token : null;
        _connectionService = connectionService;
        // The notification hub asks before opening a chat the player already holds.
        if (connectionService != null) connectionService.IsChatHeld = chatId => GetChatConnectionByChatId(chatId, out _);
    }

    /// <summary>The hub reported the player joined the chat: messages held for it may go now.</summary>
    public event Action<string>? PlayerJoined;

    public IReadOnlyList<ChatConnection> ChatConnections => _chatConnections;

    public IReadOnlyList<JoinQueue> PendingJoins => _joinQueue;

    /// <summary>The chats to be opened again on the notification hub, sent or waiting for their turn.</summary>
    public IReadOnlyCollection<string> ChatsToReopen => _reopen.Keys;

    // ---- start ----

    /// <summary>Runs after every log-in; only the first starts the handlers and the sweep, so a second log-in doubles nothing.</summary>
    public void GameInitialized(PlayerData playerData)
    {
        if (_sweep != null) return;
        _subscriptions.Add(_signal.Subscribe<ChatOpenedRequestSignal>(OnChatOpened));
        _subscriptions.Add(_signal.Subscribe<ChatJoinedRequestSignal>(OnChatJoined));
        _subscriptions.Add(_signal.Subscribe<ChatLeftRequestSignal>(OnChatLeft));
        _subscriptions.Add(_signal.Subscribe<ApplicationPausingSignal>(OnApplicationPausing));
        if (_connectionService != null) _connectionService.HubConnected += TryReopenChats;
        _sweep = _async.StartRoutine(TimeOutConnections());
    }

    public void Dispose()
    {
        foreach (var subscription in _subscriptions) subscription.Dispose();
        _subscriptions.Clear();
        if (_connectionService != null) _connectionService.HubConnected -= TryReopenChats;
        if (_sweep != null) _async.StopRoutine(_sweep);
        _sweep = null;
        foreach (var connection in _chatConnections.Select(c => c.Connection).Distinct().ToList()) Disconnect(connection, null);
        _chatConnections.Clear();
    }

    // ---- look-ups ----

    public bool GetChatConnectionByChatId(string chatId, out ChatConnection connection)
    {
        connection = null!;
        if (string.IsNullOrEmpty(chatId)) return false;
        connection = _chatConnections.FirstOrDefault(c => c.ChatId == chatId)!;
        return connection != null;
    }

    public bool IHaveAlreadyJoined(string chatId) =>
        GetChatConnectionByChatId(chatId, out var record) && PlayerId(out var self) && !record.JoinInProgress && Joined(record, self);

    /// <summary>The hub reported the player joined the chat (a join reply may still be on its way) and its connection is up.</summary>
    public bool IsPlayerJoined(string chatId) =>
        GetChatConnectionByChatId(chatId, out var record) && PlayerId(out var self) && Joined(record, self) && record.Connection.IsConnected;

    public void UpdateConnectionActivity(string chatId)
    {
        if (GetChatConnectionByChatId(chatId, out var record)) record.LastActivity = Now();
    }

    /// <summary>With at most one user joined, the next sweep treats the chat as idle.</summary>
    public void ResetConnectionActivity(string chatId)
    {
        if (GetChatConnectionByChatId(chatId, out var record) && record.JoinedUsers.Count <= 1) record.LastActivity = 0;
    }

    // ---- opening ----

    private void OnChatOpened(ChatOpenedRequestSignal signal)
    {
        var opened = signal.ChatOpenedData;
        if (string.IsNullOrEmpty(opened.ChatId)) return;
        if (GetChatConnectionByChatId(opened.ChatId, out var held))
        {
            // A chat the player left (idle, or the friend left) and now hears of again is joined again on its connection.
            if (!held.JoinInProgress && !IHaveAlreadyJoined(opened.ChatId) && held.Connection.IsConnected) JoinWithFriend(opened.ChatId);
            return;
        }
        // The connection carries the player's token: only to an address on the allowed hosts.
        if (!_hosts.IsAllowed(opened.ChatServerUrl)) return;
        var members = new List<string>();
        long lastKnown = 0;
        if (_victimService.GetVictimByChatId(opened.ChatId, out var friend) && PlayerId(out var self))
        {
            members = [friend.User?.UserId ?? string.Empty, self];
            friend.GetLastKnownMessageId(out lastKnown);
        }
        QueueJoinChat(opened.ChatId, members, lastKnown);
        CreateConnection(opened.ChatId, opened.ChatServerUrl);
    }

    private void QueueJoinChat(string chatId, List<string> members, long lastKnown)
    {
        if (IHaveAlreadyJoined(chatId) || _joinQueue.Any(q => q.ChatId == chatId)) return;
        _joinQueue.Add(new JoinQueue { ChatId = chatId, JoinAction = () => TryJoinChat(chatId, members, lastKnown) });
    }

    private void TryDequeueJoinChat(string chatId)
    {
        var index = _joinQueue.FindIndex(q => q.ChatId == chatId);
        if (index < 0) return;
        var entry = _joinQueue[index];
        _joinQueue.RemoveAt(index);
        entry.JoinAction?.Invoke();
    }

    public void CreateConnection(string chatId, string url)
    {
        if (_chatConnections.FirstOrDefault(c => c.ServerUrl == url) is { } shared)
        {
            _chatConnections.Add(NewRecord(shared.Connection, chatId, url));
            // A connection still starting runs its chats' joins once it is up.
            if (shared.Connection.IsConnected) TryDequeueJoinChat(chatId);
            return;
        }
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        Log.Info("Connecting to ChatServer " + url);
        var connection = _factory.Create(new HubConnectionOptions(url, profile.UserData?.UserId ?? string.Empty, profile.UserData?.FbId ?? string.Empty,
            _accessToken));
        Action<Exception?> closed = error => OnClosed(connection, error);
        _closedHandlers[connection] = closed;
        connection.Closed += closed;
        _chatConnections.Add(NewRecord(connection, chatId, url));
        Connect(chatId, connection);
    }

    private ChatConnection NewRecord(IHubConnection connection, string chatId, string url) =>
        new() { Connection = connection, ChatId = chatId, ServerUrl = url, LastActivity = Now(), ConnectionTimeLeft = ConnectionTimeOut };

    public void Connect(string chatId, IHubConnection connection)
    {
        _stopwatchSignalR.Restart();
        Register<MessageReceivedRequest>(connection, "MessageReceived", r => r.ChatId, r => _signal.Fire(new MessageReceivedRequestSignal(r)));
        Register<TypingUpdatedRequest>(connection, "TypingUpdated", r => r.ChatId, r => _signal.Fire(new TypingUpdatedRequestSignal(r)));
        Register<ChatJoinedRequest>(connection, "ChatJoined", r => r.ChatId, r => _signal.Fire(new ChatJoinedRequestSignal(r)));
        Register<ChatLeftRequest>(connection, "ChatLeft", r => r.ChatId, r => _signal.Fire(new ChatLeftRequestSignal(r)));
        _starting.Add(connection);
        StartConnection(connection).ContinueWith(start => _processor.AddToServerCommands(() => AfterStart(chatId, connection, start)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static Task StartConnection(IHubConnection connection)
    {
        try { return connection.StartAsync(); }
        catch (InvalidOperationException e) { return Task.FromException(e); }
    }

    private void Register<T>(IHubConnection connection, string method, Func<T, string> chatOf, Action<T> publish) where T : class
    {
        connection.On(method, element =>
        {
            if (HubCalls.Read<T>(element, HubName, method) is not { } record) return;
            _processor.AddToServerCommands(() =>
            {
                publish(record);
                UpdateConnectionActivity(chatOf(record));
            });
        });
    }

    private void AfterStart(string chatId, IHubConnection connection, Task start)
    {
        _starting.Remove(connection);
        if (!_chatConnections.Any(c => ReferenceEquals(c.Connection, connection))) return;
        if (start.Exception is { } failure)
        {
            var error = failure.InnerException ?? failure;
            _stopSpam++;
            if (_stopSpam == 1)
            {
                _stopwatchSignalR.Stop();
                EnqueueException("SignalRChatServerConnection", "Couldn't connect with SignalR Reason: " + error.Message);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR ChatServer Couldn't connect Reason: {0}\nt={1}\nTrace:\n{2}",
                    error.Message, _stopwatchSignalR.Elapsed, error.StackTrace));
            }
            _stopwatchSignalR.Reset();
            // Every failed start goes at once: a record of a dead connection would hide the chat from the next opening.
            RemoveRecordsOf(connection);
            return;
        }
        if (connection.IsConnected)
        {
            EnqueueResponse(SignalRConnectionMethod, true, "SignalR Connected Successfully", 1);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SignalR ChatServer Nice! t={0}\n_connection.State={1}", _stopwatchSignalR.Elapsed, "Connected"));
            foreach (var record in _chatConnections.Where(c => ReferenceEquals(c.Connection, connection)).ToList()) TryDequeueJoinChat(record.ChatId);
            return;
        }
        EnqueueResponse(SignalRConnectionMethod, false, "SignalR didn't Connect", 1);
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR ChatServer couldn't establish a connection  t={0}\n_connection.State={1}",
            _stopwatchSignalR.Elapsed, "Disconnected"));
        RemoveRecordsOf(connection);
    }

    /// <summary>Every record of the connection goes, the chats the player wanted are opened again, and the connection is closed.</summary>
    private void RemoveRecordsOf(IHubConnection connection)
    {
        foreach (var record in _chatConnections.Where(c => ReferenceEquals(c.Connection, connection)).ToList()) Remove(record);
        Disconnect(connection, null);
        TryReopenChats();
    }

    /// <summary>
    /// The record goes with its queued join (a join left behind would run on the next connection with what
    /// it knew then); a chat the player was in, joining or waiting to join is put up for opening again.
    /// </summary>
    private void Remove(ChatConnection record)
    {
        _chatConnections.Remove(record);
        var wanted = record.WantsJoin || record.JoinInProgress || (PlayerId(out var self) && Joined(record, self)) || _joinQueue.Any(q => q.ChatId == record.ChatId);
        if (!GetChatConnectionByChatId(record.ChatId, out _)) _joinQueue.RemoveAll(q => q.ChatId == record.ChatId);
        if (wanted) ScheduleReopen(record.ChatId);
    }

    // ---- joining ----

    public void TryJoinChat(string chatId, List<string> users, long lastKnownMessageId)
    {
        if (IHaveAlreadyJoined(chatId)) return;
        if (GetChatConnectionByChatId(chatId, out var record))
        {
            record.WantsJoin = true;
            if (record.JoinInProgress) return;
            if (!record.Connection.IsConnected)
            {
                // Runs once the connection is up.
                QueueJoinChat(chatId, users, lastKnownMessageId);
                return;
            }
        }
        JoinChat(new JoinChatRequest { ChatId = chatId, MemberUserIds = users ?? [], LastKnownChatMessageId = lastKnownMessageId },
            (success, response) => OnJoinReply(chatId, success, response, lastKnownMessageId));
    }

    public void JoinChat(JoinChatRequest request, Action<bool, JoinChatResponse?>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!GetChatConnectionByChatId(request.ChatId, out var record))
        {
            NoRecord("JoinChat", request.ChatId);
            callback?.Invoke(false, null);
            _alertService.GeneralServerError();
            return;
        }
        record.LastActivity = Now();
        record.JoinInProgress = true;
        Call<JoinChatResponse>(record, "JoinChat", request, (success, result) =>
        {
            record.JoinInProgress = false;
            callback?.Invoke(success, result);
        }, alerts: true, refused: () => record.WantsJoin = false);
    }

    /// <summary>The join's new messages go into the friend's chat in order, each id once, the player's own confirming its pending entry.</summary>
    private void OnJoinReply(string chatId, bool success, JoinChatResponse? response, long lastKnown)
    {
        if (!success) return;
        UpdateConnectionActivity(chatId);
        if (response?.NewMessages is not { Count: > 0 } newMessages) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "NewMessages {0}", lastKnown));
        if (!_victimService.GetVictimByChatId(chatId, out var friend) || !PlayerId(out var self)) return;
        foreach (var entry in newMessages)
        {
            if (entry == null) continue;
            var mine = SameUser(entry.SenderUserId, self);
            if (!mine && !SameUser(entry.SenderUserId, friend.User?.UserId))
            {
                Log.Warning($"A message of chat {chatId} from {entry.SenderUserId}, no member of it, is dropped.");
                continue;
            }
            var record = ChatService.ChatDataFromJson(entry.Message, out var type);
            // Attacks and outcomes come from the attack history only; a body claiming one is no message.
            if (type != ChatType.Message || !ChatService.GetChatData(record, out var clean)) continue;
            var outcome = ChatEntries.Receive(friend, clean, entry.MessageId, entry.Time, mine, out var added);
            if (outcome == ReceivedEntry.Duplicate) continue;
            if (outcome == ReceivedEntry.Added && !mine && friend.LastViewedChat < entry.Time) friend.NewMessageCount++;
            _signal.Fire(AfterMessageReceivedRequestSignal.ManualAdd(added.ChatData, chatId, entry.SenderUserId ?? string.Empty, self,
                outcome == ReceivedEntry.Confirmed ? MessageProcessType.DoneLoading : MessageProcessType.None));
        }
    }

    private void OnChatJoined(ChatJoinedRequestSignal signal)
    {
        var joined = signal.ChatJoinedData;
        if (!GetChatConnectionByChatId(joined.ChatId, out var record) || string.IsNullOrEmpty(joined.UserId) || Joined(record, joined.UserId)) return;
        record.JoinedUsers.Add(joined.UserId);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "User {0} Joined ,Count: {1}", joined.UserId, record.JoinedUsers.Count));
        if (PlayerId(out var self) && SameUser(joined.UserId, self))
        {
            record.WantsJoin = false;
            _losses.Remove(joined.ChatId);
            PlayerJoined?.Invoke(joined.ChatId);
            return;
        }
        if (_victimService.GetVictim(joined.UserId, out var friend) && PlayerId(out self))
        {
            friend.GetLastKnownMessageId(out var lastKnown);
            TryJoinChat(joined.ChatId, [self, friend.User?.UserId ?? string.Empty], lastKnown);
        }
    }

    private void JoinWithFriend(string chatId)
    {
        if (!PlayerId(out var self)) return;
        var members = new List<string>();
        long lastKnown = 0;
        if (_victimService.GetVictimByChatId(chatId, out var friend))
        {
            members = [self, friend.User?.UserId ?? string.Empty];
            friend.GetLastKnownMessageId(out lastKnown);
        }
        TryJoinChat(chatId, members, lastKnown);
    }

    // ---- leaving ----

    private void OnChatLeft(ChatLeftRequestSignal signal)
    {
        var left = signal.ChatLeftData;
        if (!GetChatConnectionByChatId(left.ChatId, out var record) || !Joined(record, left.UserId)) return;
        // The leaving user goes from the record whatever the player's own leave does, so the record can run out.
        RemoveJoined(record, left.UserId);
        if (!(PlayerId(out var self) && SameUser(left.UserId, self))) TryLeaveChat(left.ChatId, null);
        Log.Info("User " + left.UserId + " Left");
    }

    public void TryLeaveChat(string chatId, Action<bool>? callback)
    {
        if (GetChatConnectionByChatId(chatId, out var record) && PlayerId(out var self) && Joined(record, self))
        {
            LeaveChat(new LeaveChatRequest { ChatId = record.ChatId }, callback);
            RemoveJoined(record, self);
            record.WantsJoin = false;
            return;
        }
        callback?.Invoke(false);
    }

    public void LeaveChat(LeaveChatRequest request, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!GetChatConnectionByChatId(request.ChatId, out var record))
        {
            NoRecord("LeaveChat", request.ChatId);
            callback?.Invoke(false);
            _alertService.GeneralServerError();
            return;
        }
        Log.Info("Leave");
        Call<LeaveChatRequest>(record, "LeaveChat", request, (success, _) => callback?.Invoke(success), alerts: true);
    }

    // ---- sending ----

    /// <param name="lost">
    /// When given, a call that failed because the connection went (no reply) hears this instead of the
    /// callback, with no alert: the caller sends it again once the chat is joined again.
    /// </param>
    public void SendMessage(SendMessageRequest request, Action<bool, SendMessageResponse?>? callback, Action? lost = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!GetChatConnectionByChatId(request.ChatId, out var record))
        {
            if (lost != null)
            {
                lost();
                return;
            }
            NoRecord("SendMessage", request.ChatId);
            callback?.Invoke(false, null);
            _alertService.GeneralServerError();
            return;
        }
        record.LastActivity = Now();
        Call(record, "SendMessage", request, callback, alerts: true, lost);
    }

    /// <summary>A typing notice for a chat without a record, or whose connection is down, fails silently.</summary>
    public void UpdateTyping(UpdateTypingRequest request, Action<bool>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Before the join the hub refuses a notice with an error alert: the first letters typed as a chat
        // opens go unannounced, and the next edit after the join tries again.
        if (!GetChatConnectionByChatId(request.ChatId, out var record) || !record.Connection.IsConnected || !IHaveAlreadyJoined(request.ChatId))
        {
            callback?.Invoke(false);
            return;
        }
        record.LastActivity = Now();
        Call<UpdateTypingRequest>(record, "UpdateTyping", request, (success, _) => callback?.Invoke(success), alerts: true);
    }

    /// <param name="refused">Hears a reply that refused the call, before the callback.</param>
    private void Call<T>(ChatConnection record, string method, object argument, Action<bool, T?>? callback, bool alerts, Action? lost = null,
        Action? refused = null) where T : class =>
        HubCalls.Invoke<T>(record.Connection, _processor, "chat hub", method, argument, (reply, error) =>
        {
            if (reply is { Success: true })
            {
                callback?.Invoke(true, reply.Result);
                return;
            }
            if (reply != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} | Code: {1}", reply.Message, reply.Code));
                if (alerts) _alertService.SpecificServerError((SimpleServerResponseObject)reply);
                refused?.Invoke();
                callback?.Invoke(false, null);
                return;
            }
            if (lost != null && !record.Connection.IsConnected)
            {
                Log.Info($"\"{method}\" for chat {record.ChatId} was lost with its connection; it goes again after the next join.");
                lost();
                return;
            }
            EnqueueException(method, error!.Message);
            Log.Warning(error.Message + "\n" + error.StackTrace);
            callback?.Invoke(false, null);
            if (alerts) _alertService.GeneralServerError();
        }, reply => EnqueueResponse(method, reply.Success, reply.Message, reply.Code));

    private void NoRecord(string method, string chatId) => EnqueueException(method, NoConnectionMessage + chatId);

    // ---- the sweep ----

    private IEnumerator TimeOutConnections()
    {
        while (true)
        {
            yield return Wait.Realtime(ChatTimoutTick);
            CountDownReopenings();
            Sweep();
            TryReopenChats();
        }
    }

    /// <summary>One pass, from the last record to the first: idle chats are left, records nobody joined run out, and with them their connection.</summary>
    public void Sweep()
    {
        var hasSelf = PlayerId(out var self);
        var now = Now();
        for (var i = _chatConnections.Count - 1; i >= 0; i--)
        {
            if (i >= _chatConnections.Count) continue;
            var record = _chatConnections[i];
            var count = record.JoinedUsers.Count;
            var playerJoined = hasSelf && Joined(record, self);
            var typing = _victimService.GetVictimByChatId(record.ChatId, out var friend) && friend.IsCurrentlyTyping;
            if (count >= 2 && typing)
            {
                record.LastActivity = now;
                continue;
            }
            if (playerJoined && (record.LastActivity <= 0 || record.LastActivity + (long)ChatConnectionTimeOutSeconds < now))
            {
                LeaveChat(new LeaveChatRequest { ChatId = record.ChatId }, null);
                Log.Info("Timeout Leave");
                RemoveJoined(record, self);
            }
            // A connection still starting, or a join waiting for its reply, counts nothing down: the call's
            // own end decides (a slow start or join cut off by the countdown would only be followed by another).
            if (count > 0 || record.JoinInProgress || _starting.Contains(record.Connection))
            {
                record.ConnectionTimeLeft = ConnectionTimeOut;
                continue;
            }
            record.ConnectionTimeLeft -= ChatTimoutTick;
            if (record.ConnectionTimeLeft > 0) continue;
            Remove(record);
            TryDisconnect(record.Connection, record.ServerUrl);
        }
    }

    /// <summary>Leaves every chat with at most one user joined; the records stay and run out in the sweep, which then closes their connection.</summary>
    public void ClearSingleUserConnections()
    {
        for (var i = _chatConnections.Count - 1; i >= 0; i--)
        {
            var record = _chatConnections[i];
            if (record.JoinedUsers.Count > 1) continue;
            TryLeaveChat(record.ChatId, _ => TryDisconnect(record.Connection, record.ServerUrl));
        }
    }

    public bool TryDisconnect(IHubConnection connection, string url)
    {
        if (_chatConnections.Any(c => c.ServerUrl == url)) return false;
        Disconnect(connection, null);
        return true;
    }

    public void Disconnect(IHubConnection connection, Action? action)
    {
        if (_closedHandlers.Remove(connection, out var closed)) connection.Closed -= closed;
        if (connection.IsDisconnected)
        {
            _ = connection.DisposeAsync();
            action?.Invoke();
            return;
        }
        connection.DisposeAsync().AsTask().ContinueWith(t => _processor.AddToServerCommands(() =>
        {
            if (t.Exception is { } e)
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR ChatServer Couldn't disconnect Reason: {0}\nt={1}\nTrace:\n{2}",
                    e.InnerException?.Message, _stopwatchSignalR.Elapsed, e.InnerException?.StackTrace));
            _stopwatchSignalR.Stop();
            action?.Invoke();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // ---- dead connections ----

    private void OnApplicationPausing(ApplicationPausingSignal signal)
    {
        if (!signal.Pausing) ClearDeadConnections();
    }

    /// <summary>Forgets every record whose connection is closed (no leave, no dispose).</summary>
    public void ClearDeadConnections()
    {
        for (var i = _chatConnections.Count - 1; i >= 0; i--)
            if (_chatConnections[i].Connection.IsDisconnected && !_starting.Contains(_chatConnections[i].Connection)) Remove(_chatConnections[i]);
        TryReopenChats();
    }

    /// <summary>
    /// A closed connection's records go at once (a desktop window may never go to the background), so the
    /// next opening of their chats builds a new connection; the chats the player was in are opened again.
    /// </summary>
    private void OnClosed(IHubConnection connection, Exception? error)
    {
        if (error != null) Log.Info("SignalR ChatServer: Disconnected\n" + error.Message);
        _processor.AddToServerCommands(() =>
        {
            if (_closedHandlers.ContainsKey(connection)) RemoveRecordsOf(connection);
        });
    }

    private void ScheduleReopen(string chatId)
    {
        var losses = _losses.GetValueOrDefault(chatId);
        _losses[chatId] = losses + 1;
        // An opening on its way decides for itself.
        if (_reopen.TryGetValue(chatId, out var pending) && pending.Sending) return;
        var waits = ConnectionService.WaitIntervals;
        _reopen[chatId] = new Reopening { SecondsLeft = losses == 0 ? 0 : waits[Math.Min(losses - 1, waits.Length - 1)] };
    }

    private void CountDownReopenings()
    {
        foreach (var reopening in _reopen.Values)
            if (!reopening.Sending) reopening.SecondsLeft -= ChatTimoutTick;
    }

    /// <summary>Asks the notification hub to open every chat whose turn has come; each stays listed until the hub took its opening.</summary>
    private void TryReopenChats()
    {
        if (_reopen.Count == 0 || _connectionService is not { HasConnection: true } || !PlayerId(out var self)) return;
        foreach (var (chatId, reopening) in _reopen.ToList())
        {
            if (reopening.Sending || reopening.SecondsLeft > 0) continue;
            // Held again (opened meanwhile), or no friend's chat: nothing to open.
            if (GetChatConnectionByChatId(chatId, out _))
            {
                _reopen.Remove(chatId);
                continue;
            }
            if (!_victimService.GetVictimByChatId(chatId, out var friend))
            {
                _reopen.Remove(chatId);
                _losses.Remove(chatId);
                continue;
            }
            reopening.Sending = true;
            _connectionService.OpenChat(new OpenChatRequest { ChatId = chatId, MemberUserIds = [self, friend.User?.UserId ?? string.Empty] },
                ok =>
                {
                    reopening.Sending = false;
                    if (!_reopen.TryGetValue(chatId, out var current) || !ReferenceEquals(current, reopening)) return;
                    _reopen.Remove(chatId);
                    // Not taken (the hub went meanwhile, or refused): again after the next wait.
                    if (!ok) ScheduleReopen(chatId);
                }, ignoreAlerts: true);
        }
    }

    private sealed class Reopening
    {
        public float SecondsLeft;
        public bool Sending;
    }

    // ---- helpers ----

    private bool PlayerId(out string userId)
    {
        userId = string.Empty;
        if (!_playerDataService.GetPlayerData(out var profile) || string.IsNullOrEmpty(profile.UserData?.UserId)) return false;
        userId = profile.UserData.UserId;
        return true;
    }

    private static bool Joined(ChatConnection record, string? userId) => record.JoinedUsers.Any(u => SameUser(u, userId));

    private static void RemoveJoined(ChatConnection record, string? userId) => record.JoinedUsers.RemoveAll(u => SameUser(u, userId));

    private static bool SameUser(string? a, string? b) => !string.IsNullOrEmpty(a) && string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static long Now() => ProfileClock.ToUnixSeconds(ServerTime.Now);

    private void EnqueueResponse(string method, bool success, string message, long code) =>
        HubTelemetry.Response(_eventQueue, ResponseEvent, method, success, message, code);

    private void EnqueueException(string method, string message) =>
        HubTelemetry.Exception(_eventQueue, ExceptionEvent, method, message);
}
