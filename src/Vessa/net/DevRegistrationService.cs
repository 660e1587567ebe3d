using Kiln.Diagnostics;


namespace Vessa.Net;

/// <summary>
/// Obtains the access token from the development back-end on the first run, until the social log-in
/// issues it. With a token already kept, nothing is sent.
/// </summary>
public sealed class DevRegistrationService
{
    private readonly IServer _server;
    private readonly ServerCredentials _credentials;

    public DevRegistrationService(IServer server, ServerCredentials credentials)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
    }

    /// <summary>Registers unless a token is kept; <paramref name="done"/> gets whether one is kept afterwards (on the main thread).</summary>
    public void EnsureRegistered(Action<bool>? done = null)
    {
        if (_credentials.HasToken)
        {
            done?.Invoke(true);
            return;
        }
        _server.Send(Api.DevRegister, new NativeJsonRequest<DevRegistrationResponse>(null, new Handler(this, done), new Handler(this, done)), false);
    }

    private sealed class Handler(DevRegistrationService owner, Action<bool>? done)
        : IRequestCompletedHandler<DevRegistrationResponse>, IRequestErrorHandler<DevRegistrationResponse>
    {
        public void OnRequestCompleted(RequestAddress address, DevRegistrationResponse result) =>
            done?.Invoke(owner._credentials.SetToken(result.Token));

        public void OnRequestError(RequestAddress address, ServerRequest<DevRegistrationResponse> request, long errorCode, string errorMessage)
        {
            Log.Warning($"DevRegistrationService: registration failed ({errorCode}): {errorMessage}");
            done?.Invoke(false);
        }
    }
}
