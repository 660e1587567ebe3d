namespace Vessa.DevServer;

/// <summary>
/// The chat back-end's text messages per chat, kept in the store's state file (the attacks are the
/// notification hub's). The chat hub adds what players send, the control endpoint adds messages for
/// tests; joins and the chat logs endpoint read them.
/// </summary>
public sealed class ChatLogStore(DevStore store, TimeProvider clock)
{
    public const int MaxEntriesPerChat = 5_000;

    public sealed record Message(long MessageId, string SenderUserId, long Time, string Body);

    /// <summary>Adds a message of the pair's chat; null when that chat is full. <paramref name="time"/> defaults to now.</summary>
    public Message? AddMessage(string sender, string receiver, string body, long? time = null) =>
        AddMessage(sender, receiver, body, time, null, out _);

    /// <summary>
    /// Adds a message of the pair's chat under the sender's key: a key the sender used before answers the
    /// first message (<paramref name="known"/> true) and adds nothing. Null when the chat is full.
    /// </summary>
    public Message? AddMessage(string sender, string receiver, string body, long? time, string? key, out bool known)
    {
        var row = store.AddChatMessage(SocialEndpoints.ChatId(sender, receiver), sender, receiver, body, time ?? Now(), key, MaxEntriesPerChat, out known);
        return row == null ? null : new Message(row.MessageId, row.Sender, row.Time, row.Body);
    }

    /// <summary>The chat's messages after <paramref name="afterId"/>, oldest first.</summary>
    public List<Message> After(string chatId, long afterId) =>
        [.. store.ChatMessagesAfter(chatId, afterId).Select(r => new Message(r.MessageId, r.Sender, r.Time, r.Body))];

    /// <summary>Forgets every chat the user is a member of (its messages both ways); the number of messages deleted.</summary>
    public int DeleteChatsOf(string userId) => store.DeleteChatMessagesOf(userId);

    /// <summary>The chat's members and its messages; false for a chat the user is no member of (or that holds nothing).</summary>
    public bool TryRead(string chatId, string userId, out string[] members, out List<Message> messages)
    {
        var rows = store.ChatMessagesAfter(chatId, 0);
        if (rows.Count == 0 || !(Same(rows[0].Sender, userId) || Same(rows[0].Receiver, userId)))
        {
            (members, messages) = ([], []);
            return false;
        }
        members = [rows[0].Sender, rows[0].Receiver];
        messages = [.. rows.Select(r => new Message(r.MessageId, r.Sender, r.Time, r.Body))];
        return true;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private long Now() => clock.GetUtcNow().ToUnixTimeSeconds();
}
