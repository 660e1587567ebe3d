using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// "PUT /api/chatmvp/debug/delete": deletes the chat history (its chats and reported attacks) of the player the token names, for the
/// client's debug wipe. The reply is a plain {"Success", "Message"} record, not an envelope.
/// </summary>
public static class DebugEndpoints
{
    public const string DeleteChatHistoryPath = "/api/chatmvp/debug/delete";

    public static IEndpointRouteBuilder MapDebugEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPut(DeleteChatHistoryPath, (HttpContext context, DevStore store, ChatLogStore logs) =>
        {
            if (!AccountAuth.TryAuthenticate(context, out var account, out var refusal)) return refusal;
            var deleted = store.DeleteChatHistory(account.AccountId) + (account.UserId is { } userId ? logs.DeleteChatsOf(userId) : 0);
            return Replies.Json(context, new JsonObject { ["Success"] = true, ["Message"] = $"{deleted} messages deleted" });
        });
        return app;
    }
}
