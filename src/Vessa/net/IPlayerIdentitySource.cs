namespace Vessa.Net;

/// <summary>The current player's ids for the request headers; false while there is no current profile.</summary>
public interface IPlayerIdentitySource
{
    /// <param name="userId">The server's user id, or null when the profile has none.</param>
    /// <param name="fbId">The social-network id, or null when the profile has none.</param>
    bool TryGetPlayerIds(out string? userId, out string? fbId);
}
