using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// Invitations by deep-link code: the new player reports the code that brought him (the pair is kept
/// in the store, its bonus shown to the inviter once), and accepts the invitations of the players who
/// invited him.
/// </summary>
public static class ReferralEndpoints
{
    public const string CodePrefix = "DL";
    public const string AcceptAllInvitesPath = GameEndpoints.Prefix + "/friends/code/accept-all-invites";
    public const int MaxAcceptedAtOnce = 500;

    public static IEndpointRouteBuilder MapReferralEndpoints(this IEndpointRouteBuilder app, SocialFixture fixture)
    {
        app.MapPut(GameEndpoints.Prefix + "/referer", async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            var code = body?["Link"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
            // The same form the client checks, again: a code names a player by user id.
            if (code == null || code.Length is < 3 or > 32 || !code.StartsWith(CodePrefix, StringComparison.Ordinal) || !code.All(char.IsAsciiLetterOrDigit))
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Not an invitation code");
            var inviter = code[CodePrefix.Length..];
            if (account.UserId == null) return Replies.Failure(context, StatusCodes.Status409Conflict, 13, "Play first, then report the invitation");
            if (inviter == account.UserId) return Replies.Failure(context, StatusCodes.Status409Conflict, 14, "Your own invitation");
            if (!store.TryGetPlayerByUserId(inviter, out _, out _)) return Replies.Failure(context, StatusCodes.Status404NotFound, 15, "The invitation names nobody");
            var recorded = store.RecordReferral(inviter, account.UserId);
            return Replies.Envelope(context, new JsonObject { ["Success"] = true, ["Error"] = "", ["Result"] = recorded ? "recorded" : "known" });
        });

        // A JSON array of {"OtherId"}; the reply's users are the inviters whose invitation brought this player,
        // now friends, in the order asked. An id that sent no invitation is left out of the reply.
        app.MapPut(AcceptAllInvitesPath, async (HttpContext context, DevStore store) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            if (await RequestBody.ReadNodeAsync(context.Request) is not JsonArray rows || rows.Count > MaxAcceptedAtOnce)
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, $"The body must be a list of at most {MaxAcceptedAtOnce} {{\"OtherId\"}}");
            if (account.UserId == null) return Replies.Failure(context, StatusCodes.Status409Conflict, 13, "Play first, then accept invitations");
            var asked = rows.Select(row => row is JsonObject o && o["OtherId"] is JsonValue id && id.TryGetValue<string>(out var s) ? s.Trim().ToUpperInvariant() : string.Empty)
                .Where(id => id.Length is > 0 and <= 64);
            var users = new JsonArray();
            foreach (var inviter in store.AcceptReferrals(account.UserId, asked))
            {
                var (fbId, name) = SocialEndpoints.IdentityOf(store, fixture, inviter);
                users.Add(new JsonObject { ["UserId"] = inviter, ["FbId"] = fbId, ["Name"] = name, ["Relationship"] = 1, ["Invited"] = 1 });
            }
            return Replies.Envelope(context, users);
        });

        app.MapControlGroup().MapGet("/referrals", (DevStore store) => Results.Json(store.Referrals(), Replies.Wire));
        return app;
    }
}
