/*
 * Takes support messages over HTTP and hands the valid ones to the store. A request passes the
 * token check, the body read and then TryRead, and the first of these to fail decides the reply.
 * TryRead fetches its texts through TryText and words its refusals through Fail. The row is built
 * only after all three, so a refused request records nothing.
 */
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// "PUT /main/supportMessage": a message to the support team, {"Email", "Subject", "Message", "Type"},
/// kept for the player the token names. A report about a player (type 2) needs no address; every other
/// message needs one, and a message of at least 10 characters, as the client checks.
/// </summary>
public static class SupportEndpoints
{
    public const string Path = GameEndpoints.Prefix + "/supportMessage";
    public const int MinMessageLength = 10;
    public const int MaxMessageLength = 4000;
    public const int MaxFieldLength = 256;
    private const int ReportUser = 2;

    public static IEndpointRouteBuilder MapSupportEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(Path, async (HttpContext context, DevStore store, TimeProvider clock) =>
        {
            // The account and user ids in the row come from this check, not from the body, so a
            // caller cannot file a message under another player by naming one.
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var body = await RequestBody.ReadObjectAsync(context.Request);
            if (body == null) return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, "Could not parse request body or a required field is missing");
            if (!TryRead(body, out var email, out var subject, out var message, out var type, out var problem))
                return Replies.Failure(context, StatusCodes.Status400BadRequest, 10, problem!);
            var row = new DevStore.SupportRow(account.AccountId, account.UserId, email, subject, message, type, clock.GetUtcNow().ToUnixTimeSeconds());
            if (!store.RecordSupportMessage(row)) return Replies.Failure(context, StatusCodes.Status429TooManyRequests, 12, "Too many support messages kept");
            return Replies.Envelope(context, true);
        });

        return app;
    }

    /// <summary>
    /// Sets problem on each false return, which is why the caller may pass it on with "!".
    /// </summary>
    private static bool TryRead(JsonObject body, out string email, out string subject, out string message, out int type, out string? problem)
    {
        email = subject = message = string.Empty;
        type = 0;
        problem = null;
        // ReportUser is also the top of the accepted range: a new type above it needs this check
        // and its text changed. A missing, fractional or quoted Type is refused too.
        if (body["Type"] is not JsonValue t || !t.TryGetValue(out type) || type is < 0 or > ReportUser) return Fail("Type must be 0, 1 or 2", out problem);
        if (!TryText(body, "Email", MaxFieldLength, out email) || !TryText(body, "Subject", MaxFieldLength, out subject)
            || !TryText(body, "Message", MaxMessageLength, out message))
            return Fail("Email, Subject and Message must be texts of reasonable length", out problem);
        if (type != ReportUser && (email.Length == 0 || email.IndexOf('@') <= 0 || email.IndexOf('@') == email.Length - 1)) return Fail("Email is not an address", out problem);
        if (message.Length < MinMessageLength) return Fail($"Message needs at least {MinMessageLength} characters", out problem);
        return true;
    }

    /// <summary>
    /// A missing or null field succeeds as an empty text, leaving it to TryRead whether empty is
    /// allowed; a non-text value or one longer than max fails.
    /// </summary>
    private static bool TryText(JsonObject body, string name, int max, out string text)
    {
        text = string.Empty;
        if (body[name] is null) return true;
        if (body[name] is not JsonValue value || !value.TryGetValue(out string? s) || s.Length > max) return false;
        text = s;
        return true;
    }

    private static bool Fail(string text, out string? problem)
    {
        problem = text;
        return false;
    }
}
