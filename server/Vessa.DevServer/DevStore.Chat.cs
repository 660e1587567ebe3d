namespace Vessa.DevServer;

/// <summary>The chat hub's side of the store: the text messages of each pair, in id order.</summary>
public sealed partial class DevStore
{
    public sealed record ChatMessageRow(long MessageId, string ChatId, string Sender, string Receiver, long Time, string Body);

    /// <summary>
    /// Keeps a message with a fresh id. A key the sender used before gives the first message back instead
    /// (<paramref name="known"/> true): a resend is not a second message. Null when the chat holds
    /// <paramref name="maxPerChat"/> messages already.
    /// </summary>
    public ChatMessageRow? AddChatMessage(string chatId, string sender, string receiver, string body, long time, string? key, int maxPerChat,
        out bool known)
    {
        known = false;
        lock (_gate)
        {
            if (key != null && ChatMessages("sender = $sender AND send_key = $key LIMIT 1", ("$sender", sender), ("$key", key)) is [var first])
            {
                known = true;
                return first;
            }
            if (Count("SELECT COUNT(*) FROM hub_messages WHERE chat_id = $chat", ("$chat", chatId)) >= maxPerChat) return null;
            long id = 0;
            Change(tx =>
            {
                Run("INSERT INTO hub_messages (chat_id, sender, receiver, time, body, send_key) VALUES ($chat, $sender, $receiver, $time, $body, $key)", tx,
                    ("$chat", chatId), ("$sender", sender), ("$receiver", receiver), ("$time", time), ("$body", body), ("$key", key));
                using var last = Command("SELECT last_insert_rowid()", tx);
                id = (long)last.ExecuteScalar()!;
            });
            return new ChatMessageRow(id, chatId, sender, receiver, time, body);
        }
    }

    /// <summary>The chat's messages with an id above <paramref name="afterId"/>, oldest first.</summary>
    public List<ChatMessageRow> ChatMessagesAfter(string chatId, long afterId)
    {
        lock (_gate) return ChatMessages("chat_id = $chat AND message_id > $after ORDER BY message_id", ("$chat", chatId), ("$after", afterId));
    }

    public int ChatMessageCount(string chatId)
    {
        lock (_gate) return Count("SELECT COUNT(*) FROM hub_messages WHERE chat_id = $chat", ("$chat", chatId));
    }

    /// <summary>Deletes every message of the chats the user is a member of; the number deleted.</summary>
    public int DeleteChatMessagesOf(string userId)
    {
        lock (_gate)
        {
            var chats = new List<string>();
            using (var command = Command("SELECT DISTINCT chat_id FROM hub_messages WHERE sender = $user OR receiver = $user", null, ("$user", userId)))
            using (var reader = command.ExecuteReader())
                while (reader.Read()) chats.Add(Text(reader, 0) ?? "");
            var deleted = 0;
            foreach (var chat in chats) deleted += Count("SELECT COUNT(*) FROM hub_messages WHERE chat_id = $chat", ("$chat", chat));
            if (deleted > 0)
                Change(tx =>
                {
                    foreach (var chat in chats) Run("DELETE FROM hub_messages WHERE chat_id = $chat", tx, ("$chat", chat));
                });
            return deleted;
        }
    }

    private List<ChatMessageRow> ChatMessages(string where, params (string Name, object? Value)[] parameters)
    {
        var list = new List<ChatMessageRow>();
        using var command = Command("SELECT message_id, chat_id, sender, receiver, time, body FROM hub_messages WHERE " + where, null, parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new ChatMessageRow(reader.GetInt64(0), Text(reader, 1) ?? "", Text(reader, 2) ?? "", Text(reader, 3) ?? "", reader.GetInt64(4),
                Text(reader, 5) ?? ""));
        return list;
    }
}
