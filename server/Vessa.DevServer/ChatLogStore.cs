namespace Vessa.DevServer;

/// <summary>
/// The chat back-end's logs: every chat's text messages and attacks, kept in memory per chat. The chat
/// logs endpoint reads them; the control endpoint (and the hubs, as they record traffic) add to them.
/// </summary>
public sealed class ChatLogStore
{
    public const int MaxEntriesPerChat = 5_000;

    public sealed record Message(long MessageId, string SenderUserId, long Time, string Body);

    public sealed record Attack(long AttackId, string Attacker, string Target, long Time, long PreviousAttackId, int EmojiId, string Message,
        double Damage, bool ResponseIsDifficult);

    private sealed class Chat(string[] members)
    {
        public readonly string[] Members = members;
        public readonly List<Message> Messages = new();
        public readonly List<Attack> Attacks = new();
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
            if (chat.Messages.Count + chat.Attacks.Count >= MaxEntriesPerChat) return null;
            var message = new Message(++_nextId, sender, time ?? Now(), body);
            chat.Messages.Add(message);
            return message;
        }
    }

    /// <summary>Adds an attack of the pair's chat; null when that chat is full.</summary>
    public Attack? AddAttack(string attacker, string target, long previousAttackId, int emojiId, string message, double damage, bool difficult,
        long? time = null)
    {
        lock (_gate)
        {
            var chat = ChatOf(attacker, target);
            if (chat.Messages.Count + chat.Attacks.Count >= MaxEntriesPerChat) return null;
            var attack = new Attack(++_nextId, attacker, target, time ?? Now(), previousAttackId, emojiId, message, damage, difficult);
            chat.Attacks.Add(attack);
            return attack;
        }
    }

    /// <summary>Forgets every chat the user is a member of (messages and attacks both ways); the number of entries deleted.</summary>
    public int DeleteChatsOf(string userId)
    {
        lock (_gate)
        {
            var deleted = 0;
            foreach (var (id, chat) in _chats.Where(c => c.Value.Members.Contains(userId, StringComparer.Ordinal)).ToList())
            {
                deleted += chat.Messages.Count + chat.Attacks.Count;
                _chats.Remove(id);
            }
            return deleted;
        }
    }

    /// <summary>The chat's members and copies of its histories; false for a chat the user is no member of (or that holds nothing).</summary>
    public bool TryRead(string chatId, string userId, out string[] members, out List<Message> messages, out List<Attack> attacks)
    {
        lock (_gate)
        {
            if (!_chats.TryGetValue(chatId, out var chat) || !chat.Members.Contains(userId, StringComparer.OrdinalIgnoreCase))
            {
                (members, messages, attacks) = ([], [], []);
                return false;
            }
            (members, messages, attacks) = ([.. chat.Members], [.. chat.Messages], [.. chat.Attacks]);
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
