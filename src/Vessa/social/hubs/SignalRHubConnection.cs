/*
 * Adapts a SignalR client connection to IHubConnection, so the hub clients deal only in raw JSON
 * and plain events. The constructor configures and builds the connection but opens nothing;
 * StartAsync does that. Handlers added with On before the start are in place for the first
 * message. Replies and messages stay JsonElement here, and HubCalls turns them into records.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vessa.Social.Hubs;

/// <summary>A hub connection over the SignalR client with its JSON protocol: camelCase out, any case in.</summary>
public sealed class SignalRHubConnection : IHubConnection
{
    public const string UserIdHeader = "X-Qmx-UserId";
    public const string FbIdHeader = "X-Qmx-FbId";
    public const string CookieName = "Fake";
    public const string CookieValue = "Cookie";
    public const string CookieDomain = "hubs.vessa.invalid";

    private readonly HubConnection _connection;

    public SignalRHubConnection(HubConnectionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _connection = new HubConnectionBuilder()
            .WithUrl(options.Url, http =>
            {
                http.Headers[UserIdHeader] = options.UserId;
                http.Headers[FbIdHeader] = options.FbId;
                http.Cookies.Add(new Cookie(CookieName, CookieValue, "/", CookieDomain));
                // The delegate runs whenever the client asks for a token, so a renewed token is
                // picked up without building a new connection.
                http.AccessTokenProvider = () => Task.FromResult(options.AccessToken());
            })
            .AddJsonProtocol(json =>
            {
                json.PayloadSerializerOptions.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
                json.PayloadSerializerOptions.PropertyNameCaseInsensitive = true;
                // Without this, public fields would be skipped and only properties would travel.
                json.PayloadSerializerOptions.IncludeFields = true;
            })
            .ConfigureLogging(logging =>
            {
                logging.ClearProviders();
                logging.AddFilter("Microsoft.AspNetCore.SignalR", LogLevel.Debug);
                logging.AddFilter("Microsoft.AspNetCore.Http.Connections", LogLevel.Debug);
            })
            .Build();
        // Relays the client's asynchronous event to the plain one; subscribers run inline, and the
        // error is null after a deliberate stop.
        _connection.Closed += error =>
        {
            Closed?.Invoke(error);
            return Task.CompletedTask;
        };
    }

    public bool IsConnected => _connection.State == HubConnectionState.Connected;

    /// <summary>
    /// Not the negation of IsConnected: while a start is in progress, both are false.
    /// </summary>
    public bool IsDisconnected => _connection.State == HubConnectionState.Disconnected;

    public event Action<Exception?>? Closed;

    public void On(string methodName, Action<JsonElement> handler) => _connection.On(methodName, handler);

    public async Task StartAsync()
    {
        try
        {
            await _connection.StartAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.Unauthorized)
        {
            // Only a 401 is translated, keeping the HTTP error as inner exception; other failures
            // reach the caller unchanged.
            throw new HubUnauthorizedException("The hub refused the access token", e);
        }
    }

    public Task<JsonElement> InvokeAsync(string methodName, object argument) => _connection.InvokeAsync<JsonElement>(methodName, argument);

    public ValueTask DisposeAsync() => _connection.DisposeAsync();
}

public sealed class SignalRHubConnectionFactory : IHubConnectionFactory
{
    public IHubConnection Create(HubConnectionOptions options) => new SignalRHubConnection(options);
}
