namespace Vessa.DevServer;

/// <summary>The players the rankings count: every account that has uploaded a profile.</summary>
public sealed partial class DevStore
{
    /// <summary>User id, social id (null for an account made by registration) and stored profile text, oldest first, at most <paramref name="limit"/>.</summary>
    public List<(string UserId, string? SocialId, string Profile)> ProfiledPlayers(int limit)
    {
        var list = new List<(string, string?, string)>();
        lock (_gate)
        {
            using var command = Command("SELECT a.user_id, s.social_id, p.profile FROM accounts a JOIN profiles p ON p.account_id = a.account_id "
                + "LEFT JOIN social_sessions s ON s.account_id = a.account_id WHERE a.user_id IS NOT NULL ORDER BY a.created_at, a.rowid LIMIT $limit",
                null, ("$limit", (long)limit));
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add((Text(reader, 0) ?? "", Text(reader, 1), Text(reader, 2) ?? ""));
        }
        return list;
    }
}
