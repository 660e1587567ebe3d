using Kiln.Injection;
using Kiln.Json;
using Vessa.Net;

namespace Data.Support;

/// <summary>
/// Sends one support message to the game's back-end as a text upload and reports the outcome to the
/// callback of the last send: true for a 2xx reply, false for anything else. Bound transient: each
/// consumer has its own.
/// </summary>
public class SupportService : IRequestCompletedHandler<long>, IRequestErrorHandler<long>
{
    private readonly IServer _server;
    private Action<bool>? _callback;

    [Inject]
    public SupportService(IServer server) => _server = server;

    /// <summary>False, with nothing sent, when the message does not pass <see cref="SupportData.IsDataValid"/>.</summary>
    public bool SendMessage(SupportData data, Action<bool>? callback)
    {
        if (data.IsDataValid() != SupportDataValid.Valid) return false;
        data.Subject ??= string.Empty;
        data.Email ??= string.Empty;
        _callback = callback;
        _server.Send(Api.Support, new UploadTextRequest(JsonUtility.ToJson(data), this, this), logTelemetry: true);
        return true;
    }

    public void OnRequestCompleted(RequestAddress address, long result) => _callback?.Invoke(true);

    public void OnRequestError(RequestAddress address, ServerRequest<long> request, long errorCode, string errorMessage) => _callback?.Invoke(false);
}
