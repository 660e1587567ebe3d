using System.Security.Claims;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Connections;

namespace Vessa.DevServer;

/// <summary>
/// The notification back-end: the bootstrap that names the hub's address, the hub itself, and the
/// token check in front of it. A hub request without a token the store knows is answered 401, one
/// whose player-id header names another player 403, both before any transport starts; while the
/// hub-refused fault is on, 503. "/dev/hub" shows who is online and the attacks the hub keeps.
/// </summary>
public static class NotificationEndpoints
{
    public const string BootstrapPath = "/api/bootstrap";
    public const string AccountClaim = "vessa:account";
    public const string HubUserIdHeader = "X-Qmx-UserId";

    /// <summary>The largest hub message taken; larger ones close the connection, so arguments are checked well below it.</summary>
    public const long MaxHubMessageBytes = 64 * 1024;

    public static IServiceCollection AddNotificationHub(this IServiceCollection services)
    {
        services.AddSingleton<HubPresence>();
        services.AddSingleton<NotificationDelivery>();
        services.AddSingleton<ChatPresence>();
        services.AddSignalR(hub =>
        {
            hub.MaximumReceiveMessageSize = MaxHubMessageBytes;
            hub.EnableDetailedErrors = false;
        }).AddJsonProtocol(json => json.PayloadSerializerOptions.PropertyNameCaseInsensitive = true);
        return services;
    }

    private static bool IsHubPath(PathString path) =>
        path.StartsWithSegments(NotificationHub.Path) || ChatHub.Paths.Any(p => path.StartsWithSegments(p));

    public static WebApplication MapNotificationEndpoints(this WebApplication app)
    {
        app.UseWhen(context => IsHubPath(context.Request.Path), branch => branch.Use(async (context, next) =>
        {
            if (context.RequestServices.GetRequiredService<FaultSwitches>().Current.HubRefused)
            {
                await Replies.Failure(context, StatusCodes.Status503ServiceUnavailable, 0, "The hubs are down").ExecuteAsync(context);
                return;
            }
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal))
            {
                await refusal.ExecuteAsync(context);
                return;
            }
            // The hub's own id header proves nothing either; naming another player is refused.
            var claimed = context.Request.Headers[HubUserIdHeader].ToString();
            if (claimed.Length > 0 && !string.Equals(claimed, account.UserId, StringComparison.Ordinal))
            {
                await Replies.Failure(context, StatusCodes.Status403Forbidden, 6, "The user id does not belong to this token").ExecuteAsync(context);
                return;
            }
            if (account.UserId == null)
            {
                await Replies.Failure(context, StatusCodes.Status409Conflict, 10, "Upload a profile before connecting").ExecuteAsync(context);
                return;
            }
            context.User = new ClaimsPrincipal(new ClaimsIdentity(
                [new Claim(AccountClaim, account.AccountId), new Claim(ClaimTypes.NameIdentifier, account.UserId)], "Bearer"));
            await next(context);
        }));

        app.MapHub<NotificationHub>(NotificationHub.Path, options => options.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);
        // One chat hub behind every address: its groups span them, each client connects per address.
        foreach (var path in ChatHub.Paths)
            app.MapHub<ChatHub>(path, options => options.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);

        app.MapPut(BootstrapPath, (HttpContext context) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out _, out var refusal)) return refusal;
            var url = $"{context.Request.Scheme}://{context.Request.Host}{NotificationHub.Path}";
            return Replies.Envelope(context, new JsonObject { ["NotificationServerUrl"] = url });
        });

        app.MapControlGroup().MapGet("/hub", (DevStore store, HubPresence presence, ChatPresence chats, SocialFixture fixture) =>
        {
            var online = new JsonArray();
            foreach (var account in fixture.Accounts)
                if (account.Computer == null && store.TryGetSocialPlayer(account.SocialId, out var userId, out _) && presence.IsOnline(userId))
                    online.Add(new JsonObject { ["SocialId"] = account.SocialId, ["UserId"] = userId });
            var attacks = new JsonArray();
            foreach (var a in store.RecentHubAttacks(AttackEndpoints.StateLimit))
                attacks.Add(new JsonObject
                {
                    ["AttackId"] = a.AttackId, ["ChatId"] = a.ChatId, ["Attacker"] = a.Attacker, ["Target"] = a.Target,
                    ["PreviousAttackId"] = a.PreviousAttackId, ["Damage"] = a.Damage, ["ResponseIsDifficult"] = a.ResponseIsDifficult,
                    ["Time"] = a.At, ["Delivered"] = a.Delivered,
                });
            var joined = new JsonArray();
            foreach (var (chatId, users) in chats.Joined())
                joined.Add(new JsonObject
                {
                    ["ChatId"] = chatId, ["Users"] = new JsonArray([.. users.Select(u => (JsonNode)u)]), ["Messages"] = store.ChatMessageCount(chatId),
                });
            return Results.Json(new JsonObject
            {
                ["Online"] = online, ["Connections"] = presence.ConnectionCount, ["Attacks"] = attacks,
                ["ChatConnections"] = chats.ConnectionCount, ["Chats"] = joined,
            }, Replies.Wire);
        });
        return app;
    }
}
