namespace Vessa.DevServer;

/// <summary>
/// The chat back-end's text messages, kept in memory per chat (the attacks are the notification hub's, in
/// the store). The chat logs endpoint reads them; the control endpoint (and the chat hub, once it records
/// traffic) add to them.
/// </summary>
public sealed class ChatLogStore
{
    public const int MaxEntriesPerChat = 5_000;

    public sealed record Message(long MessageId, string SenderUserId, long Time, string Body);

    private sealed class Chat(string[] members)
    {
        public readonly string[] Members = members;
        public readonly List<Message> Messages = new();
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Chat> _chats = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private long _nextId;

    public ChatLogStore(TimeProvider clock) => _clock = clock;

    /// <summary>Adds a message of the pair's chat; null when that chat is full. <paramref name="time"/> defaults to now.</summary>
    public Message? AddMessage(string sender, string receiver, string body, long? time = null)
    {
        lock (_gate)
        {
            var chat = ChatOf(sender, receiver);
            if (chat.Messages.Count >= MaxEntriesPerChat) return null;
            var message = new Message(++_nextId, sender, time ?? Now(), body);
            chat.Messages.Add(message);
            return message;
        }
    }

    /// <summary>Forgets every chat the user is a member of (its messages both ways); the number of messages deleted.</summary>
    public int DeleteChatsOf(string userId)
    {
        lock (_gate)
        {
            var deleted = 0;
            foreach (var (id, chat) in _chats.Where(c => c.Value.Members.Contains(userId, StringComparer.Ordinal)).ToList())
            {
                deleted += chat.Messages.Count;
                _chats.Remove(id);
            }
            return deleted;
        }
    }

    /// <summary>The chat's members and a copy of its messages; false for a chat the user is no member of (or that holds nothing).</summary>
    public bool TryRead(string chatId, string userId, out string[] members, out List<Message> messages)
    {
        lock (_gate)
        {
            if (!_chats.TryGetValue(chatId, out var chat) || !chat.Members.Contains(userId, StringComparer.OrdinalIgnoreCase))
            {
                (members, messages) = ([], []);
                return false;
            }
            (members, messages) = ([.. chat.Members], [.. chat.Messages]);
            return true;
        }
    }

    private Chat ChatOf(string a, string b)
    {
        var id = SocialEndpoints.ChatId(a, b);
        if (!_chats.TryGetValue(id, out var chat)) _chats[id] = chat = new Chat([a, b]);
        return chat;
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();
}
