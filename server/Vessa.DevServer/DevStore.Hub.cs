namespace Vessa.DevServer;

/// <summary>The notification hub's side of the store: attacks between players with their delivery, and open chats.</summary>
public sealed partial class DevStore
{
    public const int MaxHubAttacksPerPlayer = 10_000;
    public const int MaxOpenChatsPerPlayer = 500;

    public sealed record HubAttack(long AttackId, string ChatId, string Attacker, string Target, long? PreviousAttackId, int EmojiId,
        string Message, double Damage, bool ResponseIsDifficult, long At, bool Delivered);

    /// <summary>
    /// Keeps a new attack, undelivered, with a fresh id. A key the attacker used before gives the first
    /// attack back instead (<paramref name="known"/> true): a resend is not a second attack. Null when the
    /// attacker keeps too many already.
    /// </summary>
    public HubAttack? AddHubAttack(string chatId, string attacker, string target, long? previousAttackId, int emojiId, string message,
        double damage, bool responseIsDifficult, string? key, out bool known)
    {
        known = false;
        lock (_gate)
        {
            if (key != null && FindHubAttack("attacker = $attacker AND send_key = $key", ("$attacker", attacker), ("$key", key)) is { } first)
            {
                known = true;
                return first;
            }
            if (Count("SELECT COUNT(*) FROM hub_attacks WHERE attacker = $attacker", ("$attacker", attacker)) >= MaxHubAttacksPerPlayer) return null;
            var at = _clock.GetUtcNow().ToUnixTimeSeconds();
            long id = 0;
            Change(tx =>
            {
                Run("INSERT INTO hub_attacks (chat_id, attacker, target, previous_attack_id, emoji_id, message, damage, response_is_difficult, at, send_key) "
                    + "VALUES ($chat, $attacker, $target, $previous, $emoji, $message, $damage, $difficult, $at, $key)", tx,
                    ("$chat", chatId), ("$attacker", attacker), ("$target", target), ("$previous", previousAttackId), ("$emoji", emojiId),
                    ("$message", message), ("$damage", damage), ("$difficult", responseIsDifficult ? 1 : 0), ("$at", at), ("$key", key));
                using var last = Command("SELECT last_insert_rowid()", tx);
                id = (long)last.ExecuteScalar()!;
            });
            return new HubAttack(id, chatId, attacker, target, previousAttackId, emojiId, message, damage, responseIsDifficult, at, false);
        }
    }

    /// <summary>The attack with that id in the chat; false when the chat has none.</summary>
    public bool TryGetHubAttack(string chatId, long attackId, out HubAttack attack)
    {
        lock (_gate) attack = FindHubAttack("chat_id = $chat AND attack_id = $id", ("$chat", chatId), ("$id", attackId))!;
        return attack != null;
    }

    /// <summary>The target's attacks not yet delivered, oldest first.</summary>
    public List<HubAttack> PendingHubAttacks(string target)
    {
        lock (_gate) return HubAttacks("target = $target AND delivered = 0 ORDER BY attack_id", ("$target", target));
    }

    public void MarkHubAttackDelivered(long attackId)
    {
        lock (_gate) Change(tx => Run("UPDATE hub_attacks SET delivered = 1 WHERE attack_id = $id", tx, ("$id", attackId)));
    }

    /// <summary>The pair's attacks both ways, oldest first.</summary>
    public List<HubAttack> ChatHubAttacks(string chatId)
    {
        lock (_gate) return HubAttacks("chat_id = $chat ORDER BY attack_id", ("$chat", chatId));
    }

    /// <summary>The newest hub attacks first, at most <paramref name="limit"/>.</summary>
    public List<HubAttack> RecentHubAttacks(int limit)
    {
        lock (_gate) return HubAttacks("1 = 1 ORDER BY attack_id DESC LIMIT $limit", ("$limit", (long)limit));
    }

    /// <summary>Marks the chat open for the user; false when the user keeps too many open chats already.</summary>
    public bool AddOpenChat(string userId, string chatId)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM hub_open_chats WHERE user_id = $user AND chat_id <> $chat", ("$user", userId), ("$chat", chatId))
                >= MaxOpenChatsPerPlayer)
                return false;
            Change(tx => Run("INSERT INTO hub_open_chats (user_id, chat_id) VALUES ($user, $chat) ON CONFLICT DO NOTHING", tx,
                ("$user", userId), ("$chat", chatId)));
            return true;
        }
    }

    public List<string> OpenChatsOf(string userId)
    {
        var list = new List<string>();
        lock (_gate)
        {
            using var command = Command("SELECT chat_id FROM hub_open_chats WHERE user_id = $user ORDER BY rowid", null, ("$user", userId));
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add(Text(reader, 0) ?? "");
        }
        return list;
    }

    private HubAttack? FindHubAttack(string where, params (string Name, object? Value)[] parameters)
    {
        var rows = HubAttacks(where + " LIMIT 1", parameters);
        return rows.Count == 0 ? null : rows[0];
    }

    private List<HubAttack> HubAttacks(string where, params (string Name, object? Value)[] parameters)
    {
        var list = new List<HubAttack>();
        using var command = Command("SELECT attack_id, chat_id, attacker, target, previous_attack_id, emoji_id, message, damage, response_is_difficult, at, delivered "
            + "FROM hub_attacks WHERE " + where, null, parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            list.Add(new HubAttack(reader.GetInt64(0), Text(reader, 1) ?? "", Text(reader, 2) ?? "", Text(reader, 3) ?? "",
                reader.IsDBNull(4) ? null : reader.GetInt64(4), (int)reader.GetInt64(5), Text(reader, 6) ?? "", reader.GetDouble(7),
                reader.GetInt64(8) != 0, reader.GetInt64(9), reader.GetInt64(10) != 0));
        return list;
    }
}
