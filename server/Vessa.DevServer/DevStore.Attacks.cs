namespace Vessa.DevServer;

/// <summary>The attacks players reported, as the game server keeps them.</summary>
public sealed partial class DevStore
{
    public const int MaxAttacksPerAccount = 10_000;

    public sealed record AttackRow(string Attacker, string Target, long AttackId, double Damage, bool ResponseIsDifficult, int AttackState,
        bool UnlockChat, string Message, long At);

    /// <summary>
    /// Records the account's attack once: a repeated attack id (a client resending a report it never saw
    /// answered) keeps the first row. False when the account keeps too many already.
    /// </summary>
    public bool RecordAttack(string accountId, AttackRow row)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM attacks WHERE account_id = $id AND attack_id <> $attack", ("$id", accountId), ("$attack", row.AttackId))
                >= MaxAttacksPerAccount)
                return false;
            Change(tx => Run("INSERT INTO attacks (account_id, attack_id, attacker, target, damage, response_is_difficult, attack_state, unlock_chat, message, at) "
                + "VALUES ($id, $attack, $attacker, $target, $damage, $difficult, $state, $unlock, $message, $at) "
                + "ON CONFLICT (account_id, attack_id) DO NOTHING", tx,
                ("$id", accountId), ("$attack", row.AttackId), ("$attacker", row.Attacker), ("$target", row.Target), ("$damage", row.Damage),
                ("$difficult", row.ResponseIsDifficult ? 1 : 0), ("$state", row.AttackState), ("$unlock", row.UnlockChat ? 1 : 0),
                ("$message", row.Message), ("$at", row.At)));
            return true;
        }
    }

    /// <summary>The newest attacks first, at most <paramref name="limit"/>.</summary>
    public List<AttackRow> RecentAttacks(int limit)
    {
        var list = new List<AttackRow>();
        lock (_gate)
        {
            using var command = Command("SELECT attacker, target, attack_id, damage, response_is_difficult, attack_state, unlock_chat, message, at "
                + "FROM attacks ORDER BY at DESC, rowid DESC LIMIT $limit", null, ("$limit", limit));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add(new AttackRow(Text(reader, 0) ?? "", Text(reader, 1) ?? "", reader.GetInt64(2), reader.GetDouble(3), reader.GetInt64(4) != 0,
                    (int)reader.GetInt64(5), reader.GetInt64(6) != 0, Text(reader, 7) ?? "", reader.GetInt64(8)));
        }
        return list;
    }
}
