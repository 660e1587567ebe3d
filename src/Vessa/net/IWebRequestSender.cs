namespace Vessa.Net;

/// <summary>Sends engine web requests and hands their completion to the main thread.</summary>
public interface IWebRequestSender
{
    /// <summary>
    /// Starts the exchange; <paramref name="completed"/> runs later on the main thread, exactly once,
    /// with the request finished (a reply, or a failure with its error text). Never throws.
    /// </summary>
    void Send(ServerWebRequest request, Action<ServerWebRequest> completed);

    /// <summary>Runs <paramref name="action"/> on the main thread at the next opportunity.</summary>
    void RunOnMainThread(Action action);
}
