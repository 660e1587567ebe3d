using System.Security.Cryptography;

namespace Vessa.DevServer;

/// <summary>The social network's side of the store: log-in sessions and the random opponents a player was shown.</summary>
public sealed partial class DevStore
{
    public const int MaxRandomFriends = 200;

    /// <summary>
    /// Logs the social id in: its account (made at its first log-in) gets a new token, which replaces any
    /// earlier one; null when the store is full.
    /// </summary>
    public string? LogIn(string socialId)
    {
        lock (_gate)
        {
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            var accountId = SessionAccount(socialId);
            if (accountId != null)
            {
                Change(tx => Run("UPDATE accounts SET token_hash = $hash WHERE account_id = $id", tx, ("$hash", Hash(token)), ("$id", accountId)));
                return token;
            }
            if (Count("SELECT COUNT(*) FROM accounts") >= MaxAccounts) return null;
            var newId = "a" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            Change(tx =>
            {
                Run("INSERT INTO accounts (account_id, token_hash, fb_id, created_at) VALUES ($id, $hash, $fb, $at)", tx,
                    ("$id", newId), ("$hash", Hash(token)), ("$fb", socialId), ("$at", _clock.GetUtcNow().ToUnixTimeSeconds()));
                Run("INSERT INTO social_sessions (social_id, account_id) VALUES ($social, $id)", tx, ("$social", socialId), ("$id", newId));
            });
            return token;
        }
    }

    /// <summary>The social id the account logged in with; null for an account made by registration.</summary>
    public string? SocialIdOf(string accountId)
    {
        lock (_gate) return SessionSocialId(accountId);
    }

    /// <summary>The user id and stored profile of the player who logged in with the social id; false when there is none yet.</summary>
    public bool TryGetSocialPlayer(string socialId, out string userId, out string? profile)
    {
        userId = string.Empty;
        profile = null;
        lock (_gate)
        {
            var accountId = SessionAccount(socialId);
            if (accountId == null) return false;
            var account = ReadAccount(accountId);
            if (account.UserId == null) return false;
            userId = account.UserId;
            profile = account.Profile;
            return true;
        }
    }

    /// <summary>The social id and stored profile of the account holding the user id; false when no account holds it.</summary>
    public bool TryGetPlayerByUserId(string userId, out string? socialId, out string? profile)
    {
        socialId = null;
        profile = null;
        lock (_gate)
        {
            string accountId;
            using (var command = Command("SELECT account_id FROM accounts WHERE user_id = $user", null, ("$user", userId)))
            {
                if (command.ExecuteScalar() is not string id) return false;
                accountId = id;
            }
            var account = ReadAccount(accountId);
            socialId = SessionSocialId(accountId) ?? account.FbId;
            profile = account.Profile;
            return true;
        }
    }

    /// <summary>Keeps an opponent the player was shown; false when the account keeps too many already.</summary>
    public bool AddRandomFriend(string accountId, string userId, string name, string fbId)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM random_friends WHERE account_id = $id AND user_id <> $user", ("$id", accountId), ("$user", userId)) >= MaxRandomFriends)
                return false;
            Change(tx => Run("INSERT INTO random_friends (account_id, user_id, name, fb_id) VALUES ($id, $user, $name, $fb) "
                + "ON CONFLICT (account_id, user_id) DO UPDATE SET name = excluded.name, fb_id = excluded.fb_id", tx,
                ("$id", accountId), ("$user", userId), ("$name", name), ("$fb", fbId)));
            return true;
        }
    }

    public const int MaxFriendships = 5000;

    /// <summary>Keeps the two social ids as friends (either order); false when the store keeps too many already.</summary>
    public bool AddFriendship(string socialId, string otherSocialId)
    {
        var (a, b) = string.CompareOrdinal(socialId, otherSocialId) <= 0 ? (socialId, otherSocialId) : (otherSocialId, socialId);
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM friendships WHERE social_a = $a AND social_b = $b", ("$a", a), ("$b", b)) > 0) return true;
            if (Count("SELECT COUNT(*) FROM friendships") >= MaxFriendships) return false;
            Change(tx => Run("INSERT INTO friendships (social_a, social_b) VALUES ($a, $b)", tx, ("$a", a), ("$b", b)));
            return true;
        }
    }

    /// <summary>The social ids uploaded as friends of the social id, either way round.</summary>
    public HashSet<string> FriendshipsOf(string socialId)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        lock (_gate)
        {
            using var command = Command("SELECT social_b FROM friendships WHERE social_a = $id UNION SELECT social_a FROM friendships WHERE social_b = $id", null, ("$id", socialId));
            using var reader = command.ExecuteReader();
            while (reader.Read()) if (Text(reader, 0) is { } id) set.Add(id);
        }
        return set;
    }

    public List<(string UserId, string Name, string FbId)> RandomFriendsOf(string accountId)
    {
        var list = new List<(string, string, string)>();
        lock (_gate)
        {
            using var command = Command("SELECT user_id, name, fb_id FROM random_friends WHERE account_id = $id ORDER BY rowid", null, ("$id", accountId));
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add((Text(reader, 0) ?? "", Text(reader, 1) ?? "", Text(reader, 2) ?? ""));
        }
        return list;
    }

    /// <summary>The user and social ids of players who logged in through the social network and uploaded a profile, oldest first, at most <paramref name="limit"/>.</summary>
    public List<(string UserId, string SocialId)> SocialPlayers(int limit)
    {
        var list = new List<(string, string)>();
        lock (_gate)
        {
            using var command = Command("SELECT a.user_id, s.social_id FROM accounts a JOIN social_sessions s ON s.account_id = a.account_id "
                + "WHERE a.user_id IS NOT NULL ORDER BY a.created_at, a.rowid LIMIT $limit", null, ("$limit", (long)limit));
            using var reader = command.ExecuteReader();
            while (reader.Read()) list.Add((Text(reader, 0) ?? "", Text(reader, 1) ?? ""));
        }
        return list;
    }

    private string? SessionAccount(string socialId)
    {
        using var command = Command("SELECT account_id FROM social_sessions WHERE social_id = $social", null, ("$social", socialId));
        return command.ExecuteScalar() as string;
    }

    private string? SessionSocialId(string accountId)
    {
        using var command = Command("SELECT social_id FROM social_sessions WHERE account_id = $id", null, ("$id", accountId));
        return command.ExecuteScalar() as string;
    }
}
