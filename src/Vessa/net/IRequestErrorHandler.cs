namespace Vessa.Net;

/// <summary>Receives a failed exchange: the HTTP status (0 when no reply arrived) and the error text.</summary>
public interface IRequestErrorHandler<T>
{
    void OnRequestError(RequestAddress address, ServerRequest<T> request, long errorCode, string errorMessage);
}
