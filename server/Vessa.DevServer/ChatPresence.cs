using Microsoft.AspNetCore.SignalR;

namespace Vessa.DevServer;

/// <summary>
/// The chat hub's live state: its connections, and which users are joined to which chat through which
/// connections. One gate per chat keeps a chat's messages going out in id order.
/// </summary>
public sealed class ChatPresence
{
    private sealed class Connection(HubCallerContext context, string userId)
    {
        public readonly HubCallerContext Context = context;
        public readonly string UserId = userId;
        public readonly HashSet<string> Chats = new(StringComparer.Ordinal);
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, HashSet<string>>> _joined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SemaphoreSlim> _chatGates = new(StringComparer.Ordinal);

    private readonly FaultSwitches _faults;

    public ChatPresence(FaultSwitches faults)
    {
        _faults = faults;
        faults.Changed += settings =>
        {
            if (settings.HubRefused) AbortAll();
        };
    }

    public void Connected(string userId, HubCallerContext context)
    {
        lock (_gate) _connections[context.ConnectionId] = new Connection(context, userId);
        // Registered after the refusal switch dropped everyone (the handshake comes first): dropped too.
        if (_faults.Current.HubRefused) context.Abort();
    }

    /// <summary>Joins the connection's user to the chat; true when it is the user's first connection in it.</summary>
    public bool Join(string chatId, string connectionId)
    {
        lock (_gate)
        {
            if (!_connections.TryGetValue(connectionId, out var connection)) return false;
            connection.Chats.Add(chatId);
            if (!_joined.TryGetValue(chatId, out var users)) _joined[chatId] = users = new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase);
            if (!users.TryGetValue(connection.UserId, out var ids)) users[connection.UserId] = ids = new HashSet<string>(StringComparer.Ordinal);
            ids.Add(connectionId);
            return ids.Count == 1;
        }
    }

    /// <summary>Takes the connection out of the chat; true when it was its user's last connection in it.</summary>
    public bool Leave(string chatId, string connectionId)
    {
        lock (_gate)
        {
            if (!_connections.TryGetValue(connectionId, out var connection) || !connection.Chats.Remove(chatId)) return false;
            return RemoveJoin(chatId, connection.UserId, connectionId);
        }
    }

    /// <summary>Forgets the connection; the chats its user is no longer joined to through any connection.</summary>
    public List<(string ChatId, string UserId)> Disconnected(string connectionId)
    {
        lock (_gate)
        {
            if (!_connections.Remove(connectionId, out var connection)) return [];
            return [.. connection.Chats.Where(chat => RemoveJoin(chat, connection.UserId, connectionId)).Select(chat => (chat, connection.UserId))];
        }
    }

    public bool IsJoined(string chatId, string connectionId)
    {
        lock (_gate) return _connections.TryGetValue(connectionId, out var connection) && connection.Chats.Contains(chatId);
    }

    public bool HasJoined(string chatId, string userId)
    {
        lock (_gate) return _joined.TryGetValue(chatId, out var users) && users.ContainsKey(userId);
    }

    public SemaphoreSlim ChatGate(string chatId)
    {
        lock (_gate)
        {
            if (!_chatGates.TryGetValue(chatId, out var gate)) _chatGates[chatId] = gate = new SemaphoreSlim(1, 1);
            return gate;
        }
    }

    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>Each chat with someone joined, with the joined users, sorted by chat id.</summary>
    public List<(string ChatId, List<string> Users)> Joined()
    {
        lock (_gate) return [.. _joined.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => (c.Key, c.Value.Keys.Order(StringComparer.Ordinal).ToList()))];
    }

    /// <summary>Drops every connection, as a lost network would.</summary>
    public void AbortAll()
    {
        List<HubCallerContext> all;
        lock (_gate) all = [.. _connections.Values.Select(c => c.Context)];
        foreach (var context in all) context.Abort();
    }

    private bool RemoveJoin(string chatId, string userId, string connectionId)
    {
        if (!_joined.TryGetValue(chatId, out var users) || !users.TryGetValue(userId, out var ids) || !ids.Remove(connectionId)) return false;
        if (ids.Count > 0) return false;
        users.Remove(userId);
        if (users.Count == 0) _joined.Remove(chatId);
        return true;
    }
}
