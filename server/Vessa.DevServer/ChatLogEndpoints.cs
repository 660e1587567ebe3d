using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The chat back-end's logs: "/api/chatlogs/batch" gives the caller the chats of a list that the caller
/// belongs to, with their members, messages and attacks (times in Unix seconds). A control endpoint
/// adds entries, as the hubs would.
/// </summary>
public static class ChatLogEndpoints
{
    public const string BatchPath = "/api/chatlogs/batch";
    public const int MaxChatIds = 500;

    public static IEndpointRouteBuilder MapChatLogEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(BatchPath, async (HttpContext context, ChatLogStore logs, FaultSwitches faults) =>
        {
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
                if (account.UserId == null || !seen.Add(chatId)) continue;
                if (!logs.TryRead(chatId, account.UserId, out var members, out var messages, out var attacks)) continue;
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
                        ["AttackId"] = a.AttackId, ["Attacker"] = a.Attacker, ["Target"] = a.Target, ["Time"] = a.Time,
                        ["PreviousAttackId"] = a.PreviousAttackId, ["EmojiId"] = a.EmojiId, ["Message"] = a.Message, ["Damage"] = a.Damage,
                        ["ResponseIsDifficult"] = a.ResponseIsDifficult,
                    })]),
                });
            }
            return Replies.Envelope(context, new JsonObject { ["Chats"] = chats });
        });

        // {"Messages": [{SenderUserId, ReceiverUserId, Message, Time?}], "Attacks": [{Attacker, Target, PreviousAttackId?, EmojiId?,
        // Message?, Damage, ResponseIsDifficult?, Time?}]}: the ids given, in order.
        app.MapControlGroup().MapPut("/chatlogs", async (HttpContext context, ChatLogStore logs) =>
        {
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Results.BadRequest("The body is no JSON object");
            var messageIds = new JsonArray();
            foreach (var row in (body["Messages"] as JsonArray ?? []).OfType<JsonObject>())
            {
                var added = logs.AddMessage(Text(row["SenderUserId"]), Text(row["ReceiverUserId"]), Text(row["Message"]), Long(row["Time"]));
                if (added == null) return Results.BadRequest("The chat is full");
                messageIds.Add(added.MessageId);
            }
            var attackIds = new JsonArray();
            foreach (var row in (body["Attacks"] as JsonArray ?? []).OfType<JsonObject>())
            {
                // Any finite damage is kept, even out of range: the client must cope with what a log carries.
                if (row["Damage"] is not JsonValue d || !d.TryGetValue<double>(out var damage) || !double.IsFinite(damage))
                    return Results.BadRequest("Damage must be a number");
                var added = logs.AddAttack(Text(row["Attacker"]), Text(row["Target"]), Long(row["PreviousAttackId"]) ?? 0, (int)(Long(row["EmojiId"]) ?? 0),
                    Text(row["Message"]), damage, row["ResponseIsDifficult"] is JsonValue b && b.TryGetValue<bool>(out var hard) && hard, Long(row["Time"]));
                if (added == null) return Results.BadRequest("The chat is full");
                attackIds.Add(added.AttackId);
            }
            return Results.Json(new JsonObject { ["MessageIds"] = messageIds, ["AttackIds"] = attackIds }, Replies.Wire);
        });
        return app;
    }

    private static string Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    private static long? Long(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var l) ? l : null;
}
