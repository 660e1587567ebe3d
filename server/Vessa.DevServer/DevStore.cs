using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Vessa.DevServer;

/// <summary>
/// The players of the development back-end, in one SQLite database in the data folder (in memory
/// without one): a table per kind (accounts, profiles, pending edits, configuration), write-ahead
/// logged and flushed on every commit. Each request's change is one transaction, and a method returns
/// only after it committed: a failed commit throws <see cref="StoreFailedException"/> with nothing
/// changed. A row that does not read is moved to the set-aside table, so it costs its own account
/// that piece and no one else anything.
/// </summary>
public sealed partial class DevStore : IDisposable
{
    public const string FileName = "devserver.db";
    /// <summary>The state file of earlier versions, imported once and then kept aside.</summary>
    public const string OldFileName = "devserver.json";
    public const int MaxAccounts = 10_000;
    public const int MaxPendingEdits = 1000;

    private const int PageSize = 4096;

    private static readonly string[] Schema =
    [
        "CREATE TABLE IF NOT EXISTS accounts (account_id TEXT PRIMARY KEY, token_hash TEXT NOT NULL UNIQUE, user_id TEXT, fb_id TEXT, created_at INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS profiles (account_id TEXT PRIMARY KEY, profile TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS edits (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id TEXT NOT NULL, list TEXT NOT NULL, type INTEGER NOT NULL, amount INTEGER NOT NULL, time INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS edits_by_account ON edits (account_id, id)",
        "CREATE TABLE IF NOT EXISTS config (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS set_aside (id INTEGER PRIMARY KEY AUTOINCREMENT, kind TEXT NOT NULL, account_id TEXT, content TEXT, reason TEXT NOT NULL, at INTEGER NOT NULL)",
        // The social network's sessions: which account a social id logs in to. Only a log-in writes it.
        "CREATE TABLE IF NOT EXISTS social_sessions (social_id TEXT PRIMARY KEY, account_id TEXT NOT NULL UNIQUE)",
        // Friendships the players uploaded, one row per pair of social ids (the smaller first).
        "CREATE TABLE IF NOT EXISTS friendships (social_a TEXT NOT NULL, social_b TEXT NOT NULL, PRIMARY KEY (social_a, social_b))",
        "CREATE TABLE IF NOT EXISTS random_friends (account_id TEXT NOT NULL, user_id TEXT NOT NULL, name TEXT NOT NULL, fb_id TEXT NOT NULL, PRIMARY KEY (account_id, user_id))",
        "CREATE TABLE IF NOT EXISTS purchases (order_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, product_id TEXT NOT NULL, report TEXT NOT NULL, at INTEGER NOT NULL)",
        // Attacks as the game server heard of them, one row per attacker and attack id.
        "CREATE TABLE IF NOT EXISTS attacks (account_id TEXT NOT NULL, attack_id INTEGER NOT NULL, attacker TEXT NOT NULL, target TEXT NOT NULL, damage REAL NOT NULL, "
            + "response_is_difficult INTEGER NOT NULL, attack_state INTEGER NOT NULL, unlock_chat INTEGER NOT NULL, message TEXT NOT NULL, at INTEGER NOT NULL, PRIMARY KEY (account_id, attack_id))",
        // Attacks the notification hub accepted, one row per attack id; delivered once the target's connection got it.
        "CREATE TABLE IF NOT EXISTS hub_attacks (attack_id INTEGER PRIMARY KEY AUTOINCREMENT, chat_id TEXT NOT NULL, attacker TEXT NOT NULL, target TEXT NOT NULL, "
            + "previous_attack_id INTEGER, emoji_id INTEGER NOT NULL, message TEXT NOT NULL, damage REAL NOT NULL, response_is_difficult INTEGER NOT NULL, "
            + "at INTEGER NOT NULL, send_key TEXT, delivered INTEGER NOT NULL DEFAULT 0)",
        "CREATE UNIQUE INDEX IF NOT EXISTS hub_attacks_by_key ON hub_attacks (attacker, send_key) WHERE send_key IS NOT NULL",
        "CREATE INDEX IF NOT EXISTS hub_attacks_pending ON hub_attacks (target, delivered, attack_id)",
        "CREATE TABLE IF NOT EXISTS hub_open_chats (user_id TEXT NOT NULL, chat_id TEXT NOT NULL, PRIMARY KEY (user_id, chat_id))",
        // The chat hub's text messages, one row per message id; the pair's history for joins and the chat logs.
        "CREATE TABLE IF NOT EXISTS hub_messages (message_id INTEGER PRIMARY KEY AUTOINCREMENT, chat_id TEXT NOT NULL, sender TEXT NOT NULL, "
            + "receiver TEXT NOT NULL, time INTEGER NOT NULL, body TEXT NOT NULL, send_key TEXT)",
        "CREATE INDEX IF NOT EXISTS hub_messages_by_chat ON hub_messages (chat_id, message_id)",
        "CREATE UNIQUE INDEX IF NOT EXISTS hub_messages_by_key ON hub_messages (sender, send_key) WHERE send_key IS NOT NULL",
        // Which player's invitation brought which new player: one row per pair of user ids; bonus_shown once the
        // inviter's friends reply carried it, accepted once the new player accepted the inviter's invitation.
        "CREATE TABLE IF NOT EXISTS referrals (inviter TEXT NOT NULL, invitee TEXT NOT NULL, bonus_shown INTEGER NOT NULL DEFAULT 0, "
            + "accepted INTEGER NOT NULL DEFAULT 0, at INTEGER NOT NULL, PRIMARY KEY (inviter, invitee))",
        // Messages to the support team, kept for the player the token names.
        "CREATE TABLE IF NOT EXISTS support_messages (id INTEGER PRIMARY KEY AUTOINCREMENT, account_id TEXT NOT NULL, user_id TEXT, email TEXT NOT NULL, "
            + "subject TEXT NOT NULL, message TEXT NOT NULL, type INTEGER NOT NULL, at INTEGER NOT NULL)",
    ];

    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly StoreSettings _settings;
    private readonly Queue<long> _registrations = new();

    public DevStore(string? dataFolder, ILogger<DevStore> log, TimeProvider clock, StoreSettings? settings = null)
    {
        _log = log;
        _clock = clock;
        _settings = settings ?? new StoreSettings();
        string source;
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            _log.LogWarning("No data folder given: players live in memory only");
            source = ":memory:";
        }
        else
        {
            Directory.CreateDirectory(dataFolder);
            FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
            source = FilePath;
        }
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        try
        {
            _db.Open();
            Run("PRAGMA journal_mode = WAL");
            // FULL: a commit is on the disk before the reply that reports it goes out.
            Run("PRAGMA synchronous = FULL");
            Run("PRAGMA busy_timeout = 5000");
            if (_settings.MaxDatabaseBytes > 0) Run($"PRAGMA max_page_count = {Math.Max(1, _settings.MaxDatabaseBytes / PageSize)}");
            using (var tx = _db.BeginTransaction())
            {
                foreach (var statement in Schema) Run(statement, tx);
                tx.Commit();
            }
            if (FilePath != null) ImportOldState(Path.Combine(Path.GetDirectoryName(FilePath)!, OldFileName));
        }
        catch (SqliteException e)
        {
            _db.Dispose();
            throw new IOException($"cannot open the store {source}: {e.Message}", e);
        }
    }

    /// <summary>The database file; null when the store lives in memory.</summary>
    public string? FilePath { get; }

    public DevConfig Config
    {
        get
        {
            var config = new DevConfig();
            lock (_gate)
            {
                using var command = Command("SELECT name, value FROM config");
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    var value = reader.IsDBNull(1) ? null : reader.GetValue(1)?.ToString();
                    switch (reader.GetValue(0)?.ToString())
                    {
                        case nameof(DevConfig.Identifier) when !string.IsNullOrEmpty(value):
                            config.Identifier = value;
                            break;
                        case nameof(DevConfig.NextAttackTimerInMinutes) when int.TryParse(value, out var minutes) && minutes > 0:
                            config.NextAttackTimerInMinutes = minutes;
                            break;
                    }
                }
            }
            return config;
        }
    }

    public int AccountCount
    {
        get { lock (_gate) return Count("SELECT COUNT(*) FROM accounts"); }
    }

    /// <summary>A new account and its token (handed out once); null when the store is full or registrations are over the cap.</summary>
    public (DevAccount Account, string Token)? Register() => TryRegister(out var issued, out _) ? issued : null;

    /// <summary>A new account; false with the reason when it is refused (store full, too many this minute).</summary>
    public bool TryRegister(out (DevAccount Account, string Token) issued, out RegisterRefusal refusal)
    {
        issued = default;
        lock (_gate)
        {
            var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            while (_registrations.Count > 0 && _registrations.Peek() <= now - 60_000) _registrations.Dequeue();
            if (_registrations.Count >= _settings.RegistrationsPerMinute)
            {
                refusal = RegisterRefusal.TooMany;
                return false;
            }
            if (Count("SELECT COUNT(*) FROM accounts") >= MaxAccounts)
            {
                refusal = RegisterRefusal.Full;
                return false;
            }
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            var account = new DevAccount
            {
                AccountId = "a" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                TokenHash = Hash(token),
                CreatedAt = _clock.GetUtcNow().ToUnixTimeSeconds(),
            };
            Change(tx => Run("INSERT INTO accounts (account_id, token_hash, created_at) VALUES ($id, $hash, $at)", tx,
                ("$id", account.AccountId), ("$hash", account.TokenHash), ("$at", account.CreatedAt)));
            _registrations.Enqueue(now);
            issued = (account, token);
            refusal = RegisterRefusal.None;
            return true;
        }
    }

    /// <summary>The account a token proves, without its profile or edits; false for an unknown or malformed token.</summary>
    public bool TryGetByToken(string? token, out DevAccount account)
    {
        account = null!;
        if (string.IsNullOrEmpty(token) || token.Length > 512) return false;
        lock (_gate)
        {
            using var command = Command("SELECT account_id, token_hash, user_id, fb_id, created_at FROM accounts WHERE token_hash = $hash", null, ("$hash", Hash(token)));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return false;
            account = new DevAccount
            {
                AccountId = reader.GetString(0),
                TokenHash = reader.GetString(1),
                UserId = Text(reader, 2),
                FbId = Text(reader, 3),
                CreatedAt = reader.IsDBNull(4) ? 0 : reader.GetInt64(4),
            };
            return true;
        }
    }

    /// <summary>Stores a profile for the account, making its user id on the first upload; both in one commit.</summary>
    /// <param name="claimedUserId">The user id the uploaded profile names. An account without one takes it when no
    /// account holds it and <paramref name="reserved"/> does not refuse it: a player whose back-end state was wiped
    /// keeps the id that progress and friends know.</param>
    public (bool NewUserCreated, string UserId) PutProfile(string accountId, string? fbId, Func<string, string> profileWithUserId,
        string? claimedUserId = null, Func<string, bool>? reserved = null)
    {
        lock (_gate)
        {
            var current = UserIdOf(accountId);
            var relinked = current == null && claimedUserId != null && IsUserIdShape(claimedUserId) && !(reserved?.Invoke(claimedUserId) ?? false)
                && Count("SELECT COUNT(*) FROM accounts WHERE user_id = $user", ("$user", claimedUserId)) == 0;
            // Upper case, as the client keeps user ids.
            var userId = current ?? (relinked ? claimedUserId! : "U" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)));
            // The profile text is made before anything changes: if it cannot be made, nothing is kept.
            var profile = profileWithUserId(userId);
            Change(tx =>
            {
                Run("UPDATE accounts SET user_id = $user, fb_id = COALESCE($fb, fb_id) WHERE account_id = $id", tx,
                    ("$user", userId), ("$fb", string.IsNullOrEmpty(fbId) ? null : fbId), ("$id", accountId));
                Run("INSERT INTO profiles (account_id, profile) VALUES ($id, $profile) ON CONFLICT (account_id) DO UPDATE SET profile = excluded.profile", tx,
                    ("$id", accountId), ("$profile", profile));
            });
            return (current == null && !relinked, userId);
        }
    }

    // As this store issues them: "U" and upper-case letters or digits.
    private static bool IsUserIdShape(string userId) =>
        userId.Length is > 1 and <= 64 && userId[0] == 'U' && userId.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterUpper(c));

    /// <summary>Queues a balance change for the account's next profile download; false when too many wait.</summary>
    public bool AddEdit(string accountId, DevCurrencyEdit edit)
    {
        lock (_gate)
        {
            if (Count("SELECT COUNT(*) FROM edits WHERE account_id = $id", ("$id", accountId)) >= MaxPendingEdits) return false;
            var time = edit.Time > 0 ? edit.Time : _clock.GetUtcNow().ToUnixTimeSeconds();
            Change(tx => Run("INSERT INTO edits (account_id, list, type, amount, time) VALUES ($id, $list, $type, $amount, $time)", tx,
                ("$id", accountId), ("$list", edit.List), ("$type", edit.Type), ("$amount", edit.Amount), ("$time", time)));
            return true;
        }
    }

    /// <summary>
    /// The account as the profile download sees it, with its waiting edits handed over and removed in one
    /// commit: each edit is delivered once. Edits wait while the account has no profile (nothing would apply them).
    /// </summary>
    public DevAccount TakeForDownload(string accountId)
    {
        lock (_gate)
        {
            var account = ReadAccount(accountId);
            if (account.Profile == null) return account;
            var taken = new List<long>();
            var damaged = new List<(long Id, string Content, string Reason)>();
            using (var command = Command("SELECT id, list, type, amount, time FROM edits WHERE account_id = $id ORDER BY id", null, ("$id", accountId)))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var id = reader.GetInt64(0);
                    if (TryReadEdit(reader, out var edit, out var reason))
                    {
                        account.PendingEdits.Add(edit);
                        taken.Add(id);
                    }
                    else
                    {
                        damaged.Add((id, RowText(reader), reason));
                    }
                }
            }
            if (taken.Count == 0 && damaged.Count == 0) return account;
            Change(tx =>
            {
                foreach (var (id, content, reason) in damaged) SetAside(tx, "edit", accountId, content, reason);
                foreach (var id in taken.Concat(damaged.Select(d => d.Id))) Run("DELETE FROM edits WHERE id = $id", tx, ("$id", id));
            });
            return account;
        }
    }

    /// <summary>Forgets the account's profile, user id and social id in one commit; the token stays valid.</summary>
    public bool DeleteProfile(string accountId)
    {
        lock (_gate)
        {
            var had = UserIdOf(accountId) != null || Count("SELECT COUNT(*) FROM profiles WHERE account_id = $id", ("$id", accountId)) > 0;
            Change(tx =>
            {
                Run("DELETE FROM profiles WHERE account_id = $id", tx, ("$id", accountId));
                Run("UPDATE accounts SET user_id = NULL, fb_id = NULL WHERE account_id = $id", tx, ("$id", accountId));
            });
            return had;
        }
    }

    /// <summary>Rows moved out of the way because they did not read, for a developer.</summary>
    public int SetAsideCount
    {
        get { lock (_gate) return Count("SELECT COUNT(*) FROM set_aside"); }
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }

    private DevAccount ReadAccount(string accountId)
    {
        DevAccount account;
        using (var command = Command("SELECT account_id, token_hash, user_id, fb_id, created_at FROM accounts WHERE account_id = $id", null, ("$id", accountId)))
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read()) throw new KeyNotFoundException($"No account {accountId}");
            account = new DevAccount
            {
                AccountId = reader.GetString(0), TokenHash = reader.GetString(1), UserId = Text(reader, 2), FbId = Text(reader, 3),
                CreatedAt = reader.IsDBNull(4) ? 0 : reader.GetInt64(4),
            };
        }
        string? stored = null;
        using (var command = Command("SELECT profile FROM profiles WHERE account_id = $id", null, ("$id", accountId)))
        using (var reader = command.ExecuteReader())
        {
            if (reader.Read()) stored = RowText(reader);
        }
        if (stored == null) return account;
        if (TryReadProfile(stored, out var profile))
        {
            account.Profile = profile;
            return account;
        }
        // The profile is set aside; the account answers as one without a profile until the next upload.
        Change(tx =>
        {
            SetAside(tx, "profile", accountId, stored, "not a JSON object");
            Run("DELETE FROM profiles WHERE account_id = $id", tx, ("$id", accountId));
        });
        return account;
    }

    private static bool TryReadProfile(string stored, out string profile)
    {
        // A byte-order mark from a hand edit is not part of the text.
        profile = stored.TrimStart('\uFEFF');
        try { return JsonNode.Parse(profile) is JsonObject; }
        catch (JsonException) { return false; }
    }

    private static bool TryReadEdit(SqliteDataReader reader, out DevCurrencyEdit edit, out string reason)
    {
        edit = new DevCurrencyEdit();
        reason = string.Empty;
        if (reader.GetValue(1) is not string list || reader.GetValue(2) is not long type || reader.GetValue(3) is not long amount || reader.GetValue(4) is not long time)
        {
            reason = "a field is missing or of the wrong kind";
            return false;
        }
        edit = new DevCurrencyEdit { List = list, Type = type is >= int.MinValue and <= int.MaxValue ? (int)type : 0, Amount = amount, Time = time };
        return edit.IsValid(out reason);
    }

    private void SetAside(SqliteTransaction tx, string kind, string accountId, string content, string reason)
    {
        Run("INSERT INTO set_aside (kind, account_id, content, reason, at) VALUES ($kind, $id, $content, $reason, $at)", tx,
            ("$kind", kind), ("$id", accountId), ("$content", content), ("$reason", reason), ("$at", _clock.GetUtcNow().ToUnixTimeSeconds()));
        _log.LogError("A {Kind} row of account {Account} does not read ({Reason}); it is kept in the set_aside table", kind, accountId, reason);
    }

    private string? UserIdOf(string accountId)
    {
        using var command = Command("SELECT user_id FROM accounts WHERE account_id = $id", null, ("$id", accountId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) throw new KeyNotFoundException($"No account {accountId}");
        return Text(reader, 0);
    }

    /// <summary>Runs one change as one transaction; a failed commit rolls it back and throws <see cref="StoreFailedException"/>.</summary>
    private void Change(Action<SqliteTransaction> change)
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _db.BeginTransaction();
            change(tx);
            tx.Commit();
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); }
            catch (Exception rollback) when (rollback is SqliteException or InvalidOperationException) { }
            _log.LogError("The store could not commit a change: {Problem}", e.Message);
            throw new StoreFailedException("The store could not save the change: " + e.Message, e);
        }
        finally
        {
            tx?.Dispose();
        }
    }

    private void ImportOldState(string oldFile)
    {
        if (!File.Exists(oldFile)) return;
        var imported = 0;
        var skipped = 0;
        try
        {
            var bytes = File.ReadAllBytes(oldFile);
            using var document = JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));
            if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("Accounts", out var accounts) && accounts.ValueKind == JsonValueKind.Array)
            {
                Change(tx =>
                {
                    foreach (var item in accounts.EnumerateArray())
                    {
                        // Each account on its own: one that does not read is left out, the others come in.
                        if (ImportAccount(tx, item)) imported++;
                        else skipped++;
                    }
                });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.LogError("The old state file {File} does not read ({Problem}); it is kept aside", oldFile, e.Message);
        }
        var aside = oldFile + ".imported-" + _clock.GetUtcNow().ToUnixTimeSeconds();
        File.Move(oldFile, aside);
        _log.LogWarning("Imported {Count} accounts ({Skipped} unreadable) from {File}, now kept as {Aside}", imported, skipped, oldFile, aside);
    }

    private bool ImportAccount(SqliteTransaction tx, JsonElement item)
    {
        static string? Str(JsonElement obj, string name) => obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        try
        {
            if (item.ValueKind != JsonValueKind.Object) return false;
            var id = Str(item, "AccountId");
            var hash = Str(item, "TokenHash");
            if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(hash)) return false;
            var created = item.TryGetProperty("CreatedAt", out var at) && at.TryGetInt64(out var seconds) ? seconds : 0;
            Run("INSERT OR IGNORE INTO accounts (account_id, token_hash, user_id, fb_id, created_at) VALUES ($id, $hash, $user, $fb, $at)", tx,
                ("$id", id), ("$hash", hash), ("$user", Str(item, "UserId")), ("$fb", Str(item, "FbId")), ("$at", created));
            if (Str(item, "Profile") is { } profile) Run("INSERT OR IGNORE INTO profiles (account_id, profile) VALUES ($id, $profile)", tx, ("$id", id), ("$profile", profile));
            if (item.TryGetProperty("PendingEdits", out var edits) && edits.ValueKind == JsonValueKind.Array)
            {
                foreach (var edit in edits.EnumerateArray())
                {
                    if (edit.ValueKind != JsonValueKind.Object) continue;
                    Run("INSERT INTO edits (account_id, list, type, amount, time) VALUES ($id, $list, $type, $amount, $time)", tx,
                        ("$id", id), ("$list", Str(edit, "List") ?? DevCurrencyEdit.RaidList),
                        ("$type", edit.TryGetProperty("Type", out var t) && t.TryGetInt32(out var type) ? type : 1),
                        ("$amount", edit.TryGetProperty("Amount", out var a) && a.TryGetInt64(out var amount) ? amount : 0),
                        ("$time", edit.TryGetProperty("Time", out var w) && w.TryGetInt64(out var time) ? time : 0));
                }
            }
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private SqliteCommand Command(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        var command = _db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private void Run(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, tx, parameters);
        command.ExecuteNonQuery();
    }

    private void Run(string sql) => Run(sql, null);

    private int Count(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, null, parameters);
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string? Text(SqliteDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetValue(column)?.ToString();

    /// <summary>A column as text whatever SQLite holds there (text, blob or number), for reading or setting aside.</summary>
    private static string RowText(SqliteDataReader reader)
    {
        var parts = new List<string>();
        for (var i = reader.FieldCount == 1 ? 0 : 1; i < reader.FieldCount; i++)
        {
            parts.Add(reader.GetValue(i) switch
            {
                byte[] blob => Encoding.UTF8.GetString(blob),
                DBNull => "null",
                var other => Convert.ToString(other, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty,
            });
        }
        return string.Join(" | ", parts);
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>Why a registration was refused.</summary>
public enum RegisterRefusal
{
    None,
    Full,
    TooMany,
}
