using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln.Diagnostics;

namespace Platform;

/// <summary>
/// The social network played by the dev back-end's "/dev/social" paths. The session's social id is
/// kept in the data folder; its token is the game's server token, kept by the owner of the credentials
/// through the given functions, and never appears in a result, a log line or an error text.
/// </summary>
public sealed class DesktopSocialNetwork : ISocialNetwork, IDisposable
{
    public const string SessionFileName = "social_session";

    private readonly HttpClient _http;
    private readonly string _sessionFile;
    private readonly ISocialAccountChooser _chooser;
    private readonly Action<Action> _toMainThread;
    private readonly Func<string?> _readToken;
    private readonly Action<string> _storeToken;
    private readonly DesktopSocialAppEvents? _appEvents;
    private string _socialId = string.Empty;
    private readonly object _renewGate = new();
    private Task<bool>? _renewing;

    /// <param name="toMainThread">Hands a callback to the game's main thread.</param>
    /// <param name="readToken">The kept server token, or null.</param>
    /// <param name="storeToken">Keeps a token issued by a log-in.</param>
    public DesktopSocialNetwork(string serverUrl, string dataFolder, ISocialAccountChooser chooser, Action<Action> toMainThread,
        Func<string?> readToken, Action<string> storeToken, DesktopSocialAppEvents? appEvents = null, TimeSpan? timeout = null)
    {
        _http = new HttpClient { BaseAddress = new Uri(serverUrl.TrimEnd('/') + "/"), Timeout = timeout ?? TimeSpan.FromSeconds(15) };
        _sessionFile = Path.Combine(dataFolder, SessionFileName);
        _chooser = chooser;
        _toMainThread = toMainThread;
        _readToken = readToken;
        _storeToken = storeToken;
        _appEvents = appEvents;
    }

    public bool IsInitialized { get; private set; }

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

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done)
    {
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
                    done(new SocialLogInResult(string.Empty, true));
                    return;
                }
                _ = Task.Run(async () =>
                {
                    var error = await LogInAsync(chosen);
                    _toMainThread(() =>
                    {
                        if (error.Length == 0) GrantedPermissions = [.. permissions];
                        done(new SocialLogInResult(error, false));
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

    public void GetMe(Action<SocialMe?> done) => Get("dev/social/me", result => done(result == null ? null
        : new SocialMe(Text(result["id"]), Text(result["first_name"]), Text(result["last_name"]), Text(result["email"]))));

    public void GetFriends(Action<IReadOnlyList<SocialFriend>?> done) => Get("dev/social/friends", result => done(result?["data"] is not JsonArray data ? null
        : [.. data.OfType<JsonObject>().Select(f => new SocialFriend(Text(f["id"]), Text(f["first_name"]), Text(f["last_name"])))]));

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
    private void Get(string path, Action<JsonObject?> done)
    {
        _ = Task.Run(async () =>
        {
            JsonObject? result = null;
            try
            {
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
                Log.Warning($"DesktopSocialNetwork :: {path} failed: {e.GetType().Name}");
            }
            _toMainThread(() => done(result));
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

    private static bool IsSocialId(string text) => text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit);

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;
}
