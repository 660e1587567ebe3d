namespace Vessa.Net;

/// <summary>Receives the mapped result of a completed exchange.</summary>
public interface IRequestCompletedHandler<T>
{
    void OnRequestCompleted(RequestAddress address, T result);
}
