using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// The game server's endpoints: server time, the account registration that issues
/// tokens, the full profile download, the profile upload and delete, and the server configuration;
/// "/dev/profiles" lists the uploaded profiles.
/// The client sends every path with a trailing "/", which routing accepts as the same path.
/// </summary>
public static class GameEndpoints
{
    public const string Prefix = "/main";

    /// <param name="social">The computer players, whose user ids no upload may claim (nor those of the seeded ranking players).</param>
    public static IEndpointRouteBuilder MapGameEndpoints(this IEndpointRouteBuilder app, SocialFixture? social = null)
    {
        app.MapGet(Prefix + "/serverTime", (HttpContext context, TimeProvider clock) =>
            Replies.Envelope(context, new JsonObject { ["ServerTime"] = clock.GetUtcNow().ToUnixTimeSeconds() }));

        app.MapPut(Prefix + "/dev/register", (HttpContext context, DevStore store) =>
        {
            if (!store.TryRegister(out var pair, out var refusal))
            {
                return refusal == RegisterRefusal.TooMany
                    ? Replies.Failure(context, StatusCodes.Status429TooManyRequests, 4, "Too many registrations this minute")
                    : Replies.Failure(context, StatusCodes.Status503ServiceUnavailable, 4, "No room for another account");
            }
            return Replies.Envelope(context, new JsonObject { ["Token"] = pair.Token, ["AccountId"] = pair.Account.AccountId });
        });

        app.MapGet(Prefix + "/getProfileData", (HttpContext context, DevStore store, FaultSwitches faults) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            // A profile asked for by social id is another account's unless the token proves that id.
            var named = context.Request.Headers[WireHeaders.FbId].ToString();
            if (named.Length > 0 && store.SocialIdOf(account.AccountId) is { } socialId && !string.Equals(named, socialId, StringComparison.Ordinal))
                return Replies.Failure(context, StatusCodes.Status403Forbidden, 6, "The social id does not belong to this token");
            // A broken body delivers nothing, so the edits wait for a reply the client can read.
            var delivered = faults.Current.BrokenBody ? account : store.TakeForDownload(account.AccountId);
            return Replies.Envelope(context, ProfileReply.Full(delivered));
        });

        app.MapPut(Prefix + "/putProfileData", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var profile = await RequestBody.ReadObjectAsync(context.Request);
            if (profile == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            var fbId = (profile["UserData"] as JsonObject)?["FbId"] is JsonValue fb && fb.TryGetValue<string>(out var text) ? text.Trim() : null;
            var claimed = (profile["UserData"] as JsonObject)?["UserId"] is JsonValue u && u.TryGetValue<string>(out var named) ? named.Trim() : null;
            var (created, userId) = store.PutProfile(account.AccountId, fbId, id => ProfileReply.WithUserId(profile, id).ToJsonString(Replies.Wire),
                claimed, id => LeaderboardEndpoints.IsSeeded(id) || social != null && social.TryGetComputer(id, out _));
            return Replies.Envelope(context, new JsonObject { ["NewUserCreated"] = created, ["Updated"] = true, ["UserId"] = userId });
        });

        app.MapPut(Prefix + "/deleteProfile", (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var had = store.DeleteProfile(account.AccountId);
            // This endpoint's reply is read as a plain {Success, Message} record, not an envelope.
            return Replies.Json(context, new JsonObject { ["Success"] = true, ["Message"] = had ? "Profile deleted" : "No profile to delete" });
        });

        app.MapPut(Prefix + "/config", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out _, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null || body["AbTestGroups"] is not JsonArray)
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 1403, "Request body should be json, and contain AbTestGroups!");
            var current = body["CurrentConfigId"] is JsonValue v && v.TryGetValue<string>(out var id) ? id : null;
            var config = store.Config;
            return Replies.Envelope(context, new JsonObject
            {
                ["ServerConfig"] = new JsonObject { ["General"] = new JsonObject { ["NextAttackTimerInMinutes"] = config.NextAttackTimerInMinutes } },
                ["Identifier"] = config.Identifier,
                ["Status"] = current == config.Identifier ? 1 : 2,
            });
        });

        // What each player last uploaded, for tests and scenarios to read without taking the pending edits a download takes.
        app.MapControlGroup().MapGet("/profiles", (DevStore store) =>
        {
            var rows = new JsonArray();
            foreach (var (userId, socialId, profile) in store.ProfiledPlayers(AttackEndpoints.StateLimit))
                rows.Add(new JsonObject { ["UserId"] = userId, ["SocialId"] = socialId, ["Profile"] = JsonNode.Parse(profile) });
            return Results.Json(new JsonObject { ["Profiles"] = rows }, Replies.Wire);
        });
        return app;
    }
}
