/*
 * Turns each log-in signal into a live hub connection by way of a bootstrap request: the address
 * in the answer is stored, a connection is built, its handlers are registered, and only then is it
 * started. AfterStart judges that first start and sets a polling routine going, which notices
 * drops and makes the later restarts. A refused token ends this cycle until CreateConnection runs
 * again. Start results and hub messages are queued for the main thread and compared there with
 * _connection, so whatever a replaced connection still produces is dropped. Initialize has to run
 * before log-ins are heard, and Dispose ends the subscription, the polling and the connection.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Signals;
using Kiln.Time;
using Vessa.App;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Telemetry;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Hubs;

/// <summary>
/// The notification hub's client. After each log-in it asks the back-end for the hub's address, keeps
/// one connection open and restores it when it drops (1, 5, 30, then every 240 seconds), publishes
/// what the hub sends as signals on the main thread, and opens chats, lists open chats and delivers
/// the player's attacks. Everything but the hub's own callbacks runs on the main thread: a callback
/// only reads its record and hands it over through the server processor.
/// </summary>
public sealed class ConnectionService : IInitializable, IDisposable, IAttackHub, IRequestCompletedHandler<NsResponse>, IRequestErrorHandler<NsResponse>
{
    public const string SignalRConnectionMethod = "SignalRConnection";
    public const string ResponseEvent = "signalr_response_ns";
    public const string ExceptionEvent = "signalr_exception_ns";
    public const string ReconnectEvent = "signalr_reconnect_ns";
    public const string UrlResultEvent = "ConnectionUrlResult";
    public const string RequestErrorEvent = "ServerRequestError";
    /// <summary>
    /// Filled with the try count of PeriodicReconnect, so a connection found up again after two
    /// tries is reported as "after 2 tries".
    /// </summary>
    public const string ReconnectFormat = "after {0} tries";
    public static readonly TimeSpan BootstrapRetry = TimeSpan.FromMinutes(1);
    /// <summary>
    /// Indexed by the number of tries already made and held at the last entry, so it must not be
    /// empty. WaitTick comes on top of each entry: from the tick that begins the wait, the tries
    /// follow after about 2, 6 and 31 seconds, then 241 each time.
    /// </summary>
    public static readonly float[] WaitIntervals = [1f, 5f, 30f, 240f];
    public const float WaitTick = 1f;

    /// <summary>How received records are read: any case, fields included.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
    };

    private readonly PlayerDataService _playerDataService;
    private readonly ServerProcessor _processor;
    private readonly SignalBus _signal;
    private readonly EventQueue _eventQueue;
    private readonly AsyncProcessor _async;
    private readonly AlertService _alertService;
    private readonly IServer _server;
    private readonly FriendsService _friends;
    private readonly IHubConnectionFactory _factory;
    private readonly HubHostSettings _hosts;
    private readonly Func<string?> _accessToken;
    /// <summary>
    /// The token most recently given out by _accessToken, kept so that a refusal can name the token
    /// it was about.
    /// </summary>
    private string? _sentToken;
    /// <summary>
    /// Times a first start only: Connect restarts it and AfterStart reads and resets it. Restarts
    /// made by the polling routine do not touch it.
    /// </summary>
    private readonly Stopwatch _stopwatchSignalR = new();
    /// <summary>
    /// The current connection, and also the mark by which queued work is judged: callbacks capture
    /// their own connection and compare it by reference with this field before they act.
    /// </summary>
    private IHubConnection? _connection;
    /// <summary>
    /// Counts failed first starts over the life of the service. Only the step from 0 to 1 is
    /// reported, so later failures add no telemetry or warning of their own.
    /// </summary>
    private int _stopSpam;
    /// <summary>
    /// The polling routine of the current connection. Replace clears it, so the routine and its try
    /// count never pass from one connection to the next.
    /// </summary>
    private Kiln.Time.Routine? _periodicReconnect;
    private string _notificationServerUrl = string.Empty;
    /// <summary>
    /// Set by IsRefusal and cleared by CreateConnection; while it is true the polling routine ends
    /// at its next tick.
    /// </summary>
    private bool _refused;
    private IDisposable? _loggedInSubscription;

    public ConnectionService(PlayerDataService playerDataService, ServerProcessor processor, SignalBus signal, EventQueue eventQueue, AsyncProcessor async,
        AlertService alertService, IServer server, FriendsService friends, IHubConnectionFactory factory, HubHostSettings hosts, ServerCredentials credentials)
    {
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _processor = processor ?? throw new ArgumentNullException(nameof(processor));
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _eventQueue = eventQueue ?? throw new ArgumentNullException(nameof(eventQueue));
        _async = async ?? throw new ArgumentNullException(nameof(async));
        _alertService = alertService ?? throw new ArgumentNullException(nameof(alertService));
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _friends = friends ?? throw new ArgumentNullException(nameof(friends));
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _hosts = hosts ?? throw new ArgumentNullException(nameof(hosts));
        ArgumentNullException.ThrowIfNull(credentials);
        // A delegate rather than a value, so each call asks the credentials afresh and a restart
        // can use a newer token. It records what it gives out, null included when there is no
        // token.
        _accessToken = () => _sentToken = credentials.TryGetToken(out var token) ? token : null;
    }

    /// <summary>Whether the chat hub client already holds the chat; none is held until that client exists.</summary>
    public Func<string, bool> IsChatHeld { get; set; } = static _ => false;

    public bool HasConnection => _connection is { IsConnected: true };

    /// <summary>Whether the hub refused the last token: no retry until the next log-in or a new token.</summary>
    public bool Refused => _refused;

    /// <summary>The hub address the last bootstrap gave; empty before.</summary>
    public string NotificationServerUrl => _notificationServerUrl;

    /// <summary>The hub refused the access token it was last given (passed on); it is not tried again until the next log-in.</summary>
    public event Action<string?>? TokenRefused;

    /// <summary>The connection became connected (first start or a reconnect); what waited for it may go now.</summary>
    public event Action? HubConnected;

    /// <summary>
    /// The null-coalescing assignment makes a second call harmless: two subscriptions would send
    /// two bootstrap requests for each log-in.
    /// </summary>
    public void Initialize() => _loggedInSubscription ??= _signal.Subscribe<LoggedInGameSignal>(_ => GetNotificationServerUrl());

    /// <summary>
    /// Clearing the subscription field lets Initialize subscribe again, and replacing the
    /// connection with null stops the polling and closes the connection in one step.
    /// </summary>
    public void Dispose()
    {
        _loggedInSubscription?.Dispose();
        _loggedInSubscription = null;
        Replace(null);
    }

    public void GetNotificationServerUrl()
    {
        // A log-in may come while a delayed retry is still waiting. Cancelling it first keeps the
        // two from each sending a request and building a connection.
        _async.CancelCallback(GetNotificationServerUrl);
        _server.Send(Api.ConnectionUrl, new NativeJsonRequest<NsResponse>(null, this, this), logTelemetry: true);
    }

    /// <summary>
    /// A missing result, an empty address and a host that is not allowed all take the same path:
    /// the stored address and any present connection stay as they are, and the request is repeated
    /// after a minute.
    /// </summary>
    public void OnRequestCompleted(RequestAddress address, NsResponse result)
    {
        var url = result?.NotificationServerUrl;
        // An address off the allowed hosts would get the player's token: it counts as none.
        if (string.IsNullOrEmpty(url) || !_hosts.IsAllowed(url))
        {
            // Logged for an address on a host that is not allowed as well, so this line does not
            // prove that the back-end sent nothing.
            Log.Info("NotificationServerUrl is NullOrEmpty");
            _async.Delay(BootstrapRetry, GetNotificationServerUrl);
            return;
        }
        _notificationServerUrl = url;
        _eventQueue.Enqueue(UrlResultEvent, Kiln.Json.JsonNode.NewObject(("NotificationServerUrl", url)));
        CreateConnection();
    }

    public void OnRequestError(RequestAddress address, ServerRequest<NsResponse> request, long errorCode, string errorMessage)
    {
        _eventQueue.Enqueue(RequestErrorEvent, Kiln.Json.JsonNode.NewObject(("EndPoint", "ConnectionUrl"), ("ErrorCode", errorCode), ("ErrorMessage", errorMessage)));
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "GetNotificationServerUrl Request Error! ErrorCode: {0}, ErrorMessage: {1}", errorCode, errorMessage));
        // Waits the same minute as an unusable answer does; the next log-in cancels the wait and
        // asks at once.
        _async.Delay(BootstrapRetry, GetNotificationServerUrl);
    }

    private void CreateConnection()
    {
        // Without player data there are no ids to connect with, so the method leaves before it
        // touches the present connection.
        if (!_playerDataService.GetPlayerData(out var profile)) return;
        var userId = profile.UserData?.UserId ?? string.Empty;
        var fbId = profile.UserData?.FbId ?? string.Empty;
        Log.Info("Connecting to NotificationServer: " + _notificationServerUrl);
        // A second log-in replaces the connection: the old one would deliver every message twice.
        var connection = _factory.Create(new HubConnectionOptions(_notificationServerUrl, userId, fbId, _accessToken));
        // Has to come before the start, because handlers and AfterStart ignore a connection that
        // is not the one in _connection.
        Replace(connection);
        // A refusal concerned the earlier token. Left set, it would end the new polling routine at
        // its first tick.
        _refused = false;
        connection.Closed += OnClosed;
        Register<ConnectedRequest>(connection, "Connected", r => _signal.Fire(new ConnectedRequestSignal(r)));
        Register<DisconnectedRequest>(connection, "Disconnected", r => _signal.Fire(new DisconnectedRequestSignal(r)));
        Register<ChatOpenedRequest>(connection, "ChatOpened", r => _signal.Fire(new ChatOpenedRequestSignal(r)));
        Register<AttackReceivedRequest>(connection, "AttackReceived", r => _signal.Fire(new AttackReceivedRequestSignal(r)));
        // Started last, so that the handlers are in place before the hub can send its first
        // message.
        Connect(connection);
    }

    /// <summary>
    /// Stops the polling, swaps the field and only then closes the old connection, so work queued
    /// by the old one already fails the reference check while it is closing. With null nothing
    /// takes its place. The close is not awaited, so the caller can start the new connection at
    /// once.
    /// </summary>
    private void Replace(IHubConnection? connection)
    {
        if (_periodicReconnect != null) _async.StopRoutine(_periodicReconnect);
        _periodicReconnect = null;
        var old = _connection;
        _connection = connection;
        if (old == null) return;
        // Detached first, so that a close made on purpose is not logged as a lost connection.
        old.Closed -= OnClosed;
        _ = DisposeQuietly(old);
    }

    /// <summary>
    /// Replace does not await this task, so a failure has to be caught and logged here or it would
    /// go unnoticed.
    /// </summary>
    private static async Task DisposeQuietly(IHubConnection connection)
    {
        try { await connection.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Warning("SignalR NotificationServer: the replaced connection did not close: " + e.Message); }
    }

    /// <summary>The handler reads the record on the hub's thread and hands only it to the main thread; one that does not read is dropped.</summary>
    private void Register<T>(IHubConnection connection, string method, Action<T> publish) where T : class
    {
        connection.On(method, element =>
        {
            if (HubCalls.Read<T>(element, nameof(ConnectionService), method) is not { } record) return;
            _processor.AddToServerCommands(() =>
            {
                // Checked when the queued command runs, not when the message arrives: a record
                // queued just before a second log-in is dropped too.
                if (ReferenceEquals(connection, _connection)) publish(record);
            });
        });
    }

    // Continuations only queue work for the main thread, so they run wherever the task finished.
    private void Connect(IHubConnection connection)
    {
        _stopwatchSignalR.Restart();
        // The continuation runs for a failed or cancelled start as well, so AfterStart gets the
        // finished task in each case and sorts out the result itself.
        connection.StartAsync().ContinueWith(start => _processor.AddToServerCommands(() => AfterStart(connection, start)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void AfterStart(IHubConnection connection, Task start)
    {
        // The start belonged to a connection that has since been replaced; acting on it would
        // report on, and poll for, the wrong one.
        if (!ReferenceEquals(connection, _connection)) return;
        // A faulted task wraps its error in an AggregateException, so the inner exception is the
        // one to report and to test for a refusal. A cancelled task has no exception and goes on
        // to the HasConnection test below.
        if (start.Exception is { } failure)
        {
            var error = failure.InnerException ?? failure;
            _stopSpam++;
            if (_stopSpam == 1)
            {
                _stopwatchSignalR.Stop();
                EnqueueException(SignalRConnectionMethod, "Couldn't connect with SignalR Reason: " + error.Message);
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR NotificationServer Couldn't connect Reason: {0}\nt={1}\nTrace:\n{2}",
                    error.Message, _stopwatchSignalR.Elapsed, error.StackTrace));
            }
            _stopwatchSignalR.Reset();
            // Leaves before StartReconnectCheck, so no polling begins with a token the hub has
            // turned down.
            if (IsRefusal(error)) return;
            // A first start that threw is retried like any lost connection.
            StartReconnectCheck();
            return;
        }
        // The state is asked again because this runs later than the start itself: the connection
        // may have dropped before the main thread reached the command.
        if (HasConnection)
        {
            EnqueueResponse(SignalRConnectionMethod, true, "SignalR Connected Successfully", 1);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SignalR NotificationServer Nice! t={0}\n_connection.State={1}", _stopwatchSignalR.Elapsed, "Connected"));
            TryGetOpenChats();
            HubConnected?.Invoke();
        }
        else
        {
            EnqueueResponse(SignalRConnectionMethod, false, "SignalR didn't Connect", 1);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR NotificationServer couldn't establish a connection  t={0}\n_connection.State={1}",
                _stopwatchSignalR.Elapsed, "Disconnected"));
        }
        // Polling begins after success too, since it is what notices a later drop. Its try count
        // starts at 0, so this first connection is not announced a second time.
        StartReconnectCheck();
        _stopwatchSignalR.Reset();
    }

    /// <summary>A refused token is not retried: the player is logged out, and the next log-in connects with its new token.</summary>
    private bool IsRefusal(Exception error)
    {
        if (error is not HubUnauthorizedException) return false;
        _refused = true;
        Log.Warning("SignalR NotificationServer: the access token was refused; no retry until the next log-in.");
        TokenRefused?.Invoke(_sentToken);
        return true;
    }

    private void StartReconnectCheck()
    {
        // Keeps a single routine per connection; two would double the tries and announce each
        // reconnect twice. One that has ended no longer counts as running and can be replaced.
        if (_periodicReconnect is { IsRunning: true }) return;
        _periodicReconnect = _async.StartRoutine(PeriodicReconnect());
    }

    /// <summary>
    /// Polls once per tick instead of reacting to the close event. While the connection is down it
    /// waits the next interval and tries to start; the result is not awaited but seen at a later
    /// tick. When the connection is up and tries were made, it reports them, reopens the chats and
    /// raises HubConnected. With a drop cured by the second try, count goes 0, 1, 2, is reported as
    /// 2 and returns to 0, so the next drop begins with the shortest wait again.
    /// </summary>
    private IEnumerator PeriodicReconnect()
    {
        var count = 0;
        while (true)
        {
            // Real seconds: the connection is kept while the game is paused too.
            yield return Wait.Realtime(WaitTick);
            if (_refused) yield break;
            if (!HasConnection)
            {
                yield return Wait.Realtime(WaitIntervals[Math.Min(count, WaitIntervals.Length - 1)]);
                // Counted before the attempt and even when StartConnection finds nothing to start,
                // so the count also marks that a drop still has to be followed by a restore.
                count++;
                StartConnection();
            }
            else if (count > 0)
            {
                _eventQueue.Enqueue(ReconnectEvent, string.Format(CultureInfo.InvariantCulture, ReconnectFormat, count));
                count = 0;
                TryGetOpenChats();
                HubConnected?.Invoke();
            }
        }
    }

    /// <summary>
    /// Only a refusal is handled here. Success shows up through HasConnection, and other failures
    /// simply leave the connection down for the routine's next round.
    /// </summary>
    private void StartConnection()
    {
        var connection = _connection;
        // Tests IsDisconnected rather than the lack of HasConnection, so a connection that is
        // neither connected nor disconnected is left alone.
        if (connection == null || !connection.IsDisconnected) return;
        Task start;
        // A start can throw at once if the state no longer permits it; uncaught, the exception
        // would pass into the polling routine. Returning leaves the matter to the next round.
        try { start = connection.StartAsync(); }
        catch (InvalidOperationException) { return; }
        start.ContinueWith(t =>
        {
            // This runs wherever the task finished, so the refusal is queued for the main thread,
            // where the flag is set and TokenRefused raised.
            if (t.Exception?.InnerException is HubUnauthorizedException e) _processor.AddToServerCommands(() =>
            {
                if (ReferenceEquals(connection, _connection)) IsRefusal(e);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Only logs, and only when there is an error; restoring the connection is the polling
    /// routine's work.
    /// </summary>
    private void OnClosed(Exception? error)
    {
        if (error != null) Log.Info("SignalR NotificationServer: Disconnected\n" + error.Message);
    }

    // ---- restoring the open chats ----

    private void TryGetOpenChats() => GetOpenChats((success, result) =>
    {
        // The pattern also covers a null result, which GetOpenChats can pass along with success.
        // An empty list starts no routine.
        if (success && result is { OpenChats.Count: > 0 }) _async.StartRoutine(ReopenChats([.. result.OpenChats]));
    });

    /// <summary>
    /// Opens the chats one after another, each waiting for the answer to the one before. A chat
    /// that matches no friend is skipped, because the other member's id comes from the friend
    /// entry.
    /// </summary>
    private IEnumerator ReopenChats(List<string> chatIds)
    {
        if (!_playerDataService.GetPlayerData(out var profile)) yield break;
        var self = profile.UserData?.UserId ?? string.Empty;
        var friends = new List<FriendVictim>();
        // Blocked friends are included so that an open chat with one of them still finds its other
        // member.
        _friends.GetAllFriends(friends, includeBlocked: true);
        foreach (var chatId in chatIds)
        {
            var friend = friends.FirstOrDefault(f => f.User?.ChatId == chatId);
            if (friend?.User == null) continue;
            // Declared inside the loop, so each callback sets its own flag. The wait relies on
            // OpenChat calling back on success, on failure and for a chat already held; a path
            // without a callback would stall the remaining chats.
            var done = false;
            OpenChat(new OpenChatRequest { ChatId = chatId, MemberUserIds = [self, friend.User.UserId ?? string.Empty] }, _ => done = true, ignoreAlerts: true);
            while (!done) yield return null;
        }
    }

    // ---- invocations ----

    public void OpenChat(OpenChatRequest data, Action<bool>? callback, bool ignoreAlerts)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Answers at once, before the method returns and without asking the hub, so callers must
        // be ready for a callback during the call.
        if (IsChatHeld(data.ChatId))
        {
            callback?.Invoke(true);
            return;
        }
        // Three outcomes: a successful reply, a reply that reports failure, and no reply, in which
        // case the error is set. Only the last is recorded as an exception. The ignoreAlerts flag
        // silences the alerts alone; logging and the callback stay.
        Invoke<OpenChatRequest>("OpenChat", data, (reply, error) =>
        {
            if (reply is { Success: true })
            {
                callback?.Invoke(true);
                return;
            }
            if (reply != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} | Code: {1}", reply.Message, reply.Code));
                if (!ignoreAlerts) _alertService.SpecificServerError((SimpleServerResponseObject)reply);
                callback?.Invoke(false);
                return;
            }
            EnqueueException("OpenChat", error!.Message);
            Log.Warning(error.Message + "\n" + error.StackTrace);
            callback?.Invoke(false);
            if (!ignoreAlerts) _alertService.GeneralServerError();
        });
    }

    public void GetOpenChats(Action<bool, GetOpenChatsResponse?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Invoke<GetOpenChatsResponse>("GetOpenChats", new GetOpenChatsRequest(), (reply, error) =>
        {
            if (reply is { Success: true })
            {
                // The result is passed on as it came and may be null even with success, so callers
                // have to check it.
                callback(true, reply.Result);
                return;
            }
            if (reply != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} | Code: {1}", reply.Message, reply.Code));
                _alertService.SpecificServerError((SimpleServerResponseObject)reply);
                callback(false, null);
                return;
            }
            EnqueueException("GetOpenChats", error!.Message);
            Log.Warning(error.Message + "\n" + error.StackTrace);
            callback(false, null);
            _alertService.GeneralServerError();
        });
    }

    /// <summary>
    /// Delivers the player's attack. The callback hears what happened: true only with the hub's reply.
    /// With <paramref name="ignoreFailure"/> a failure shows no alert (the caller keeps the attack for a later send).
    /// </summary>
    public void SendAttack(SendAttackRequest data, Action<bool, SendAttackResponse?>? callback, bool ignoreFailure)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Only warned about: the attack is still sent, and the calls below allow for a null
        // callback.
        if (callback == null) Log.Warning("no callback, no good!");
        Invoke<SendAttackResponse>("SendAttack", data, (reply, error) =>
        {
            // Stricter than the other calls: a reply marked successful but without a result falls
            // through to the next branch and is answered with false.
            if (reply is { Success: true, Result: not null })
            {
                callback?.Invoke(true, reply.Result);
                return;
            }
            if (reply != null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} | Code: {1}", reply.Message, reply.Code));
                if (!ignoreFailure) _alertService.SpecificServerError((SimpleServerResponseObject)reply);
                callback?.Invoke(false, null);
                return;
            }
            EnqueueException("SendAttack", error!.Message);
            Log.Warning("--\n" + error.Message + "-----\n");
            Log.Warning("--\n" + error.StackTrace + "-----\n");
            callback?.Invoke(false, null);
            if (!ignoreFailure) _alertService.GeneralServerError();
        });
    }

    /// <summary>Invokes the method and answers on the main thread with the reply wrapper, or the error when there is none.</summary>
    private void Invoke<T>(string method, object argument, Action<SimpleServerResponseObject<T>?, Exception?> done) =>
        HubCalls.Invoke(_connection, _processor, "notification hub", method, argument, done, reply => EnqueueResponse(method, reply.Success, reply.Message, reply.Code));

    /// <summary>Closes the connection and then runs the action.</summary>
    public void Disconnect(Action? action)
    {
        var connection = _connection;
        // With nothing to close, the action runs straight away inside this call; otherwise it runs
        // later from the main thread's queue.
        if (connection == null || connection.IsDisconnected)
        {
            if (connection != null) connection.Closed -= OnClosed;
            action?.Invoke();
            return;
        }
        connection.Closed -= OnClosed;
        // The action runs after the close has finished, whether or not it succeeded: a failure is
        // logged first and does not hold the action back.
        connection.DisposeAsync().AsTask().ContinueWith(t => _processor.AddToServerCommands(() =>
        {
            if (t.Exception is { } e)
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "SignalR NotificationServer Couldn't disconnect Reason: {0}\nt={1}\nTrace:\n{2}",
                    e.InnerException?.Message, _stopwatchSignalR.Elapsed, e.InnerException?.StackTrace));
            _stopwatchSignalR.Stop();
            action?.Invoke();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes failed replies as well as successful ones, told apart by the success flag; the outcome
    /// of a first start is recorded here too.
    /// </summary>
    private void EnqueueResponse(string method, bool success, string message, long code) =>
        HubTelemetry.Response(_eventQueue, ResponseEvent, method, success, message, code);

    /// <summary>
    /// For calls that ended without a reply and for the first failed start; a reply that reports
    /// failure goes through EnqueueResponse instead.
    /// </summary>
    private void EnqueueException(string method, string message) =>
        HubTelemetry.Exception(_eventQueue, ExceptionEvent, method, message);
}
