using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln.Diagnostics;

namespace Platform;

/// <summary>
/// Faults the desktop social network plays on request (from the settings or the debug panel): the next
/// Graph calls fail, the friends reply comes late, the log-in answers with an error.
/// </summary>
public sealed class SocialNetworkSwitches
{
    private int _failGraphCalls;

    /// <summary>How many of the next Graph calls fail.</summary>
    public int FailNextGraphCalls
    {
        get => Volatile.Read(ref _failGraphCalls);
        set => Volatile.Write(ref _failGraphCalls, Math.Max(0, value));
    }

    /// <summary>How long the friends reply is held back.</summary>
    public TimeSpan FriendsReplyDelay { get; set; }

    /// <summary>When not empty, every log-in answers with this error.</summary>
    public string LogInError { get; set; } = string.Empty;

    /// <summary>Takes one of the failures asked for; false when none is left.</summary>
    internal bool TakeGraphFailure()
    {
        while (true)
        {
            var left = Volatile.Read(ref _failGraphCalls);
            if (left <= 0) return false;
            if (Interlocked.CompareExchange(ref _failGraphCalls, left - 1, left) == left) return true;
        }
    }
}

/// <summary>
/// The social network played by the dev back-end's "/dev/social" paths. The session's social id is
/// kept in the data folder; its token is the game's server token, kept by the owner of the credentials
/// through the given functions. Only the raw log-in result holds it, as a real SDK's does; no log line
/// or error text does.
/// </summary>
public sealed class DesktopSocialNetwork : ISocialNetwork, ISocialAppRequests, IDisposable
{
    public const string SessionFileName = "social_session";

    private readonly HttpClient _http;
    private readonly string _sessionFile;
    private readonly ISocialAccountChooser _chooser;
    private readonly Action<Action> _toMainThread;
    private readonly Func<string?> _readToken;
    private readonly Action<string> _storeToken;
    private readonly DesktopSocialAppEvents? _appEvents;
    private readonly ISocialFriendPicker? _friendPicker;
    private string _socialId = string.Empty;
    private int _activations;
    private readonly object _renewGate = new();
    private Task<bool>? _renewing;

    /// <param name="toMainThread">Hands a callback to the game's main thread.</param>
    /// <param name="readToken">The kept server token, or null.</param>
    /// <param name="storeToken">Keeps a token issued by a log-in.</param>
    public DesktopSocialNetwork(string serverUrl, string dataFolder, ISocialAccountChooser chooser, Action<Action> toMainThread,
        Func<string?> readToken, Action<string> storeToken, DesktopSocialAppEvents? appEvents = null, TimeSpan? timeout = null,
        SocialNetworkSwitches? switches = null, ISocialFriendPicker? friendPicker = null)
    {
        _friendPicker = friendPicker;
        Switches = switches ?? new SocialNetworkSwitches();
        _http = new HttpClient { BaseAddress = new Uri(serverUrl.TrimEnd('/') + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(15) };
        _sessionFile = Path.Combine(dataFolder, SessionFileName);
        _chooser = chooser;
        _toMainThread = toMainThread;
        _readToken = readToken;
        _storeToken = storeToken;
        _appEvents = appEvents;
    }

    public bool IsInitialized { get; private set; }

    public SocialNetworkSwitches Switches { get; }

    /// <summary>How many times the app was reported active.</summary>
    public int Activations => Volatile.Read(ref _activations);

    public bool IsLoggedIn => _socialId.Length > 0 && !string.IsNullOrEmpty(_readToken());

    public string UserId => IsLoggedIn ? _socialId : string.Empty;

    public IReadOnlyList<string> GrantedPermissions { get; private set; } = [];

    public void Initialize(Action done)
    {
        try
        {
            var text = File.Exists(_sessionFile) ? File.ReadAllText(_sessionFile).Trim() : string.Empty;
            _socialId = IsSocialId(text) ? text : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DesktopSocialNetwork :: could not read {_sessionFile}: {e.Message}");
        }
        IsInitialized = true;
        UpdateAppEvents();
        _toMainThread(done);
    }

    public void ActivateApp() => Interlocked.Increment(ref _activations);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done)
    {
        if (Switches.LogInError is { Length: > 0 } refusal)
        {
            _toMainThread(() => done(new SocialLogInResult(refusal, false, new JsonObject { ["error"] = refusal }.ToJsonString())));
            return;
        }
        _ = Task.Run(async () =>
        {
            List<SocialAccount> accounts;
            try { accounts = await AccountsAsync(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                _toMainThread(() => done(new SocialLogInResult("The social network cannot be reached: " + e.GetType().Name, false)));
                return;
            }
            _toMainThread(() => _chooser.Choose(accounts, chosen =>
            {
                if (chosen == null)
                {
                    done(new SocialLogInResult(string.Empty, true, new JsonObject { ["cancelled"] = true }.ToJsonString()));
                    return;
                }
                _ = Task.Run(async () =>
                {
                    var error = await LogInAsync(chosen);
                    _toMainThread(() =>
                    {
                        if (error.Length == 0) GrantedPermissions = [.. permissions];
                        done(new SocialLogInResult(error, false, error.Length > 0 ? new JsonObject { ["error"] = error }.ToJsonString() : RawLogIn()));
                    });
                });
            }));
        });
    }

    public void RenewSession(Action<bool> done) => _ = Task.Run(async () =>
    {
        var renewed = await RenewAsync();
        _toMainThread(() => done(renewed));
    });

    /// <summary>
    /// Logs the kept social id in again for a new token. Requests at the same time share one log-in:
    /// each log-in replaces the account's token, so a second would void the first one's.
    /// </summary>
    private Task<bool> RenewAsync()
    {
        lock (_renewGate)
        {
            if (_renewing != null) return _renewing;
            var socialId = _socialId;
            if (socialId.Length == 0) return Task.FromResult(false);
            _renewing = Task.Run(async () =>
            {
                var error = await LogInAsync(socialId);
                lock (_renewGate) _renewing = null;
                if (error.Length > 0) Log.Warning("DesktopSocialNetwork :: the session could not be renewed: " + error);
                return error.Length == 0;
            });
            return _renewing;
        }
    }

    public void LogOut()
    {
        _socialId = string.Empty;
        GrantedPermissions = [];
        try { File.Delete(_sessionFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DesktopSocialNetwork :: could not delete {_sessionFile}: {e.Message}");
        }
        UpdateAppEvents();
    }

    /// <summary>The Graph is played by the back-end's "/dev/social" paths: "/me?fields=..." and "/me/friends?fields=...".</summary>
    public void GraphRequest(string query, Action<SocialGraphResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsGraphQuery(query))
        {
            _toMainThread(() => done(new SocialGraphResult("Not a Graph query", null)));
            return;
        }
        if (Switches.TakeGraphFailure())
        {
            _toMainThread(() => done(new SocialGraphResult("The Graph request failed (switched on)", null)));
            return;
        }
        var delay = query.StartsWith("/me/friends", StringComparison.Ordinal) ? Switches.FriendsReplyDelay : TimeSpan.Zero;
        Get("dev/social" + query, delay, (result, error) => done(result != null ? new SocialGraphResult(string.Empty, Dictionary(result))
            : new SocialGraphResult(error.Length > 0 ? error : "The Graph request failed", null)));
    }

    /// <summary>
    /// The app request: the session's social friends who do not play yet ("/dev/social/me/invitable") in the
    /// friend picker; the picked ids, or cancelled. Without a picker or a session it answers cancelled with
    /// the reason; a list that cannot be fetched likewise.
    /// </summary>
    public void AppRequest(string message, string title, int maxRecipients, Action<AppRequestResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_friendPicker == null || !IsLoggedIn)
        {
            var reason = _friendPicker == null ? "No app-request dialog on this host" : "Not logged in";
            _toMainThread(() => done(new AppRequestResult(true, null, reason)));
            return;
        }
        Get("dev/social/me/invitable", TimeSpan.Zero, (result, error) =>
        {
            if (result == null)
            {
                done(new AppRequestResult(true, null, error.Length > 0 ? error : "The friends to invite could not be fetched"));
                return;
            }
            var friends = (result["Accounts"] as JsonArray ?? []).OfType<JsonObject>()
                .Select(a => new SocialAccount(Text(a["SocialId"]), Text(a["FirstName"]), Text(a["LastName"]), Text(a["Email"])))
                .Where(a => IsSocialId(a.SocialId)).ToList();
            _friendPicker.Pick(title, message, friends, Math.Max(1, maxRecipients),
                picked => done(picked is { Count: > 0 } ? new AppRequestResult(false, picked) : new AppRequestResult(true, null)));
        });
    }

    public void Dispose() => _http.Dispose();

    private async Task<List<SocialAccount>> AccountsAsync()
    {
        using var reply = await _http.GetAsync("dev/social/accounts");
        var result = await ResultAsync(reply) ?? throw new InvalidOperationException("no account list");
        return [.. (result["Accounts"] as JsonArray ?? []).OfType<JsonObject>()
            .Select(a => new SocialAccount(Text(a["SocialId"]), Text(a["FirstName"]), Text(a["LastName"]), Text(a["Email"])))];
    }

    /// <summary>Logs the social id in and keeps its session; the error text, empty on success.</summary>
    private async Task<string> LogInAsync(string socialId)
    {
        try
        {
            var body = new JsonObject { ["SocialId"] = socialId }.ToJsonString();
            using var reply = await _http.PutAsync("dev/social/login", new StringContent(body, Encoding.UTF8, "application/json"));
            var result = await ResultAsync(reply);
            var token = Text(result?["Token"]);
            if (token.Length == 0) return $"The log-in was refused ({(int)reply.StatusCode})";
            _storeToken(token);
            _socialId = socialId;
            File.WriteAllText(_sessionFile, socialId);
            UpdateAppEvents();
            return string.Empty;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return "The log-in failed: " + e.GetType().Name;
        }
    }

    /// <summary>
    /// A GET with the kept token. A 401 to the token still kept renews the session once, as the
    /// network's own SDK does, and asks again; a 401 to a token replaced meanwhile just asks again.
    /// </summary>
    private void Get(string path, TimeSpan delay, Action<JsonObject?, string> done)
    {
        _ = Task.Run(async () =>
        {
            JsonObject? result = null;
            var error = string.Empty;
            try
            {
                if (delay > TimeSpan.Zero) await Task.Delay(delay);
                var token = _readToken();
                var (status, body) = await GetOnceAsync(path, token);
                if (status == HttpStatusCode.Unauthorized)
                {
                    var current = _readToken();
                    var retry = current != token || await RenewAsync();
                    if (retry) (_, body) = await GetOnceAsync(path, _readToken());
                }
                result = body;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException)
            {
                error = "The social network cannot be reached: " + e.GetType().Name;
                Log.Warning($"DesktopSocialNetwork :: {PathOnly(path)} failed: {e.GetType().Name}");
            }
            _toMainThread(() => done(result, error));
        });
    }

    private async Task<(HttpStatusCode Status, JsonObject? Result)> GetOnceAsync(string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await _http.SendAsync(request);
        return (reply.StatusCode, await ResultAsync(reply));
    }

    private static async Task<JsonObject?> ResultAsync(HttpResponseMessage reply)
    {
        if (!reply.IsSuccessStatusCode) return null;
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync());
        return body?["Success"]?.GetValue<bool>() == true ? body["Result"] as JsonObject : null;
    }

    private void UpdateAppEvents()
    {
        if (_appEvents != null) _appEvents.IsLoggedIn = IsLoggedIn;
    }

    /// <summary>The log-in reply as the network's SDK words it; it holds the token, as theirs does.</summary>
    private string RawLogIn() => new JsonObject
    {
        ["access_token"] = _readToken() ?? string.Empty,
        ["user_id"] = _socialId,
        ["granted_permissions"] = new JsonArray([.. GrantedPermissions.Select(p => (JsonNode)p)]),
    }.ToJsonString();

    private static bool IsGraphQuery(string? query) =>
        query is { Length: > 1 and <= 256 } && query[0] == '/' && !query.Contains("..", StringComparison.Ordinal)
        && query.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '?' or '=' or ',' or '_' or '&');

    private static string PathOnly(string path) => path.Split('?')[0];

    private static Dictionary<string, object?> Dictionary(JsonObject json) => json.ToDictionary(p => p.Key, p => Plain(p.Value));

    private static object? Plain(JsonNode? node) => node switch
    {
        JsonObject o => Dictionary(o),
        JsonArray a => a.Select(Plain).ToList(),
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.TryGetValue<long>(out var l) => l,
        JsonValue v when v.TryGetValue<double>(out var d) => d,
        _ => null,
    };

    private static bool IsSocialId(string text) => text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit);

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
}
