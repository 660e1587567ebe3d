using System.Net.Http.Headers;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Plays the push service on the desktop: asks the development back-end every few seconds for the
/// pushes queued for this player (with the player's own token) and hands each to the notification
/// plug-in. A back-end that is down or answers badly is simply asked again later.
/// </summary>
public sealed class PushCollector : IDisposable
{
    public const string CollectPath = "api/push/collect";
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(2);

    private readonly HttpClient _http;
    private readonly SimulatedNotifications _notifications;
    private readonly Func<string?> _token;
    private readonly TimeSpan _interval;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    /// <param name="serverUrl">The back-end's base address.</param>
    /// <param name="token">The player's token; none yet (before registration) skips the round.</param>
    public PushCollector(string serverUrl, SimulatedNotifications notifications, Func<string?> token, TimeSpan? interval = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverUrl);
        _notifications = notifications ?? throw new ArgumentNullException(nameof(notifications));
        _token = token ?? throw new ArgumentNullException(nameof(token));
        _interval = interval ?? DefaultInterval;
        _http = new HttpClient { BaseAddress = new Uri(serverUrl.EndsWith('/') ? serverUrl : serverUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
    }

    /// <summary>Pushes handed to the plug-in so far.</summary>
    public int Collected { get; private set; }

    public void Start() => _loop ??= Task.Run(LoopAsync);

    /// <summary>One round: the pushes waiting now, handed over in order; how many.</summary>
    public async Task<int> CollectOnceAsync(CancellationToken cancel = default)
    {
        if (_token() is not { Length: > 0 } token) return 0;
        using var request = new HttpRequestMessage(HttpMethod.Get, CollectPath);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await _http.SendAsync(request, cancel).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode) return 0;
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false));
        if (!document.RootElement.TryGetProperty("Pushes", out var pushes) || pushes.ValueKind != JsonValueKind.Array) return 0;
        var count = 0;
        foreach (var push in pushes.EnumerateArray())
        {
            if (push.ValueKind != JsonValueKind.Object) continue;
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (push.TryGetProperty("Data", out var entries) && entries.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in entries.EnumerateObject())
                    if (entry.Value.ValueKind == JsonValueKind.String) data[entry.Name] = entry.Value.GetString()!;
            }
            _notifications.Deliver(Text(push, "Title"), Text(push, "Text"), data.Count == 0 ? null : data);
            count++;
        }
        Collected += count;
        return count;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _loop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
        _http.Dispose();
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try { await CollectOnceAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException) { }
            try { await Task.Delay(_interval, _stop.Token).ConfigureAwait(false); }
            catch (TaskCanceledException) { return; }
        }
    }

    private static string Text(JsonElement push, string key) =>
        push.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
