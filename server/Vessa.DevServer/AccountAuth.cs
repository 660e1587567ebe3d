using Microsoft.Extensions.Primitives;

namespace Vessa.DevServer;

/// <summary>
/// Who a request is for: the account its bearer token proves. The id headers alone prove nothing;
/// a player-id header that names another player than the token's is refused.
/// </summary>
public static class AccountAuth
{
    private const string Bearer = "Bearer ";

    /// <summary>The account, or the 401/403 reply to send instead.</summary>
    public static bool TryAuthenticate(HttpContext context, out DevAccount account, out IResult refusal)
    {
        refusal = Results.Empty;
        var store = context.RequestServices.GetRequiredService<DevStore>();
        if (!TryGetToken(context.Request.Headers.Authorization, out var token) || !store.TryGetByToken(token, out account))
        {
            account = null!;
            context.Response.Headers.WWWAuthenticate = "Bearer";
            refusal = Replies.Failure(context, StatusCodes.Status401Unauthorized, 6, "A valid access token is required");
            return false;
        }
        var claimed = context.Request.Headers[WireHeaders.PlayerId].ToString();
        if (claimed.Length > 0 && account.UserId != null && !string.Equals(claimed, account.UserId, StringComparison.Ordinal))
        {
            refusal = Replies.Failure(context, StatusCodes.Status403Forbidden, 6, "The player id does not belong to this token");
            return false;
        }
        return true;
    }

    private static bool TryGetToken(StringValues header, out string token)
    {
        token = string.Empty;
        if (header.Count != 1) return false;
        var value = header[0] ?? string.Empty;
        if (!value.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase)) return false;
        token = value[Bearer.Length..].Trim();
        return token.Length > 0;
    }
}
