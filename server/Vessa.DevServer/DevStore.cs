using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vessa.DevServer;

/// <summary>
/// The players of the development back-end: kept in memory and, when a data folder is given, saved
/// after every change to one JSON file written crash-safely (temporary twin, flush, read back,
/// atomic rename). An unreadable file is moved aside, never overwritten.
/// </summary>
public sealed class DevStore
{
    public const string FileName = "devserver.json";
    public const int MaxAccounts = 10_000;

    private static readonly JsonSerializerOptions FileJson = new() { PropertyNamingPolicy = null, WriteIndented = true };

    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private StateFile _state = new();
    private readonly Dictionary<string, DevAccount> _byTokenHash = new(StringComparer.Ordinal);

    public DevStore(string? dataFolder, ILogger<DevStore> log, TimeProvider clock)
    {
        _log = log;
        _clock = clock;
        if (string.IsNullOrWhiteSpace(dataFolder))
        {
            _log.LogWarning("No data folder given: players live in memory only");
            return;
        }
        Directory.CreateDirectory(dataFolder);
        _filePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        Load();
    }

    public string? FilePath => _filePath;

    public DevConfig Config
    {
        get { lock (_gate) return new DevConfig { Identifier = _state.Config.Identifier, NextAttackTimerInMinutes = _state.Config.NextAttackTimerInMinutes }; }
    }

    /// <summary>A new account and its token (handed out once); null when the store is full.</summary>
    public (DevAccount Account, string Token)? Register()
    {
        lock (_gate)
        {
            if (_state.Accounts.Count >= MaxAccounts) return null;
            var token = Base64Url(RandomNumberGenerator.GetBytes(32));
            var account = new DevAccount
            {
                AccountId = "a" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                TokenHash = Hash(token),
                CreatedAt = _clock.GetUtcNow().ToUnixTimeSeconds(),
            };
            _state.Accounts.Add(account);
            _byTokenHash[account.TokenHash] = account;
            Save();
            return (Copy(account), token);
        }
    }

    /// <summary>The account a token proves; false for an unknown or malformed token.</summary>
    public bool TryGetByToken(string? token, out DevAccount account)
    {
        account = null!;
        if (string.IsNullOrEmpty(token) || token.Length > 512) return false;
        lock (_gate)
        {
            if (!_byTokenHash.TryGetValue(Hash(token), out var found)) return false;
            account = Copy(found);
            return true;
        }
    }

    /// <summary>Stores a profile for the account, making its user id on the first upload.</summary>
    public (bool NewUserCreated, string UserId) PutProfile(string accountId, string? fbId, Func<string, string> profileWithUserId)
    {
        lock (_gate)
        {
            var account = Find(accountId);
            var created = account.UserId == null;
            account.UserId ??= "u" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            account.Profile = profileWithUserId(account.UserId);
            if (!string.IsNullOrEmpty(fbId)) account.FbId = fbId;
            Save();
            return (created, account.UserId);
        }
    }

    public const int MaxPendingEdits = 1000;

    /// <summary>Queues a balance change for the account's next profile download; false when too many wait.</summary>
    public bool AddEdit(string accountId, DevCurrencyEdit edit)
    {
        lock (_gate)
        {
            var account = Find(accountId);
            if (account.PendingEdits.Count >= MaxPendingEdits) return false;
            account.PendingEdits.Add(new DevCurrencyEdit
            {
                List = edit.List, Type = edit.Type, Amount = edit.Amount,
                Time = edit.Time > 0 ? edit.Time : _clock.GetUtcNow().ToUnixTimeSeconds(),
            });
            Save();
            return true;
        }
    }

    /// <summary>
    /// The account as the profile download sees it, with its waiting edits handed over and removed:
    /// each edit is delivered once. Edits wait while the account has no profile (nothing would apply them).
    /// </summary>
    public DevAccount TakeForDownload(string accountId)
    {
        lock (_gate)
        {
            var account = Find(accountId);
            var copy = Copy(account);
            copy.PendingEdits = [];
            if (account.Profile != null && account.PendingEdits.Count > 0)
            {
                copy.PendingEdits = account.PendingEdits;
                account.PendingEdits = [];
                Save();
            }
            return copy;
        }
    }

    /// <summary>Forgets the account's profile and user id; the token stays valid.</summary>
    public bool DeleteProfile(string accountId)
    {
        lock (_gate)
        {
            var account = Find(accountId);
            var had = account.Profile != null || account.UserId != null;
            account.Profile = null;
            account.UserId = null;
            account.FbId = null;
            Save();
            return had;
        }
    }

    public int AccountCount
    {
        get { lock (_gate) return _state.Accounts.Count; }
    }

    private DevAccount Find(string accountId) =>
        _state.Accounts.Find(a => a.AccountId == accountId) ?? throw new KeyNotFoundException($"No account {accountId}");

    private static DevAccount Copy(DevAccount a) => new()
    {
        AccountId = a.AccountId, TokenHash = a.TokenHash, UserId = a.UserId, FbId = a.FbId, Profile = a.Profile, CreatedAt = a.CreatedAt,
        PendingEdits = [.. a.PendingEdits],
    };

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private void Load()
    {
        var temp = _filePath + ".tmp";
        if (!File.Exists(_filePath))
        {
            // Only a twin: a first save crashed before its rename. Adopt it when it reads whole.
            if (File.Exists(temp) && TryRead(temp, out var recovered))
            {
                Adopt(recovered);
                Save();
            }
            return;
        }
        if (TryRead(_filePath, out var state))
        {
            Adopt(state);
            return;
        }
        var aside = _filePath + ".corrupt-" + _clock.GetUtcNow().ToUnixTimeSeconds();
        File.Move(_filePath, aside);
        _log.LogError("State file {File} is unreadable; starting empty, the old file is kept as {Aside}", _filePath, aside);
    }

    private bool TryRead(string path, out StateFile state)
    {
        state = new StateFile();
        try
        {
            var read = JsonSerializer.Deserialize<StateFile>(File.ReadAllBytes(path), FileJson);
            if (read?.Accounts == null || read.Config == null) return false;
            if (read.Accounts.Any(a => a == null || string.IsNullOrEmpty(a.AccountId) || string.IsNullOrEmpty(a.TokenHash))) return false;
            state = read;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.LogWarning("Could not read {File}: {Problem}", path, e.Message);
            return false;
        }
    }

    private void Adopt(StateFile state)
    {
        _state = state;
        _byTokenHash.Clear();
        foreach (var account in state.Accounts) _byTokenHash[account.TokenHash] = account;
    }

    private void Save()
    {
        if (_filePath == null) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(_state, FileJson);
        var temp = _filePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!File.ReadAllBytes(temp).AsSpan().SequenceEqual(bytes)) throw new IOException($"{temp} did not read back as written");
            File.Move(temp, _filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory; the next save tries again.
            _log.LogError("Could not save {File}: {Problem}", _filePath, e.Message);
        }
    }

    private sealed class StateFile
    {
        public List<DevAccount> Accounts { get; set; } = [];
        public DevConfig Config { get; set; } = new();
    }
}
