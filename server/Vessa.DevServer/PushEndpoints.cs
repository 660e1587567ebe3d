/*
 * Holds short messages for players until their program fetches them. The control endpoint
 * validates a push with TryRead, checks that the player exists and adds it to PushQueue; the
 * collect endpoint authenticates the player and empties that player's queue into the reply. Both
 * handlers share the single PushQueue registered by AddPushQueue, which must be called before the
 * application is built.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// Pushes for the notification stand-in. "POST /dev/push" (this machine only) queues a push for a
/// known player: {"UserId", "Title", "Text", "Data": {string: string}}. The player's program
/// collects its queue with its own token from "GET /api/push/collect": {"Pushes": [{"Title",
/// "Text", "Data"}]}, oldest first; a collected push is gone.
/// </summary>
public static class PushEndpoints
{
    /// <summary>
    /// Relative to the control group, while CollectPath is a full path mapped directly on the
    /// application.
    /// </summary>
    public const string QueuePath = "/push";
    public const string CollectPath = "/api/push/collect";
    public const int MaxQueued = 50;
    public const int MaxTextLength = 200;
    public const int MaxDataEntries = 10;

    public static IServiceCollection AddPushQueue(this IServiceCollection services) => services.AddSingleton<PushQueue>();

    public static IEndpointRouteBuilder MapPushEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapControlGroup().MapPost(QueuePath, async (HttpContext context, DevStore store, PushQueue queue) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Results.BadRequest("a JSON object is required");
            if (!TryRead(body, out var userId, out var push, out var problem)) return Results.BadRequest(problem);
            // Checked before queueing, so a mistyped id gets a 404 and creates no queue.
            if (!store.TryGetPlayerByUserId(userId, out _, out _)) return Results.NotFound("no player " + userId);
            // Accepted means queued, not delivered. A full queue answers 429, and the sender can
            // try again once the player has collected.
            return queue.Add(userId, push) ? Results.Accepted() : Results.StatusCode(StatusCodes.Status429TooManyRequests);
        });

        app.MapGet(CollectPath, (HttpContext context, PushQueue queue) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var pushes = new JsonArray();
            // An account without a user id cannot have been sent anything and gets an empty list,
            // not an error.
            if (account.UserId is { } userId)
            {
                // Take removes the pushes before the reply is written, so a reply lost on the way
                // is not repeated by the next collect.
                foreach (var push in queue.Take(userId))
                {
                    var data = new JsonObject();
                    foreach (var (key, value) in push.Data) data[key] = value;
                    pushes.Add(new JsonObject { ["Title"] = push.Title, ["Text"] = push.Text, ["Data"] = data });
                }
            }
            return Replies.Json(context, new JsonObject { ["Pushes"] = pushes });
        });
        return app;
    }

    /// <summary>
    /// On false, problem holds the reason and push is null, so the caller must not use it. On true,
    /// problem is null. A missing Title or Text counts as empty and is accepted.
    /// </summary>
    private static bool TryRead(JsonObject body, out string userId, out DevPush push, out string? problem)
    {
        userId = Text(body, "UserId") ?? string.Empty;
        push = null!;
        problem = null;
        var title = Text(body, "Title") ?? string.Empty;
        var text = Text(body, "Text") ?? string.Empty;
        if (userId.Length == 0) problem = "UserId is required";
        else if (title.Length > MaxTextLength || text.Length > MaxTextLength) problem = $"Title and Text are at most {MaxTextLength} characters";
        if (problem != null) return false;
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        // Data may be absent or JSON null, which both leave the dictionary empty; an array or a
        // plain value is refused further down.
        if (body["Data"] is JsonObject entries)
        {
            if (entries.Count > MaxDataEntries)
            {
                problem = $"Data holds at most {MaxDataEntries} entries";
                return false;
            }
            foreach (var (key, value) in entries)
            {
                // Names and values share the 200 character limit, and a number or null as a value
                // refuses the whole push.
                if (value is not JsonValue v || !v.TryGetValue<string>(out var s) || key.Length > MaxTextLength || s.Length > MaxTextLength)
                {
                    problem = "Data values are short texts";
                    return false;
                }
                data[key] = s;
            }
        }
        else if (body["Data"] != null)
        {
            problem = "Data is an object of texts";
            return false;
        }
        push = new DevPush(title, text, data);
        return true;
    }

    private static string? Text(JsonObject body, string key) => body[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}

public sealed record DevPush(string Title, string Text, IReadOnlyDictionary<string, string> Data);

/// <summary>The pushes waiting for each player, in memory only (a push is for a running program).</summary>
public sealed class PushQueue
{
    /// <summary>
    /// The dictionary is safe for concurrent use but Queue is not, so each queue is its own lock.
    /// Entries are never removed, which guarantees that Add and Take lock the same object for one
    /// player.
    /// </summary>
    private readonly ConcurrentDictionary<string, Queue<DevPush>> _queues = new(StringComparer.Ordinal);

    /// <summary>False when the player already has <see cref="PushEndpoints.MaxQueued"/> waiting.</summary>
    public bool Add(string userId, DevPush push)
    {
        var queue = _queues.GetOrAdd(userId, static _ => new Queue<DevPush>());
        lock (queue)
        {
            // Count and enqueue happen under one lock, so parallel senders cannot pass the limit.
            // With 50 waiting, the 51st push is refused and the older ones stay.
            if (queue.Count >= PushEndpoints.MaxQueued) return false;
            queue.Enqueue(push);
            return true;
        }
    }

    public IReadOnlyList<DevPush> Take(string userId)
    {
        // A lookup without GetOrAdd, so collecting creates no queue for a player who was never
        // sent a push.
        if (!_queues.TryGetValue(userId, out var queue)) return [];
        lock (queue)
        {
            // Copied and cleared under the same lock: a push added meanwhile falls either into
            // this list or into the next one, never between them.
            var taken = queue.ToList();
            queue.Clear();
            return taken;
        }
    }
}
