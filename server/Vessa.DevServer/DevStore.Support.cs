/*
 * Keeps support messages in one table, capped per account, and reads them back for one account or
 * for all. A write counts the account's rows and inserts under one hold of the store's lock, so
 * the cap holds between concurrent callers. Both reads sort by the table's growing id, so the
 * order is that of arrival, whatever time a row carries.
 */
namespace Vessa.DevServer;

/// <summary>The messages players sent to the support team.</summary>
public sealed partial class DevStore
{
    public const int MaxSupportMessagesPerAccount = 1000;

    public sealed record SupportRow(string AccountId, string? UserId, string Email, string Subject, string Message, int Type, long At);

    /// <summary>Keeps the message; false when the account has sent too many already.</summary>
    public bool RecordSupportMessage(SupportRow row)
    {
        lock (_gate)
        {
            // Counts the rows stored, with no time window: with 999 the next message is kept, with
            // 1000 it is refused. False means only this refusal; a failed commit throws from
            // Change instead.
            if (Count("SELECT COUNT(*) FROM support_messages WHERE account_id = $id", ("$id", row.AccountId)) >= MaxSupportMessagesPerAccount) return false;
            Change(tx => Run("INSERT INTO support_messages (account_id, user_id, email, subject, message, type, at) "
                + "VALUES ($id, $user, $email, $subject, $message, $type, $at)", tx,
                ("$id", row.AccountId), ("$user", row.UserId), ("$email", row.Email), ("$subject", row.Subject), ("$message", row.Message),
                ("$type", row.Type), ("$at", row.At)));
            return true;
        }
    }

    /// <summary>Every account's messages, oldest first, at most <paramref name="limit"/>.</summary>
    public List<SupportRow> RecentSupportMessages(int limit)
    {
        var list = new List<SupportRow>();
        lock (_gate)
        {
            // SQLite treats a negative limit as no limit, and zero gives an empty list.
            using var command = Command("SELECT account_id, user_id, email, subject, message, type, at FROM support_messages ORDER BY id LIMIT $limit", null, ("$limit", limit));
            using var reader = command.ExecuteReader();
            // A null user id stays null, while the other text columns would fall back to an empty
            // string.
            while (reader.Read())
                list.Add(new SupportRow(Text(reader, 0) ?? "", Text(reader, 1), Text(reader, 2) ?? "", Text(reader, 3) ?? "", Text(reader, 4) ?? "",
                    (int)reader.GetInt64(5), reader.GetInt64(6)));
        }
        return list;
    }

    /// <summary>The account's messages, oldest first.</summary>
    public List<SupportRow> SupportMessages(string accountId)
    {
        var list = new List<SupportRow>();
        lock (_gate)
        {
            // Ids are shared by all accounts, so one account's may have gaps; only their order
            // matters here.
            using var command = Command("SELECT account_id, user_id, email, subject, message, type, at FROM support_messages WHERE account_id = $id ORDER BY id",
                null, ("$id", accountId));
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add(new SupportRow(Text(reader, 0) ?? "", Text(reader, 1), Text(reader, 2) ?? "", Text(reader, 3) ?? "", Text(reader, 4) ?? "",
                    (int)reader.GetInt64(5), reader.GetInt64(6)));
        }
        return list;
    }
}
