using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.Desktop;

/// <summary>
/// Answers a script's "wait N state KEY VALUE" from the development back-end's hub state ("/dev/hub"):
/// who is online, the attacks and the chats it keeps. The reply is asked for off the main thread, at
/// most every quarter second while a wait is on, and each frame reads the latest one; a back-end
/// that does not answer leaves the wait unmet, so its bound ends it.
/// </summary>
internal sealed class BackendStateProbe : IDisposable
{
    public const string StatePath = "dev/hub";
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    private readonly HttpClient _http;
    private JsonNode? _latest;
    private Task? _asking;
    private DateTime _askedAt = DateTime.MinValue;

    public BackendStateProbe(string serverUrl) =>
        _http = new HttpClient { BaseAddress = new Uri(serverUrl.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(5) };

    /// <summary>Whether the latest state holds "KEY VALUE"; asks for a newer one when it is due.</summary>
    public bool IsMet(string condition)
    {
        var words = condition.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (_asking is not { IsCompleted: false } && DateTime.UtcNow - _askedAt >= Interval)
        {
            _askedAt = DateTime.UtcNow;
            _asking = AskAsync();
        }
        return words.Length == 2 && Holds(Volatile.Read(ref _latest), words[0], words[1]);
    }

    private async Task AskAsync()
    {
        try { Volatile.Write(ref _latest, JsonNode.Parse(await _http.GetStringAsync(StatePath).ConfigureAwait(false))); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException) { }
    }

    /// <summary>
    /// KEY names a member of the state. It holds VALUE when the member reads as VALUE (a number, a flag
    /// or a text), when VALUE is "#N" and the member is a list of N, or when the member is a list one of
    /// whose entries reads as VALUE or has a member that does (Online 100002: that account is online).
    /// </summary>
    public static bool Holds(JsonNode? state, string key, string value)
    {
        if (state is not JsonObject root || !root.TryGetPropertyValue(key, out var member)) return false;
        if (member is JsonArray list)
        {
            if (value.StartsWith('#')) return int.TryParse(value.AsSpan(1), out var count) && list.Count == count;
            return list.Any(entry => Reads(entry, value) || entry is JsonObject o && o.Any(p => Reads(p.Value, value)));
        }
        return Reads(member, value);
    }

    private static bool Reads(JsonNode? node, string value) => node switch
    {
        JsonValue v when v.TryGetValue<string>(out var text) => text == value,
        JsonValue v => v.ToJsonString() == value,
        _ => false,
    };

    public void Dispose() => _http.Dispose();
}
