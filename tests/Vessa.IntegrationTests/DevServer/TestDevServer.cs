using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Vessa.DevServer;

namespace Vessa.IntegrationTests.DevServer;

/// <summary>The real development back-end, started in this process on 127.0.0.1 with a free port.</summary>
internal sealed class TestDevServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TestDevServer(WebApplication app)
    {
        _app = app;
        BaseUrl = app.Urls.First().TrimEnd('/');
        Http = new HttpClient { BaseAddress = new Uri(BaseUrl + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public string BaseUrl { get; }

    public HttpClient Http { get; }

    /// <summary>Every address the back-end listens on.</summary>
    public IReadOnlyList<string> BoundUrls => [.. _app.Urls];

    public TelemetryStore Telemetry => _app.Services.GetRequiredService<TelemetryStore>();

    public FaultSwitches Faults => _app.Services.GetRequiredService<FaultSwitches>();

    public ChatLogStore ChatLogs => _app.Services.GetRequiredService<ChatLogStore>();

    public DevStore Store => _app.Services.GetRequiredService<DevStore>();

    /// <summary>Every request the back-end answered past its fault rules: method, path and headers, in arrival order.</summary>
    public ConcurrentQueue<(string Method, string Path, IReadOnlyDictionary<string, string> Headers)> Received { get; } = new();

    /// <param name="args">More options after the port (and the data folder, when given); a port given here replaces the free one.</param>
    public static Task<TestDevServer> StartAsync(string? dataFolder = null, params string[] args) => StartWithStoreAsync(null, dataFolder, args);

    /// <param name="store">Store limits in place of the defaults.</param>
    public static async Task<TestDevServer> StartWithStoreAsync(StoreSettings? store, string? dataFolder, params string[] args)
    {
        // A free port unless the test names one (an option may be given once).
        var all = args.Contains("--port") ? new List<string>() : new List<string> { "--port", "0" };
        if (dataFolder != null) all.AddRange(["--data", dataFolder]);
        all.AddRange(args);
        var options = DevServerOptions.Parse([.. all]);
        if (store != null) options.Store = store;
        var app = Program.Build(options);
        ConcurrentQueue<(string, string, IReadOnlyDictionary<string, string>)>? received = null;
        // Runs after the back-end's own wire rules and before its endpoints, so it sees what they see.
        app.Use(async (context, next) =>
        {
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            received?.Enqueue((context.Request.Method, context.Request.Path.Value ?? "", headers));
            await next(context);
        });
        await app.StartAsync();
        var server = new TestDevServer(app);
        received = server.Received;
        return server;
    }

    /// <summary>A new account's token.</summary>
    public async Task<string> RegisterAsync()
    {
        using var reply = await Http.PutAsync("main/dev/register/", null);
        reply.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
        return body["Result"]!["Token"]!.GetValue<string>();
    }

    /// <summary>
    /// Joins as a client does: the social log-in, a first profile upload, then the upload of the social
    /// network's friends who play, which is what makes them friends in the game.
    /// </summary>
    /// <param name="profile">The profile's JSON; a profile with just the social id unless given.</param>
    public async Task<(string Token, string UserId)> JoinAsync(string socialId, string? profile = null)
    {
        var (_, login, _) = await SendAsync(HttpMethod.Put, "dev/social/login", null, $$"""{"SocialId":"{{socialId}}"}""");
        var token = login!["Result"]!["Token"]!.GetValue<string>();
        var (_, body, _) = await SendAsync(HttpMethod.Put, "main/putProfileData/", token, profile ?? $$$"""{"UserData":{"FbId":"{{{socialId}}}"}}""");
        var (_, friends, _) = await SendAsync(HttpMethod.Get, "dev/social/me/friends?fields=first_name,last_name,id", token);
        var rows = new JsonArray();
        foreach (var friend in friends!["Result"]!["data"]!.AsArray())
            rows.Add(new JsonObject { ["FbId"] = friend!["id"]!.GetValue<string>(), ["Name"] = friend["first_name"]?.GetValue<string>() ?? "", ["Relation"] = 1 });
        var (status, _, _) = await SendAsync(HttpMethod.Put, "main/putFriends/", token, new JsonObject { ["Friends"] = rows }.ToJsonString());
        if (status != 200) throw new InvalidOperationException($"the friends upload of {socialId} got {status}");
        return (token, body!["Result"]!["UserId"]!.GetValue<string>());
    }

    public async Task SetFaultsAsync(FaultSettings settings)
    {
        using var reply = await Http.PutAsync("dev/faults", new StringContent(JsonSerializer.Serialize(settings), Encoding.UTF8, "application/json"));
        reply.EnsureSuccessStatusCode();
    }

    /// <summary>Sends a request with an optional bearer token and extra headers.</summary>
    public async Task<(int Status, JsonNode? Body, HttpResponseMessage Reply)> SendAsync(HttpMethod method, string path, string? token = null,
        string? body = null, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        var reply = await Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        JsonNode? json = null;
        try { json = text.Length > 0 ? JsonNode.Parse(text) : null; }
        catch (JsonException) { }
        return ((int)reply.StatusCode, json, reply);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
