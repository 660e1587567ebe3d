/*
 * Serves the chat logs over two PUT routes that share one ChatLogStore. The batch route
 * authenticates the caller, walks the requested chat ids and joins two sources per chat: text
 * messages from the log store and attacks from DevStore. Membership is decided from that stored
 * data, so a chat the caller does not belong to is left out of the reply without an error. The
 * control route writes through the same store, so its messages show up in later batch replies.
 */
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The chat back-end's logs: "/api/chatlogs/batch" gives the caller the chats of a list that the caller
/// belongs to, with their members, the messages of <see cref="ChatLogStore"/> and the attacks the
/// notification hub keeps (times in Unix seconds). A control endpoint adds messages, as the chat hub would.
/// </summary>
public static class ChatLogEndpoints
{
    public const string BatchPath = "/api/chatlogs/batch";
    /// <summary>
    /// Counted before duplicates are dropped: 500 ids pass, 501 are refused even if they repeat.
    /// </summary>
    public const int MaxChatIds = 500;

    public static IEndpointRouteBuilder MapChatLogEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(BatchPath, async (HttpContext context, ChatLogStore logs, DevStore store, FaultSwitches faults) =>
        {
            // Runs before the fault switch and the body, so a caller without a valid login gets
            // the refusal even while ChatLogsFail is on.
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            if (faults.Current.ChatLogsFail) return Replies.Failure(context, StatusCodes.Status500InternalServerError, 0, "Chat logs are unavailable");
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body?["ChatIds"] is not JsonArray ids || ids.Count > MaxChatIds)
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            var chats = new JsonArray();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in ids)
            {
                if (node is not JsonValue v || !v.TryGetValue<string>(out var chatId)) continue;
                // UserId is null until the first profile upload; such an account gets an empty
                // Chats list. A repeated id is answered once, at its first position.
                if (account.UserId == null || !seen.Add(chatId)) continue;
                var attacks = store.ChatHubAttacks(chatId);
                // On false both lists come back empty, so a chat found only through its attacks is
                // sent with an empty MessageHistory.
                if (!logs.TryRead(chatId, account.UserId, out var members, out var messages))
                {
                    // A chat without messages still has its members in its attacks (the hub checked the pair).
                    var pair = attacks.FirstOrDefault(a => SameUser(a.Attacker, account.UserId) || SameUser(a.Target, account.UserId));
                    if (pair == null) continue;
                    members = [pair.Attacker, pair.Target];
                }
                chats.Add(new JsonObject
                {
                    ["ChatId"] = chatId,
                    ["Members"] = new JsonArray([.. members.Select(m => (JsonNode)m)]),
                    ["MessageHistory"] = new JsonArray([.. messages.Select(m => (JsonNode)new JsonObject
                    {
                        ["MessageId"] = m.MessageId, ["SenderUserId"] = m.SenderUserId, ["Time"] = m.Time, ["Message"] = m.Body,
                    })]),
                    ["AttackHistory"] = new JsonArray([.. attacks.Select(a => (JsonNode)new JsonObject
                    {
                        ["AttackId"] = a.AttackId, ["Attacker"] = a.Attacker, ["Target"] = a.Target, ["Time"] = a.At,
                        ["PreviousAttackId"] = a.PreviousAttackId ?? 0, ["EmojiId"] = a.EmojiId, ["Message"] = a.Message, ["Damage"] = a.Damage,
                        ["ResponseIsDifficult"] = a.ResponseIsDifficult,
                    })]),
                });
            }
            return Replies.Envelope(context, new JsonObject { ["Chats"] = chats });
        });

        // {"Messages": [{SenderUserId, ReceiverUserId, Message, Time?}]}: the new messages' ids, in order.
        app.MapControlGroup().MapPut("/chatlogs", async (HttpContext context, ChatLogStore logs) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Results.BadRequest("The body is no JSON object");
            var messageIds = new JsonArray();
            // A missing or non-array Messages counts as an empty list and answers with no ids;
            // elements that are not objects are skipped.
            foreach (var row in (body["Messages"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var added = logs.AddMessage(Text(row["SenderUserId"]), Text(row["ReceiverUserId"]), Text(row["Message"]), Long(row["Time"]));
                // Stops at the first full chat; rows handled before it stay stored.
                if (added == null) return Results.BadRequest("The chat is full");
                messageIds.Add(added.MessageId);
            }
            return Results.Json(new JsonObject { ["MessageIds"] = messageIds }, Replies.Wire);
        });
        return app;
    }

    /// <summary>
    /// Ignores case, as the membership check in ChatLogStore does, so both ways into a chat agree
    /// on who is a member.
    /// </summary>
    private static bool SameUser(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    /// <summary>
    /// Null for a missing or fractional number such as 12.5; AddMessage then stamps the current
    /// time.
    /// </summary>
    private static long? Long(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var l) ? l : null;
}
