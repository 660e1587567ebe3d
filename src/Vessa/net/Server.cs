using System.Globalization;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.extensions;
using Vessa.Data;
using Vessa.Telemetry;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Networking;

namespace Vessa.Net;

/// <summary>
/// Turns an address and a request into an exchange stamped with the device's and the player's
/// identity, and runs one fixed sequence on completion: learn the server time and minimum version
/// from the reply headers, map the reply, call exactly one of the request's callbacks, announce the
/// outcome. Failures map to maintenance (502 to 504 of the server-time endpoint) and forbidden log-in
/// (423), are logged and reported, and trigger a network probe. Main thread only.
/// </summary>
public sealed class Server : IServer
{
    private const int BrakeRestoreDelaySeconds = 360;

    private readonly CheckNetworkStateService _netService;
    private readonly SignalBus _signalBus;
    private readonly IWebRequestSender _sender;
    private readonly ServerCredentials _credentials;
    private readonly PlayerDataService _playerDataService;
    private readonly string _deviceId;
    private readonly string _version;

    private bool _firstBrake;
    private readonly bool _withBrakeFixedTimestamp = true;
    private string _brakeFixedTimestamp = string.Empty;

    public Server(CheckNetworkStateService netService, SignalBus signalBus, IWebRequestSender sender, SystemInfo systemInfo, AppInfo appInfo,
        ServerCredentials credentials, PlayerDataService playerDataService)
    {
        _netService = netService ?? throw new ArgumentNullException(nameof(netService));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _sender = sender ?? throw new ArgumentNullException(nameof(sender));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));

        // Read once: a failing look-up later must not be able to throw out of Send.
        PUID.Initialize(systemInfo, appInfo);
        _deviceId = PUID.Instance.GetPUID();
        _version = PUID.Instance.AppVersion;

        _signalBus.DeclareSignal<ServerResponseSignal>();
        _signalBus.DeclareSignal<MaintenanceRequiredSignal>();
        _signalBus.DeclareSignal<ConnectionDroppedSignal>();
        _signalBus.DeclareSignal<LogTelemetrySignal>();
    }

    /// <summary>
    /// The telemetry queue failures are recorded in. Filled after construction, since the queue sends
    /// through this server; until then failures go out as <see cref="LogTelemetrySignal"/>, which the queue also records.
    /// </summary>
    [Inject(Optional = true)]
    public EventQueue? EventQueue { get; set; }

    /// <summary>Test switch of the debug window: while set, every exchange takes the error path.</summary>
    public bool Brake { get; set; }

    public bool InMaintenance { get; private set; }

    public long MinApplicationVersion { get; private set; }

    public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry)
    {
        ArgumentNullException.ThrowIfNull(request);
        var web = new ServerWebRequest(address.AsWebUrl(ServerUrl.Value), address.Method);
        try
        {
            if (logTelemetry) LogEvent(address.Url, address.Method);
            if (request.DownloadHandler != null) web.DownloadHandler = request.DownloadHandler;
            if (request.UploadHandler != null) web.UploadHandler = request.UploadHandler;
            SetHeaders(web, request);
        }
        catch (Exception e)
        {
            FailBeforeSending(address, request, web, e);
            return;
        }
        _sender.Send(web, finished => RequestCompleted(address, request, finished));
    }

    public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var request = builder.GetServerRequest();
        var address = builder.GetAddress();
        var web = builder.GetRequest();
        if (!builder.HasAddressAndRequest || request == null)
        {
            const string problem = "Server.Send :: a builder needs an address and a request; nothing was sent";
            // A request without an address still gets its one outcome; with no request there is no one to tell.
            if (request != null) FailBeforeSending(address, request, web, new InvalidOperationException(problem));
            else Log.Error(problem);
            return;
        }
        try
        {
            if (logTelemetry) LogEvent(web.Url, web.Method);
        }
        catch (Exception e)
        {
            FailBeforeSending(address, request, web, e);
            return;
        }
        _sender.Send(web, finished => RequestCompleted(address, request, finished));
    }

    /// <summary>Records the request with telemetry, under the URL given.</summary>
    public void LogEvent(string url, string method) =>
        _signalBus.Fire(new LogTelemetrySignal("ServerRequest", new JsonNode("request = " + url + " :: method = " + method)));

    public void LogError(string eventKey, RequestAddress address, ServerWebRequest request)
    {
        var text = address + " " + (request.Error ?? string.Empty);
        Log.Error("Failed response from server " + text);
        RecordTelemetry(eventKey, text);
    }

    public void LogError(RequestAddress address, Exception exception)
    {
        var text = address + " " + exception.Message + ", " + (exception.StackTrace ?? string.Empty);
        Log.Error("Failed to deserialize " + text);
        RecordTelemetry("server-json-error", text);
    }

    private void RecordTelemetry(string eventKey, string text)
    {
        if (EventQueue != null) EventQueue.Enqueue(eventKey, new JsonNode(text));
        else _signalBus.Fire(new LogTelemetrySignal(eventKey, new JsonNode(text)));
    }

    private void SetHeaders<T>(ServerWebRequest web, ServerRequest<T> request)
    {
        web.SetRequestHeader(ServerHeaders.MpId2, _deviceId);
        web.SetRequestHeader(ServerHeaders.Version, _version);
        web.SetRequestHeader(ServerHeaders.ContentType, ServerHeaders.JsonContentType);
        // The ids of the current profile, read afresh for every request: log-in and account switches change them.
        var user = _playerDataService.GetPlayerData(out var profile) ? profile.UserData : null;
        var userId = user?.UserId;
        var fbId = user?.FbId;
        if (userId != null)
        {
            web.SetRequestHeader(ServerHeaders.PlayerId, userId);
            web.SetRequestHeader(ServerHeaders.QmxUserId, userId);
        }
        foreach (var (key, value) in request.Headers) web.SetRequestHeader(key, value);
        if (fbId != null)
        {
            web.SetRequestHeader(ServerHeaders.FbId, fbId);
            web.SetRequestHeader(ServerHeaders.QmxFbId, fbId);
        }
        // Last, so that no request's own header can replace the credential.
        if (_credentials.TryGetToken(out var token)) web.SetRequestHeader(ServerHeaders.Authorization, ServerHeaders.BearerPrefix + token);
    }

    /// <summary>A request that could not even be built still gets its one outcome, on a later frame as always.</summary>
    private void FailBeforeSending<T>(RequestAddress address, ServerRequest<T> request, ServerWebRequest web, Exception e)
    {
        Log.Exception(e, $"Server.Send {address}");
        web.Fail(WebRequestOutcome.UnusableData, e.Message);
        _sender.RunOnMainThread(() => OnRequestError(address, request, web));
    }

    private void RequestCompleted<T>(RequestAddress address, ServerRequest<T> request, ServerWebRequest web)
    {
        var downloadDone = request.DownloadHandler == null || request.DownloadHandler.IsDone;
        // No reply at all is a failure whatever the kind; otherwise the kind's mapping judges the reply.
        if (Brake || !web.IsDone || !downloadDone || web.Result is WebRequestOutcome.ConnectionFailed or WebRequestOutcome.UnusableData)
        {
            OnRequestError(address, request, web);
            return;
        }

        T result;
        try
        {
            ReadServerTime(web);
            ReadMinVersion(web);
            if (!request.MapResponse(web, out result))
            {
                OnRequestError(address, request, web);
                return;
            }
        }
        catch (Exception e)
        {
            LogError(address, e);
            OnRequestError(address, request, web);
            return;
        }

        // From here the exchange has succeeded: a failing callback or subscriber is its own fault,
        // logged on its own, and never turns this into a second, failed outcome.
        try { request.CompletedHandler.OnRequestCompleted(address, result); }
        catch (Exception e) { Log.Exception(e, $"Completion handler of {address}"); }

        if (address.Equals(Api.PlayerProfileUrl))
        {
            InMaintenance = false;
            _firstBrake = false;
        }
        _signalBus.Fire(new ServerResponseSignal(address, true, result));
    }

    private void OnRequestError<T>(RequestAddress address, ServerRequest<T> request, ServerWebRequest web)
    {
        HandleError(address, request, web);
        _signalBus.Fire(new ServerResponseSignal(address, false, web, web.ResponseCode, web.Error ?? string.Empty));
    }

    private void HandleError<T>(RequestAddress address, ServerRequest<T> request, ServerWebRequest web)
    {
        // Whatever the mapping runs into, the request still gets its one outcome.
        try { MapError(address, web); }
        catch (Exception e) { Log.Exception(e, $"Error mapping of {address}"); }

        try { request.ErrorHandler.OnRequestError(address, request, web.ResponseCode, web.Error ?? string.Empty); }
        catch (Exception e) { Log.Exception(e, $"Error handler of {address}"); }

        _netService.RecheckNow();
    }

    /// <summary>Maintenance on the server-time endpoint, forbidden log-in, and the error's telemetry.</summary>
    private void MapError(RequestAddress address, ServerWebRequest web)
    {
        var code = web.ResponseCode;
        var maintenance = (code is >= 502 and <= 504 || Brake) && address.Equals(Api.ServerTimeUrl);
        if (maintenance)
        {
            var restoreAt = default(DateTime);
            if (TryReadUnixSeconds(web, ServerHeaders.ServerTime, out var serverSeconds))
            {
                ServerTime.Update(DateTime.UnixEpoch.AddSeconds(serverSeconds));
                if (Brake && _withBrakeFixedTimestamp)
                {
                    if (!_firstBrake)
                    {
                        _firstBrake = true;
                        _brakeFixedTimestamp = (serverSeconds + BrakeRestoreDelaySeconds).ToString(CultureInfo.InvariantCulture);
                    }
                    if (!web.TryGetResponseHeader(ServerHeaders.RestoringServiceAt, out _)) web.AddResponseHeader(ServerHeaders.RestoringServiceAt, _brakeFixedTimestamp);
                }
                if (TryReadUnixSeconds(web, ServerHeaders.RestoringServiceAt, out var restoreSeconds)) restoreAt = DateTime.UnixEpoch.AddSeconds(restoreSeconds);
            }
            InMaintenance = true;
            _signalBus.Fire(new MaintenanceRequiredSignal(new MaintenanceParameters(MaintenanceType.ServerMaintenance, restoreAt)));
            LogError("server-maintenance", address, web);
        }
        if (code == 423) _signalBus.Fire(new ConnectionDroppedSignal());
        if (!maintenance) LogError("server-error", address, web);
    }

    private static void ReadServerTime(ServerWebRequest web)
    {
        if (TryReadUnixSeconds(web, ServerHeaders.ServerTime, out var seconds)) ServerTime.Update(DateTime.UnixEpoch.AddSeconds(seconds));
    }

    private void ReadMinVersion(ServerWebRequest web)
    {
        if (web.TryGetResponseHeader(ServerHeaders.MinVersion, out var text) && text.TryParseVersionNumber(out var version)) MinApplicationVersion = version;
    }

    /// <summary>Whole unix seconds a date-time can hold; anything else in the header is ignored.</summary>
    private static bool TryReadUnixSeconds(ServerWebRequest web, string header, out long seconds)
    {
        seconds = 0;
        if (!web.TryGetResponseHeader(header, out var text)) return false;
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seconds)) return false;
        const long maxSeconds = 253402300799; // 9999-12-31T23:59:59Z
        return seconds is >= 0 and <= maxSeconds;
    }
}
