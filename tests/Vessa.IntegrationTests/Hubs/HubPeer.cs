/*
 * Gives the hub tests a bare player without the game client's own logic, and the HTTP steps that
 * prepare accounts. JoinAsync yields a token and user id, ConnectAsync opens a hub with them,
 * InvokeAsync calls it, and Of and WaitForAsync read back what the server sent. Handlers are
 * registered in the constructor, before the connection starts, so messages sent right on
 * connecting are kept. They may run on other threads than the test, hence the concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Hubs;

/// <summary>A player on the dev hub: a raw SignalR connection with its token, recording every server message.</summary>
internal sealed class HubPeer : IAsyncDisposable
{
    /// <summary>
    /// A server message whose name is not listed here is not recorded, so a new one must be added
    /// before a test can wait for it.
    /// </summary>
    public static readonly string[] ServerMethods =
        ["Connected", "Disconnected", "ChatOpened", "AttackReceived", "MessageReceived", "TypingUpdated", "ChatJoined", "ChatLeft"];

    private readonly HubConnection _connection;

    private HubPeer(HubConnection connection, string userId)
    {
        _connection = connection;
        UserId = userId;
        foreach (var method in ServerMethods)
            connection.On<JsonElement>(method, e => Received.Enqueue((method, JsonNode.Parse(e.GetRawText())!)));
    }

    public string UserId { get; }

    public ConcurrentQueue<(string Method, JsonNode Body)> Received { get; } = new();

    public HubConnection Connection => _connection;

    /// <summary>
    /// Returns the connection unstarted. The token and the claimed id are separate, so a caller can
    /// connect without a token or claim an id other than the token's.
    /// </summary>
    public static HubConnection Build(string hubUrl, string? token, string? claimedUserId = null) =>
        new HubConnectionBuilder().WithUrl(hubUrl, o =>
        {
            if (token != null) o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            if (claimedUserId != null) o.Headers["X-Qmx-UserId"] = claimedUserId;
        }).Build();

    public static async Task<HubPeer> ConnectAsync(TestDevServer server, string token, string userId, string path = "/hubs/notification")
    {
        var peer = new HubPeer(Build(server.BaseUrl + path, token), userId);
        await peer._connection.StartAsync();
        return peer;
    }

    /// <summary>
    /// The argument travels as the hub method's single parameter. The result is the whole reply,
    /// with its success flag and code, so a refusal comes back as data for the caller to check.
    /// </summary>
    public async Task<JsonNode> InvokeAsync(string method, object? argument)
    {
        var reply = await _connection.InvokeCoreAsync<JsonElement>(method, [argument]);
        return JsonNode.Parse(reply.GetRawText())!;
    }

    public List<JsonNode> Of(string method) => [.. Received.Where(r => r.Method == method).Select(r => r.Body)];

    /// <summary>Waits (bounded) until <paramref name="count"/> messages of the method arrived.</summary>
    public async Task<List<JsonNode>> WaitForAsync(string method, int count = 1, int timeoutMs = 10_000)
    {
        // When time runs out, what has arrived so far is returned and nothing is thrown, so
        // callers must check the count; it can also be higher than asked.
        var end = Environment.TickCount64 + timeoutMs;
        while (Of(method).Count < count && Environment.TickCount64 < end) await Task.Delay(20);
        return Of(method);
    }

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}

/// <summary>Players of the social fixture, logged in with an uploaded profile.</summary>
internal static class HubPlayers
{
    public const string Tamsin = "100001";
    public const string Ilias = "100002";
    public const string MarlaId = "UB0700000000001";

    /// <summary>
    /// With three dollar signs only triple braces insert a value, so the JSON's own braces stay as
    /// they are.
    /// </summary>
    public static async Task<(string Token, string UserId)> JoinAsync(TestDevServer server, string socialId)
    {
        return await server.JoinAsync(socialId, $$$"""{"UserData":{"FbId":"{{{socialId}}}"},"Currencies":{"Stars":3,"Experience":40}}""");
    }

    /// <summary>A player of no one's friend list: a registered account with an uploaded profile.</summary>
    public static async Task<(string Token, string UserId)> StrangerAsync(TestDevServer server)
    {
        var token = await server.RegisterAsync();
        var (_, profile, _) = await server.SendAsync(HttpMethod.Put, "main/putProfileData/", token, """{"Currencies":{"Stars":1,"Experience":0}}""");
        return (token, profile!["Result"]!["UserId"]!.GetValue<string>());
    }

    /// <summary>
    /// Throws if the friend is not in the player's list, so both must have accounts the server
    /// lists as friends.
    /// </summary>
    public static async Task<string> ChatIdAsync(TestDevServer server, string token, string friendUserId)
    {
        var (_, body, _) = await server.SendAsync(HttpMethod.Put, "api/friends/all", token);
        return body!["Result"]!["Friends"]!.AsArray().First(f => f!["UserId"]!.GetValue<string>() == friendUserId)!["ChatId"]!.GetValue<string>();
    }

    public static async Task<JsonNode> HubStateAsync(TestDevServer server)
    {
        var text = await server.Http.GetStringAsync("dev/hub");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// The member names are already those of the wire format, and a null previous marks a first
    /// attack.
    /// </summary>
    public static object AttackArg(string chatId, string target, long? previous = null, string? key = null, string message = "hi", double damage = 0.5) =>
        new { chatId, targetUserId = target, previousAttackId = previous, emojiId = 2, message, damage, responseIsDifficult = true, key };
}
