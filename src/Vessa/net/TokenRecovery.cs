using Kiln.Diagnostics;
using Kiln.Signals;
using Platform;

namespace Vessa.Net;

/// <summary>
/// What happens when the back-end no longer knows the kept token (its state was wiped): a 401 to a
/// request sent with the token still kept drops it and gets a new one the way it was got, once: a
/// silent log-in for the session's social id, else a registration. The loads then go on as usual
/// (a failed full load is asked again). A second such 401 before the profile is read or written
/// with the new token ends the session.
/// </summary>
public sealed class TokenRecovery : IDisposable
{
    public const string DroppedWarning = "TokenRecovery :: the back-end no longer knows the kept token; it is dropped and a new one asked for";
    public const string EndedWarning = "TokenRecovery :: the new token was refused too; the session ends";

    private readonly ServerCredentials _credentials;
    private readonly ISocialNetwork _social;
    private readonly DevRegistrationService _registration;
    private readonly Action _sessionEnded;
    private readonly IDisposable _subscription;
    private bool _recovered;
    private bool _renewing;

    /// <param name="sessionEnded">Runs when the session ends: the player logs in again from the log-in window.</param>
    public TokenRecovery(SignalBus signals, ServerCredentials credentials, ISocialNetwork social, DevRegistrationService registration, Action sessionEnded)
    {
        _credentials = credentials;
        _social = social;
        _registration = registration;
        _sessionEnded = sessionEnded;
        _subscription = signals.Subscribe<ServerResponseSignal>(OnResponse);
    }

    /// <summary>A new token was got after the kept one was refused.</summary>
    public event Action? Renewed;

    /// <summary>Whether a renewal is under way.</summary>
    public bool Renewing => _renewing;

    public void Dispose() => _subscription.Dispose();

    private void OnResponse(ServerResponseSignal signal)
    {
        if (signal.Success)
        {
            // The profile's own requests always carry the token: their success shows the new one works.
            if (signal.Address.Equals(Api.PlayerProfileUrl) || signal.Address.Equals(Api.PlayerProfileUrlPut)) _recovered = false;
            return;
        }
        if (signal.ErrorCode != 401 || signal.Response is not ServerWebRequest web) return;
        if (_credentials.TryGetToken(out var kept) && SentWith(web, kept)) Refused();
    }

    /// <summary>The notification hub refused <paramref name="token"/> when it was asked to connect with it.</summary>
    public void OnHubRefused(string? token)
    {
        if (token != null && _credentials.TryGetToken(out var kept) && string.Equals(kept, token, StringComparison.Ordinal)) Refused();
    }

    // Only the token still kept counts: refusals of one dropped or replaced meanwhile say nothing new.
    private void Refused()
    {
        if (_renewing) return;
        _credentials.Clear();
        if (_recovered)
        {
            Log.Warning(EndedWarning);
            _recovered = false;
            _social.LogOut();
            _sessionEnded();
            return;
        }
        Log.Warning(DroppedWarning);
        _recovered = true;
        _renewing = true;
        _social.RenewSession(renewed =>
        {
            if (renewed)
            {
                _renewing = false;
                Renewed?.Invoke();
                return;
            }
            _registration.EnsureRegistered(registered =>
            {
                _renewing = false;
                if (registered) Renewed?.Invoke();
            });
        });
    }

    private static bool SentWith(ServerWebRequest web, string token)
    {
        var expected = ServerHeaders.BearerPrefix + token;
        foreach (var (name, value) in web.RequestHeaders)
        {
            if (string.Equals(name, ServerHeaders.Authorization, StringComparison.OrdinalIgnoreCase)) return string.Equals(value, expected, StringComparison.Ordinal);
        }
        return false;
    }
}
