using System.Text.Json;

namespace Vessa.Social.Hubs;

/// <summary>
/// One real-time hub connection as the hub clients use it: handlers get each message's one argument as
/// raw JSON (read into its record by the caller), invocations answer the raw reply. Events and task
/// completions come on the connection's own threads.
/// </summary>
public interface IHubConnection : IAsyncDisposable
{
    bool IsConnected { get; }

    bool IsDisconnected { get; }

    /// <summary>The connection closed, with the error that closed it, if any.</summary>
    event Action<Exception?>? Closed;

    void On(string methodName, Action<JsonElement> handler);

    /// <exception cref="HubUnauthorizedException">The hub refused the access token.</exception>
    Task StartAsync();

    Task<JsonElement> InvokeAsync(string methodName, object argument);
}

/// <summary>What a hub connection is built with: its address, the player's ids for the headers and the access token, read at every start.</summary>
public sealed record HubConnectionOptions(string Url, string UserId, string FbId, Func<string?> AccessToken);

public interface IHubConnectionFactory
{
    IHubConnection Create(HubConnectionOptions options);
}

/// <summary>The hub answered 401: the token is not (or no longer) valid, and retrying with it is pointless.</summary>
public sealed class HubUnauthorizedException(string message, Exception? inner = null) : Exception(message, inner);
