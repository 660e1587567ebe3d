using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// Which player's invitation brought which new player, for this run of the back-end. Each pair is
/// recorded once, and its bonus is shown to the inviter in one friends reply only.
/// </summary>
public sealed class ReferralBook
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Inviter, string Invitee), bool> _pairs = [];

    /// <summary>False when the pair was already recorded.</summary>
    public bool Record(string inviter, string invitee)
    {
        lock (_gate) return _pairs.TryAdd((inviter, invitee), false);
    }

    /// <summary>True once for a recorded pair whose bonus the inviter has not been shown yet.</summary>
    public bool TakeBonus(string inviter, string invitee)
    {
        lock (_gate)
        {
            if (!_pairs.TryGetValue((inviter, invitee), out var shown) || shown) return false;
            _pairs[(inviter, invitee)] = true;
            return true;
        }
    }
}

public static class ReferralEndpoints
{
    public const string CodePrefix = "DL";

    public static IEndpointRouteBuilder MapReferralEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(GameEndpoints.Prefix + "/referer", async (HttpContext context, DevStore store, ReferralBook book) =>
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
            var recorded = book.Record(inviter, account.UserId);
            return Replies.Envelope(context, new JsonObject { ["Success"] = true, ["Error"] = "", ["Result"] = recorded ? "recorded" : "known" });
        });
        return app;
    }
}
