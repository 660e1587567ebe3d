/*
 * Maps two routes that share the DevStore: a PUT that checks and records one attack, and a GET in
 * the control group that lists the recorded ones. The PUT authenticates the caller, reads the body
 * through TryRead, checks the target against the caller's listed players and stores a row before
 * it echoes the body. Each failed check returns its own reply, and nothing is recorded until all
 * of them pass.
 */
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The game server's side of an attack: the client reports each attack the notification hub
/// accepted, and the reply echoes the report. "/dev/state" shows what was recorded.
/// </summary>
public static class AttackEndpoints
{
    /// <summary>
    /// Upper bound on the rows the state route asks the store for.
    /// </summary>
    public const int StateLimit = 200;

    /// <summary>The message's attack type of a first attack whose defence the attacker paid for.</summary>
    private const int AttackWithDefence = 3;

    /// <summary>
    /// The fixture is captured once when the routes are mapped, while the store and clock are
    /// handler parameters supplied per request. Returns app so that calls can be chained.
    /// </summary>
    public static IEndpointRouteBuilder MapAttackEndpoints(this IEndpointRouteBuilder app, SocialFixture fixture)
    {
        app.MapPut(GameEndpoints.Prefix + "/attack", async (HttpContext context, DevStore store, TimeProvider clock) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            // A valid token can belong to an account that has no UserId yet; the row and the
            // target check below need one.
            if (account.UserId == null) return Replies.Failure(context, StatusCodes.Status409Conflict, 10, "Upload a profile before attacking");
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            if (!TryRead(body, out var target, out var attackId, out var damage, out var state, out var unlock, out var message, out var problem))
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, problem!);
            // Only someone the caller was shown as an opponent can be attacked.
            if (!SocialEndpoints.IsListed(store, fixture, account, target))
                return Replies.Failure(context, StatusCodes.Status403Forbidden, 11, "The target is none of the player's friends or opponents");
            // True only for a JSON number 3. A missing AttackType, another number or the text "3"
            // gives false and does not refuse the request.
            var difficult = message["AttackType"] is JsonValue type && type.TryGetValue<int>(out var t) && t == AttackWithDefence;
            // The message is kept as JSON text, not as a live node, and the state route parses it
            // back.
            var row = new DevStore.AttackRow(account.UserId, target, attackId, damage, difficult, state, unlock, message.ToJsonString(Replies.Wire),
                clock.GetUtcNow().ToUnixTimeSeconds());
            // The store files the row under the account id, although the row itself names the
            // attacker by UserId; a false result means it was not kept.
            if (!store.RecordAttack(account.AccountId, row)) return Replies.Failure(context, StatusCodes.Status429TooManyRequests, 12, "Too many attacks kept");
            // Echoes the whole body as received, including fields that TryRead does not look at.
            return Replies.Envelope(context, body.DeepClone());
        });

        app.MapControlGroup().MapGet("/state", (DevStore store) =>
        {
            var attacks = new JsonArray();
            foreach (var a in store.RecentAttacks(StateLimit))
                attacks.Add(new JsonObject
                {
                    ["Attacker"] = a.Attacker, ["Target"] = a.Target, ["AttackId"] = a.AttackId, ["Damage"] = a.Damage,
                    ["ResponseIsDifficult"] = a.ResponseIsDifficult, ["AttackState"] = a.AttackState, ["UnlockChat"] = a.UnlockChat,
                    ["MessageData"] = JsonNode.Parse(a.Message), ["Time"] = a.At,
                });
            return Results.Json(new JsonObject { ["Attacks"] = attacks }, Replies.Wire);
        });
        return app;
    }

    /// <summary>
    /// Returns true with problem null, or false with problem set to the text for the 400 reply;
    /// after a failure the other outputs may be only partly filled. UserId, AttackId and Damage are
    /// required, while AttackState, UnlockChat and MessageData may be absent and then keep the
    /// defaults set first.
    /// </summary>
    private static bool TryRead(JsonObject body, out string target, out long attackId, out double damage, out int state, out bool unlock,
        out JsonObject message, out string? problem)
    {
        target = string.Empty;
        attackId = 0;
        damage = 0;
        state = 0;
        unlock = false;
        message = new JsonObject();
        problem = null;
        if (body["UserId"] is not JsonValue user || !user.TryGetValue(out target!) || target.Length is 0 or > 64) return Fail("UserId is missing", out problem);
        if (body["AttackId"] is not JsonValue id || !id.TryGetValue(out attackId)) return Fail("AttackId is missing", out problem);
        // Both ends are allowed: 0 and 1 pass, 1.01 and -0.1 do not. NaN is neither below 0 nor
        // above 1, so the range pattern alone would let it through; IsFinite stops it.
        if (body["Damage"] is not JsonValue d || !d.TryGetValue(out damage) || !double.IsFinite(damage) || damage is < 0 or > 1)
            return Fail("Damage must be a fraction of 0 to 1", out problem);
        // An absent or null field is no JsonValue, so it skips the check and state stays 0; a text
        // value such as "2" is refused.
        if (body["AttackState"] is JsonValue s && !s.TryGetValue(out state)) return Fail("AttackState must be a number", out problem);
        if (body["UnlockChat"] is JsonValue u && !u.TryGetValue(out unlock)) return Fail("UnlockChat must be true or false", out problem);
        // Cloned so that the message is independent of the body it came from. Without MessageData
        // it stays an empty object, which is stored as "{}" and counts as not difficult.
        if (body["MessageData"] is JsonObject m) message = (JsonObject)m.DeepClone();
        else if (body["MessageData"] is not null) return Fail("MessageData must be an object", out problem);
        return true;
    }

    /// <summary>
    /// Sets the problem and returns false in one expression, so each check in TryRead can fail in a
    /// single return.
    /// </summary>
    private static bool Fail(string text, out string? problem)
    {
        problem = text;
        return false;
    }
}
