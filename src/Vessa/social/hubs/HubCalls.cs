using System.Text.Json;
using Vessa.Net;

namespace Vessa.Social.Hubs;

/// <summary>The hub clients' shared ways of talking over a connection: reading a message's record and invoking with a typed reply.</summary>
internal static class HubCalls
{
    /// <summary>The message's record, read on the hub's thread; null (with a log line) when it does not read.</summary>
    public static T? Read<T>(JsonElement element, string hub, string method) where T : class
    {
        T? record;
        try { record = element.Deserialize<T>(ConnectionService.Json); }
        catch (JsonException e)
        {
            Kiln.Diagnostics.Log.Warning($"{hub}: a \"{method}\" message does not read and is dropped: {e.Message}");
            return null;
        }
        if (record == null) Kiln.Diagnostics.Log.Warning($"{hub}: a \"{method}\" message without its record is dropped.");
        return record;
    }

    /// <summary>
    /// Invokes the method and answers on the main thread with the reply wrapper, or the error when there is
    /// none; <paramref name="replied"/> hears every reply that read (for the telemetry).
    /// </summary>
    public static void Invoke<T>(IHubConnection? connection, ServerProcessor processor, string hub, string method, object argument,
        Action<SimpleServerResponseObject<T>?, Exception?> done, Action<SimpleServerResponseObject<T>> replied)
    {
        if (connection is not { IsConnected: true })
        {
            done(null, new InvalidOperationException($"The {hub} is not connected; \"{method}\" was not sent."));
            return;
        }
        Task<JsonElement> call;
        try { call = connection.InvokeAsync(method, argument); }
        catch (InvalidOperationException e)
        {
            done(null, e);
            return;
        }
        call.ContinueWith(t => processor.AddToServerCommands(() =>
        {
            if (t.Exception is { } failure)
            {
                done(null, failure.InnerException ?? failure);
                return;
            }
            SimpleServerResponseObject<T>? reply;
            try { reply = t.Result.Deserialize<SimpleServerResponseObject<T>>(ConnectionService.Json); }
            catch (JsonException e)
            {
                done(null, new InvalidDataException($"The \"{method}\" reply does not read: {e.Message}", e));
                return;
            }
            if (reply == null)
            {
                done(null, new InvalidDataException($"The \"{method}\" reply is empty."));
                return;
            }
            replied(reply);
            done(reply, null);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
